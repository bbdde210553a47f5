using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.CombatKit;

/// <summary>What a soldier does in a fight.</summary>
public enum EnemyRole
{
    /// <summary>Holds cover at mid range.</summary>
    Rifleman,
    /// <summary>Pushes in to close range.</summary>
    Rusher,
    /// <summary>Works round to the side the player is not looking at.</summary>
    Flanker,
    /// <summary>Holds a high spot with a long view, shows a scope glint before each shot.</summary>
    Marksman,
}

/// <summary>
/// How hard one level's soldiers fight: how much it takes to bring one down, what a hit costs, how well and how soon they shoot, how many shoot at
/// once, how far they see, what share of them takes each role and how much of each bullet their plates stop.
/// Rises from level 1 to level 30.
/// </summary>
public sealed record Difficulty(
    float HitPoints, float Damage, float Accuracy, float ReactionSeconds, int MaxShooters, float ShooterRest, float SightRange,
    float RusherShare, float FlankerShare, float MarksmanShare, float Armour, float RunningMiss)
{
    public const int Levels = 30;

    /// <summary>Seconds at the start of a level before any soldier may fire.</summary>
    public const float GraceSeconds = 2f;

    /// <summary>Seconds of unbroken sight a soldier needs before its aim is fully settled.</summary>
    public const float AimSettleSeconds = 1.4f;

    /// <summary>Share of its settled accuracy a soldier has the moment it starts shooting.</summary>
    public const float FirstShotAim = 0.15f;

    /// <summary>The difficulty of level <paramref name="level"/> (clamped to 1..30).</summary>
    public static Difficulty ForLevel(int level)
    {
        var n = Math.Clamp(level, 1, Levels);
        var t = (n - 1) / (float)(Levels - 1);
        var u = n >= UpgradedFrom ? (n - UpgradedFrom) / (float)(Levels - UpgradedFrom) : 0f; // through the last third
        return new Difficulty(
            HitPoints: Lerp(100f, 150f, t),
            // The last third is made for upgraded weapons: it hits hard from its first level on.
            Damage: n >= UpgradedFrom ? Lerp(8.2f, 9.0f, u) : Lerp(5.5f, 7f, t),
            Accuracy: Lerp(0.33f, 0.55f, t),
            ReactionSeconds: Lerp(0.6f, 0.3f, t),
            MaxShooters: n <= 10 ? 2 : 3,
            ShooterRest: Lerp(2f, 1.3f, t),
            SightRange: Lerp(60f, 90f, t),
            RusherShare: Lerp(0.35f, 0.3f, t),
            FlankerShare: n < 3 ? 0f : Lerp(0.1f, 0.25f, t),
            MarksmanShare: n < 4 ? 0f : Lerp(0.1f, 0.15f, t),
            // Rated plates from the last third on: a stock round to the chest loses most of its bite, an upgraded
            // one little, a head shot nothing; so does a soldier's aim at a player who keeps moving.
            Armour: n >= UpgradedFrom ? Lerp(22f, 26f, u) : 0f,
            RunningMiss: n >= UpgradedFrom ? 0.9f : 0.8f);
    }

    /// <summary>Most marksmen a level has: more long guns than that pin the player down wherever he stands.</summary>
    public const int MaxMarksmen = 3;

    /// <summary>First level of the last third, which expects upgraded weapons.</summary>
    public const int UpgradedFrom = 21;

    /// <summary>Soldiers a level of this rank typically has (6 on the first, 24 on the last).</summary>
    public static float TypicalSoldiers(int level) => 6f + 18f * (Math.Clamp(level, 1, Levels) - 1) / (Levels - 1);

    /// <summary>
    /// Level <paramref name="level"/> as played, with <paramref name="soldiers"/> soldiers: the level's soldiers
    /// share one threat, so a level with fewer than usual has tougher ones and a crowded one softer, and the whole
    /// level follows the curve; then the corrections from play.
    /// </summary>
    public static Difficulty ForLevel(int level, int soldiers)
    {
        var d = ForLevel(level);
        d = d with { Damage = d.Damage * PlayTested(level) };
        if (soldiers <= 0) return d;
        // Shared between how hard each one hits and how much it takes to bring one down.
        var share = MathF.Sqrt(Math.Clamp(TypicalSoldiers(level) / soldiers, 0.5f, 2f));
        return d with { Damage = d.Damage * share, HitPoints = d.HitPoints * share };
    }

    /// <summary>
    /// Corrections from play, where a level fights easier or harder than the table says: level 22's night keeps its
    /// soldiers' sight short, so they come one at a time, and level 24's eight and level 25's fifteen are picked off
    /// one by one (harder); level 27's open quays give a moving player long clear views (harder); level 28's open
    /// yard has no high spots, so all two dozen carry fast rifles and none the slow marksman's (softer); level 29's harbour
    /// left a good player with more health than the levels round it (harder); level 30 is the finale.
    /// </summary>
    private static float PlayTested(int level) => level switch { 22 => 1.2f, 24 => 1.5f, 25 => 1.3f, 27 => 1.2f, 28 => 0.9f, 29 => 1.1f, 30 => 1.5f, _ => 1f };

    /// <summary>
    /// The role of soldier <paramref name="index"/> of <paramref name="count"/> (points ordered near to far from
    /// the start): shares are dealt out evenly so a level's mix never depends on luck. Marksmen take the far end,
    /// capped by the high spots there are and by <see cref="MaxMarksmen"/>; rushers the near end; flankers are spread through the rest.
    /// </summary>
    public EnemyRole RoleOf(int index, int count, int perches)
    {
        var marksmen = Math.Min(Math.Min(Math.Max(0, perches), MaxMarksmen), (int)MathF.Round(MarksmanShare * count));
        var rushers = Math.Min(count - marksmen, Math.Max(1, (int)MathF.Round(RusherShare * count)));
        var middle = count - marksmen - rushers;
        var flankers = Math.Min(middle, (int)MathF.Round(FlankerShare * count));
        if (index >= count - marksmen) return EnemyRole.Marksman;
        if (index < rushers) return EnemyRole.Rusher;
        var j = index - rushers;
        return flankers > 0 && (j + 1) * flankers / middle != j * flankers / middle ? EnemyRole.Flanker : EnemyRole.Rifleman;
    }

    /// <summary>
    /// How far a soldier sees in this light and fog: a figure fades into the fog until too little of its contrast
    /// is left to pick out, and in dim light sooner.
    /// </summary>
    public float SightIn(RenderSettings render)
    {
        var range = SightRange;
        if (render.Fog && render.FogDensity > 1e-4f)
        {
            // The fog leaves exp(-density × distance) of the contrast; about a third is still a figure.
            range = MathF.Min(range, 1.1f / render.FogDensity);
        }
        var light = Math.Clamp(Luminance(render.SunLight) + Luminance(render.AmbientLight), 0f, 1f);
        return range * (0.6f + 0.4f * light);
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
