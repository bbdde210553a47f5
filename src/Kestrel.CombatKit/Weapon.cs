using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit;

/// <summary>
/// One of the ten weapons, on an object named by its identifier under the player's camera. At its first start in
/// the level it takes damage, magazine and range from its upgrade levels; a level outside 1..5 keeps the value it
/// was given in the scene.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Weapon number 1..10 (1..5 assault, 6..10 sniper).</summary>
    public int Number { get; set; } = 1;
    public bool IsSniper { get; set; }
    public int Damage { get; set; } = 30;
    public int MagazineSize { get; set; } = 20;
    public int BulletsInMagazine { get; set; } = 20;
    public int ReloadAmount { get; set; } = 20;
    public float Range { get; set; } = 50f;

    /// <summary>Shots per second while the trigger is held (assault) or bolt cycle rate (sniper).</summary>
    public float FireRate { get; set; } = 10f;

    /// <summary>Cone half-angle in degrees when firing from the hip; aiming divides it by <see cref="AimSpreadFactor"/>.</summary>
    public float Spread { get; set; } = 2f;
    public float AimSpreadFactor { get; set; } = 4f;

    /// <summary>
    /// Upward kick in degrees per shot. An assault rifle's kick moves the aim itself, shot by shot along its
    /// <see cref="RecoilKick"/> pattern, and stays until the player pulls it down; a sniper's is a jolt of the view that settles.
    /// </summary>
    public float Recoil { get; set; } = 0.8f;

    /// <summary>Degrees of cone added by each shot of sustained fire, up to <see cref="MaxBloom"/>; it settles when the trigger rests.</summary>
    public float BloomPerShot { get; set; } = 0.15f;
    public float MaxBloom { get; set; } = 1.8f;

    /// <summary>Degrees of bloom shed per second once the trigger has rested <see cref="BloomSettleDelay"/> seconds.</summary>
    public float BloomSettleRate { get; set; } = 5f;
    public float BloomSettleDelay { get; set; } = 0.12f;
    public float ReloadSeconds { get; set; } = 1.8f;

    /// <summary>Field of view while aimed (the scope's for weapons 6..10).</summary>
    public float AimFieldOfView { get; set; } = 45f;

    /// <summary>Which scope picture the HUD shows for this weapon.</summary>
    public int ScopePicture { get; set; }

    /// <summary>The muzzle flash object shown for a moment at each shot.</summary>
    public SceneObject? Flash { get; set; }

    /// <summary>The first-person model (hidden while looking through the scope).</summary>
    public SceneObject? Model { get; set; }

    public string Id => SceneObject.Name;
    public bool Automatic => !IsSniper;
    public bool IsReloading => _reloadDoneAt > 0;

    /// <summary>True once the upgrade levels have been applied (the first start in the level).</summary>
    public bool StatsApplied { get; private set; }

    public int ShotsFired { get; private set; }

    /// <summary>Shots of the current burst: the place in the recoil pattern. Back to 0 after a rest.</summary>
    public int BurstShot { get; private set; }

    /// <summary>Game time of the last shot.</summary>
    public double LastShotAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Degrees of cone sustained fire has added so far.</summary>
    public float Bloom { get; private set; }

    /// <summary>Seconds without a shot after which the next shot starts the pattern again.</summary>
    public const float BurstRest = 0.3f;

    // Per rifle, the sideways drift of each shot of a burst (in units of the vertical kick): the MP5 wanders a
    // little right, the AK47 climbs and then kicks left and right, the M4 climbs straight and leans left, the C46
    // hooks right then left, the MK16 holds tight. Past the end the last eight repeat.
    private static readonly float[][] Drift =
    [
        [0f, 0.1f, 0.15f, 0.2f, 0.1f, 0.25f, 0.3f, 0.15f, 0.35f, 0.2f, 0.3f, 0.1f, 0.4f, 0.25f, 0.1f, 0.3f],
        [0f, 0f, 0.1f, -0.1f, -0.3f, -0.5f, -0.4f, 0.2f, 0.6f, 0.7f, 0.4f, -0.2f, -0.6f, -0.5f, 0.3f, 0.6f],
        [0f, -0.05f, -0.1f, -0.1f, -0.15f, -0.2f, -0.15f, -0.25f, -0.1f, -0.2f, 0f, -0.15f, -0.25f, -0.1f, -0.2f, -0.05f],
        [0f, 0.15f, 0.3f, 0.4f, 0.3f, 0.1f, -0.2f, -0.4f, -0.5f, -0.3f, 0f, 0.3f, 0.45f, 0.2f, -0.2f, -0.4f],
        [0f, 0.05f, -0.05f, 0.1f, -0.1f, 0.05f, -0.05f, 0.1f, 0f, -0.1f, 0.05f, 0.1f, -0.05f, 0f, 0.05f, -0.1f],
    ];

    /// <summary>
    /// The aim's move for shot <paramref name="shot"/> (0 = first) of a burst, in degrees: X to the right, Y up.
    /// The climb grows over the first four shots and then eases off to under half once the rifle sits in the shoulder.
    /// </summary>
    public Vector2 RecoilKick(int shot)
    {
        shot = Math.Max(0, shot);
        var up = Recoil * (shot < 4 ? 0.8f + 0.1f * shot : MathF.Max(0.45f, 1.1f - 0.08f * (shot - 3)));
        if (IsSniper) return new Vector2(0, up);
        var drift = Drift[Math.Clamp(Number, 1, 5) - 1];
        var i = shot < drift.Length ? shot : drift.Length - 8 + (shot - drift.Length) % 8;
        return new Vector2(drift[i] * Recoil, up);
    }

    private double _nextShotAt;
    private double _reloadDoneAt;
    private double _flashUntil;

    protected override void Start() => ApplyUpgradeLevels();

    /// <summary>Reads "&lt;id&gt;DAMAGELEVEL", "BULLETSLEVEL" and "RANGELEVEL" and takes the stats each level gives.</summary>
    public void ApplyUpgradeLevels()
    {
        if (StatsApplied) return;
        StatsApplied = true;
        var stats = SceneObject.GetComponentInParent<FpsPlayer>()?.Stats ?? FpsPlayer.DefaultStats;
        if (stats is null) return;
        var id = Id;
        if (stats.Damage(id, Profile.ReadInt(id + KitKeys.DamageLevelSuffix)) is { } dmg) Damage = dmg;
        if (stats.Magazine(id, Profile.ReadInt(id + KitKeys.BulletsLevelSuffix)) is { } mag)
        {
            MagazineSize = mag;
            BulletsInMagazine = mag;
            ReloadAmount = mag;
        }
        if (stats.Range(id, Profile.ReadInt(id + KitKeys.RangeLevelSuffix)) is { } range) Range = range;
    }

    /// <summary>Ready to shoot now: not reloading, a bullet in the magazine, the last shot's cycle over.</summary>
    public bool CanFire => !IsReloading && BulletsInMagazine > 0 && Time.Elapsed >= _nextShotAt;

    /// <summary>Takes a bullet and starts the fire cycle; false when the weapon can't shoot yet.</summary>
    internal bool TakeShot()
    {
        if (IsReloading) return false;
        if (BulletsInMagazine <= 0) { Reload(); return false; }
        if (Time.Elapsed < _nextShotAt) return false;
        BulletsInMagazine--;
        ShotsFired++;
        BurstShot = Time.Elapsed - LastShotAt > BurstRest ? 0 : BurstShot + 1;
        LastShotAt = Time.Elapsed;
        Bloom = MathF.Min(MaxBloom, Bloom + BloomPerShot);
        _nextShotAt = Time.Elapsed + 1.0 / MathF.Max(FireRate, 0.1f);
        _flashUntil = Time.RealElapsed + 0.05;
        if (Flash is { } f)
        {
            f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Services.Random.Value() * MathF.Tau);
            f.SetActive(true);
        }
        return true;
    }

    /// <summary>Refills the magazine by <see cref="ReloadAmount"/> after <see cref="ReloadSeconds"/> of game time.</summary>
    public bool Reload()
    {
        if (IsReloading || BulletsInMagazine >= MagazineSize || ReloadAmount <= 0) return false;
        _reloadDoneAt = Time.Elapsed + ReloadSeconds;
        return true;
    }

    protected override void Update()
    {
        if (Bloom > 0f && Time.Elapsed - LastShotAt > BloomSettleDelay) Bloom = MathF.Max(0f, Bloom - BloomSettleRate * Time.Delta);
        if (_reloadDoneAt > 0 && Time.Elapsed >= _reloadDoneAt)
        {
            _reloadDoneAt = 0;
            BulletsInMagazine = Math.Min(MagazineSize, BulletsInMagazine + ReloadAmount);
        }
        if (Flash is { ActiveSelf: true } f && Time.RealElapsed >= _flashUntil) f.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Putting a weapon away cancels its reload, as it does in the hand.
        _reloadDoneAt = 0;
        Bloom = 0f;
        BurstShot = 0;
        if (Flash is { ActiveSelf: true } f) f.SetActive(false);
    }
}
