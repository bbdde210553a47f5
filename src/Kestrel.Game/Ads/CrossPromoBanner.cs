using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Ui;
using Kestrel.Game.Level;

namespace Kestrel.Game.Ads;

/// <summary>
/// A banner for three other games of the same maker: it rotates their pictures on real time (a paused
/// game keeps rotating) and opens the store page of the game on show.
/// </summary>
public sealed class CrossPromoBanner : Component
{
    /// <summary>The promoted games, in picture order.</summary>
    public static readonly IReadOnlyList<PromotedGame> Games =
    [
        new("com.pelmora.skyraiders", "SKY RAIDERS"),
        new("com.pelmora.tankfront", "TANK FRONT"),
        new("com.pelmora.deepsalvage", "DEEP SALVAGE"),
    ];

    public const string StoreHost = "https://play.google.com";
    public const string StorePath = "/store/apps/details";
    public const string Referrer = "utm_source=pelmora";

    public float delayTime = 3f;
    public Image? ad;
    /// <summary>Optional label that names the game on show.</summary>
    public Text? titleText;
    public List<Picture> ads = [];
    public int adIndex;

    private Routine? _rotation;

    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        adIndex = 0;
        ShowTitle();
        StopRoutine(_rotation);
        _rotation = StartRoutine(Rotate());
    }

    protected override void OnDisable()
    {
        StopRoutine(_rotation);
        _rotation = null;
    }

    private IEnumerator<Wait> Rotate()
    {
        while (true)
        {
            // A zero or negative delay would spin a change every frame; one frame is the floor.
            if (delayTime > 0) yield return Wait.RealSeconds(delayTime);
            else yield return Wait.NextFrame;
            adIndex = adIndex >= 2 ? 0 : adIndex + 1;
            if (ad is not null && adIndex < ads.Count) ad.Picture = ads[adIndex];
            ShowTitle();
        }
    }

    private void ShowTitle()
    {
        if (titleText is not null && adIndex < Games.Count) titleText.Value = Games[adIndex].Title;
    }

    /// <summary>The store page for a picture index, or null when no game is promoted there.</summary>
    public static string? StoreAddress(int index)
    {
        if (index < 0 || index >= Games.Count) return null;
        return StoreHost + StorePath + "?id=" + Uri.EscapeDataString(Games[index].Identifier)
            + "&referrer=" + Uri.EscapeDataString(Referrer);
    }

    public void PromoButton()
    {
        if (StoreAddress(adIndex) is { } url) Services.Urls.Open(url);
    }
}

public sealed record PromotedGame(string Identifier, string Title);
