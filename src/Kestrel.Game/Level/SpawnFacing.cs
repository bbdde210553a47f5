using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Level;

/// <summary>
/// Turns the player to look into the chosen level's play area. The level's set-up only moves the player
/// to its spawn point, so the direction comes from the scene here.
/// </summary>
public sealed class SpawnFacing : Component
{
    /// <summary>Entry n - 1: the yaw in degrees a player starting level n faces.</summary>
    public float[] yaws = [];

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        var n = Profile.ReadInt(ProfileKeys.SelectedLevelIndex);
        if (n < 1 || n > yaws.Length || SceneObject.GetComponent<FpsPlayer>() is not { } player) return;
        player.Yaw = yaws[n - 1];
    }
}
