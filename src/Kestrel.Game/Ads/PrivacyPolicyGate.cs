using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Kestrel.Game.Host;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Ads;

/// <summary>
/// The consent view's controller. The game does not wait for consent: at start the view is hidden and
/// the start-up scene opens at once; the view's buttons still work for hosts that show it.
/// </summary>
public sealed class PrivacyPolicyGate : Component
{
    public const string Agreed = "Agreed";
    public const int GameBuildIndex = 1;

    public SceneObject? view;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        view?.SetActive(false);
        if (SceneObject.GetComponentInParent<Canvas>() is { } canvas) canvas.ScaleMode = CanvasScale.Orientation;
        openGame();
    }

    public void showPP() => ClientIdeSystem.Control(ClientIde.Yscl);

    public void onExit() => ClientIdeSystem.Control(ClientIde.Quit);

    public void onEnter()
    {
        Profile.WriteString(ProfileKeys.PrivacyAgreed, Agreed);
        openGame();
    }

    public void openGame() => Runtime.Scenes.Load(GameBuildIndex);
}
