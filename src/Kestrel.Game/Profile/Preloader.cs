using Kestrel.Engine;
using Kestrel.Engine.Routines;

namespace Kestrel.Game.Profile;

/// <summary>
/// The start-up scene's component: shows the busy indicator, waits 1.5 s of game time and opens the
/// main menu. With the development option to start a level, it opens that level instead.
/// </summary>
public sealed class Preloader : Component
{
    public const float WaitSeconds = 1.5f;

    /// <summary>Large, inverted indicator.</summary>
    public const int BusyStyle = 1;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        Services.Busy.SetStyle(BusyStyle);
        StartRoutine(OpenMenu());
    }

    private IEnumerator<Wait> OpenMenu()
    {
        // The indicator is never hidden here: the next scene replaces this one.
        Services.Busy.Show();
        yield return Wait.Seconds(WaitSeconds);
        // Only a real level is opened and stored; anything else would be an unwinnable level kept for good.
        if (GameApp.OptionsOf(Runtime).StartLevel is { } level and >= 1 and <= Level.LevelCatalogue.Count)
        {
            Profile.WriteInt(ProfileKeys.SelectedLevelIndex, level);
            Runtime.Scenes.Load(GameApp.GameSceneName);
        }
        else Runtime.Scenes.Load(GameApp.MainMenuSceneName);
    }
}
