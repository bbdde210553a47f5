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

    /// <summary>Upward kick in degrees per shot.</summary>
    public float Recoil { get; set; } = 0.8f;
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
        if (Flash is { ActiveSelf: true } f) f.SetActive(false);
    }
}
