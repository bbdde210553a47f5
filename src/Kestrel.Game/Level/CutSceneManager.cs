using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>Ends the opening cut scene by itself after 900 fixed steps (18 s) unless it was skipped first.</summary>
public sealed class CutSceneManager : Component
{
    public const int Length = 900;

    public SceneObject crossHair = null!;
    public SceneObject cutScene = null!;
    public SceneObject gamePlay = null!;
    public int time;

    protected override bool WantsUpdate => true;

    protected override void FixedUpdate()
    {
        time++;
        if (time != Length) return;
        crossHair?.SetActive(true);
        gamePlay?.SetActive(true);
        cutScene?.SetActive(false);
    }
}
