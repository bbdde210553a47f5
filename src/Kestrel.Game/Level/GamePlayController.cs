using Kestrel.Engine;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Level;

/// <summary>Shows the opening cut scene on level 1 and goes straight to play on every other level.</summary>
public sealed class GamePlayController : Component
{
    public SceneObject crossHair = null!;
    public SceneObject cutScene = null!;
    public SceneObject gamePlay = null!;
    public SceneObject environment = null!;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (Profile.ReadInt(ProfileKeys.SelectedLevelIndex) == 1)
        {
            environment?.SetActive(true);
            cutScene?.SetActive(true);
            gamePlay?.SetActive(false);
            crossHair?.SetActive(false);
        }
        else
        {
            gamePlay?.SetActive(true);
            cutScene?.SetActive(false);
        }
    }

    /// <summary>The cut scene's skip button (also Esc).</summary>
    public void _SkipButton()
    {
        gamePlay?.SetActive(true);
        crossHair?.SetActive(true);
        cutScene?.SetActive(false);
    }
}
