using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>A sniper shot left the barrel: where from, where it ended, and the enemy part it hit (null for a miss).</summary>
public readonly record struct SniperShot(Vector3 From, Vector3 To, SceneObject? HitPart, bool Killed);

/// <summary>The last hit the player scored, for the HUD's hit marker.</summary>
public readonly record struct HitMarker(double RealTime, bool Kill, bool HeadShot)
{
    /// <summary>True when a hit has happened at all.</summary>
    public bool Any => RealTime > 0;
}
