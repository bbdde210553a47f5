using Kestrel.Game.LevelSelection;
using Kestrel.Engine;
using Kestrel.Engine.Routines;

namespace Kestrel.Game.Profile;

/// <summary>On the mission screen's loading panel: when the panel shows, two short waits, then the level opens.</summary>
public sealed class LoadingManager : Component
{
    protected override bool WantsUpdate => false;

    protected override void OnEnable()
    {
        LevelPictures.WarmUp();
        StartRoutine(LoadLevel());
    }

    private IEnumerator<Wait> LoadLevel()
    {
        yield return Wait.Seconds(0.1);
        yield return Wait.Seconds(0.34);
        Runtime.Scenes.Load(GameApp.GameSceneName);
    }
}
