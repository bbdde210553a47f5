using System.Globalization;
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.LevelSelection;
using Kestrel.Game.Profile;
using Kestrel.Game.Ui;

namespace Kestrel.Game.Level;

/// <summary>
/// The play display's live feedback, beside what the level controller keeps: crosshair arms at the real cone,
/// wedges pointing at whoever hit the player, progress beside the objective labels, markers over the last
/// enemies after a long spell without contact, and the hit and kill sounds.
/// </summary>
public sealed class LevelHud : Component
{
    /// <summary>Seconds without contact before the last enemies are marked.</summary>
    public const float MarkAfterSeconds = 20f;

    /// <summary>Enemies left at most for markers to show.</summary>
    public const int MarkedEnemies = 3;

    /// <summary>Seconds a damage wedge takes to fade.</summary>
    public const float WedgeSeconds = 1.6f;

    /// <summary>Seconds the crosshair takes to fade out as the sights come up, and back as they go down.</summary>
    public const float AimFadeSeconds = 0.18f;

    public GameManager gm = null!;
    public Canvas canvas = null!;
    public UiRect? crosshair;                 // the dot and arms together: faded out while aiming down the sights
    public UiRect[] crosshairArms = [];       // up, right, down, left
    public Image? redDot;                     // a red-dot sight's dot, faded in on the aim point while aiming through one
    public UiRect[] damageWedges = [];
    public UiRect[] enemyMarkers = [];
    public Text?[] objectiveProgress = [];     // beside the first, second and third objective labels
    public Image? hitMarkerImage;
    public Image? breathBar;                   // inside the breath plate, shown while scoped and breath matters
    public SceneObject? breathPanel;           // the labelled plate round the bar
    public UiRect? breathRect;
    public UiRect? objectivesRect;
    public UiRect? healthRect;                 // as wide as the objectives under it
    public UiRect? bannerRect;
    public UiRect? scopeGlassRect;             // the scope's glass, and the black bars left, right, above and below it
    public UiRect[] scopeBars = [];
    public UiRect? healthKitRect;
    public UiRect? grenadesRect;

    private readonly SceneObject?[] _wedgeFrom = new SceneObject?[8];
    private readonly Vector3[] _wedgeAt = new Vector3[8];
    private readonly double[] _wedgeSince = new double[8];
    private readonly string?[] _progressShown = new string?[3];
    private AudioSource? _audio;
    private FpsPlayer? _player;
    private double _lastHit;
    private double _lastContact;
    private int _lastKills;
    private float _aimed;                      // 0 at the hip .. 1 looking down the sights
    private Vector2 _arrangedFor;
    private int _fractionsFor;

    private static readonly Color Met = Color.Hex(0x7FE08A);
    private static readonly Color Unmet = Theme.Accent;
    private static readonly Color HitTint = Color.White;
    private static readonly Color KillTint = Color.Hex(0xFF5A45);
    private static readonly Color HeadShotTint = Theme.Gold;

    protected override void Start()
    {
        _audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _player = gm?.player;
        if (_player is not null) _player.Damaged += OnDamaged;
        _lastContact = Time.Elapsed;
        for (var i = 0; i < _wedgeSince.Length; i++) _wedgeSince[i] = double.NegativeInfinity;
        foreach (var w in damageWedges) w.Opacity = 0f;
    }

    protected override void OnDestroy()
    {
        if (_player is not null) _player.Damaged -= OnDamaged;
    }

    private void OnDamaged(float amount, SceneObject? attacker)
    {
        _lastContact = Time.Elapsed;
        if (attacker is null || damageWedges.Length == 0) return;
        // The same shooter keeps its wedge; a new one takes the oldest.
        var slot = 0;
        var n = Math.Min(damageWedges.Length, _wedgeFrom.Length);
        for (var i = 0; i < n; i++)
        {
            if (_wedgeFrom[i] == attacker) { slot = i; break; }
            if (_wedgeSince[i] < _wedgeSince[slot]) slot = i;
        }
        _wedgeFrom[slot] = attacker;
        _wedgeAt[slot] = attacker.Transform.Position;
        _wedgeSince[slot] = Time.RealElapsed;
    }

    protected override void LateUpdate()
    {
        if (gm is null || _player is null) return;
        Arrange();
        Crosshair();
        Breath();
        Wedges();
        Progress();
        Contact();
        Markers();
    }

    // Half the canvas height covers half the vertical field of view, so the cone's edge lands that far out.
    private float CanvasUnitsFor(float degrees)
    {
        var fov = _player!.ViewCamera?.FieldOfView ?? FpsPlayer.NormalFieldOfView;
        var half = canvas.CanvasSize.Y * 0.5f;
        return MathF.Tan(degrees * MathF.PI / 180f) / MathF.Tan(fov * 0.5f * MathF.PI / 180f) * half;
    }

    private void Crosshair()
    {
        if (crosshairArms.Length < 4) return;
        var gap = Math.Clamp(CanvasUnitsFor(_player!.CurrentSpread), 5f, 160f);
        // Each arm's centre sits half its length beyond the gap.
        var reach = gap + crosshairArms[0].Size.Y * 0.5f;
        crosshairArms[0].Position = new Vector2(0, -reach);
        crosshairArms[1].Position = new Vector2(reach, 0);
        crosshairArms[2].Position = new Vector2(0, reach);
        crosshairArms[3].Position = new Vector2(-reach, 0);
        // Lowered for a sprint: the arms fade, as the weapon can't shoot.
        var opacity = _player.IsReadyToShoot ? 1f : 0.3f;
        foreach (var a in crosshairArms) a.Opacity = opacity;

        // Aimed, the sights are the crosshair: the marks fade out as the gun comes up (the object stays active,
        // the level's code owns that). Real time, so a slow-motion kill doesn't leave them half drawn.
        var step = Time.UnscaledDelta / AimFadeSeconds;
        _aimed = Math.Clamp(_aimed + (_player.IsAiming ? step : -step), 0f, 1f);
        if (crosshair is not null) crosshair.Opacity = 1f - _aimed;
        if (redDot is not null)
        {
            // Off altogether when not aimed through, so it is nothing on screen rather than a see-through mark.
            var dot = WeaponModels.HasRedDot(_player.WeaponInHand) ? _aimed : 0f;
            redDot.SceneObject.Rect!.Opacity = dot;
            if (redDot.SceneObject.ActiveSelf != dot > 0f) redDot.SceneObject.SetActive(dot > 0f);
        }
    }

    // --- layout for the screen's shape -----------------------------------------------------------------------

    /// <summary>Distance of the damage wedges' middles from the crosshair, in canvas units.</summary>
    public float WedgeRadius { get; private set; } = WideWedgeRadius;

    private const float WideWedgeRadius = 118f;
    private const float Margin = 18f;
    private const float Gap = 8f;
    private const float TopRightWidth = 260f;  // kill counter and timer with the pause button beside them
    private const float TopRightBottom = 108f; // the timer's foot
    private const float HealthBottom = 60f;
    private const float ObjectivesWidth = 320f; // leaves the head-shot banner room above the crosshair on a 16:9 screen
    public const float BottomRightTop = 174f; // the health kit and grenade boxes' top, up from the bottom edge
    private const float BottomRightWidth = 218f;
    private static readonly Vector2 BannerSize = new(320, 60);

    // The objectives as wide as built, narrowed where the top-right boxes come close.
    private static float ObjectivesWidthFor(Vector2 size) => MathF.Min(ObjectivesWidth, size.X - TopRightWidth - Gap - 2 * Margin);

    /// <summary>
    /// Where the objectives, wedges, head-shot banner and breath go on a canvas of <paramref name="size"/>: on a
    /// wide screen as built; on a square or tall one, where the corners' boxes come close to the middle, narrowed
    /// and moved so nothing overlaps.
    /// </summary>
    public static (float ObjectivesWidth, float WedgeRadius, Vector2 Banner, Vector2 Breath) LayoutFor(Vector2 size)
    {
        var half = size * 0.5f;
        var topRightLeft = size.X - TopRightWidth;
        var objectivesWidth = ObjectivesWidthFor(size);
        var objectivesRight = Margin + objectivesWidth;
        const float topBandBottom = 68f + 96f; // the objectives' foot, the lowest of the top boxes

        // The wedge at the top of its ring stands 15 units above its middle and 48 either side.
        var wedge = WideWedgeRadius;
        var wedgeClearsSides = half.X - 48f > objectivesRight + Gap && half.X + 48f < topRightLeft - Gap;
        if (!wedgeClearsSides) wedge = Math.Clamp(half.Y - 15f - topBandBottom - Gap, 60f, WideWedgeRadius);
        // Turned 45° towards the bottom-right boxes it reaches 44.5 units each way from its middle.
        const float diagonal = 0.7071f, turnedReach = 44.5f;
        if (half.X + wedge * diagonal + turnedReach > size.X - BottomRightWidth - Gap)
            wedge = Math.Clamp((size.Y - BottomRightTop - Gap - half.Y - turnedReach) / diagonal, 60f, wedge);

        // The banner stays above the crosshair when that is clear of the top boxes, else it goes below it,
        // above the bottom-right boxes.
        var banner = new Vector2(0, -170);
        var bannerTop = half.Y + banner.Y - BannerSize.Y * 0.5f;
        var clearOfTop = bannerTop >= topBandBottom + Gap
            || (half.X - BannerSize.X * 0.5f >= objectivesRight + Gap && half.X + BannerSize.X * 0.5f <= topRightLeft - Gap);
        if (!clearOfTop) banner = new Vector2(0, MathF.Min(84f, half.Y - BottomRightTop - Gap - BannerSize.Y * 0.5f));
        var breath = new Vector2(0, MathF.Max(banner.Y + BannerSize.Y * 0.5f + Gap + 13f, 126f));
        return (objectivesWidth, wedge, banner, breath);
    }

    /// <summary>The scope's glass on the largest scope that fits the screen.</summary>
    public const float FullScopeGlass = 576f;

    // The kit boxes' place from the bottom-right corner: above the weapon's name, or beside the name and ammunition.
    public static readonly Vector2 HealthKitStacked = new(-121, -118), GrenadesStacked = new(-18, -118);
    public static readonly Vector2 HealthKitBeside = new(-327, -18), GrenadesBeside = new(-224, -18);
    private const float AmmoColumnHeight = 96f; // the weapon's name over the ammunition
    private const float KitHeight = 56f;
    private const float KitsRowWidth = 2 * 97f + 6f;

    /// <summary>
    /// Side of the scope's glass on a canvas of <paramref name="size"/>, and where the kit boxes go: the glass as
    /// large as the screen's shorter side, smaller on a squarish screen so its lens keeps clear of the boxes that
    /// stay up through the scope (health, kills and time, the kits and ammunition) and none of them covers the
    /// view. The kits move beside the ammunition where that leaves the larger glass.
    /// </summary>
    public static (float Glass, bool KitsBesideAmmo) ScopeLayoutFor(Vector2 size)
    {
        var stacked = ScopeGlassFor(size, false);
        var beside = ScopeGlassFor(size, true);
        return beside > stacked + 1f ? (beside, true) : (stacked, false);
    }

    private static float ScopeGlassFor(Vector2 size, bool kitsBesideAmmo)
    {
        var half = size * 0.5f;
        var objectivesWidth = ObjectivesWidthFor(size);
        float From(float x0, float y0, float x1, float y1) =>
            Vector2.Distance(half, Vector2.Clamp(half, new Vector2(x0, y0), new Vector2(x1, y1)));
        var room = MathF.Min(From(Margin, Margin, Margin + objectivesWidth, HealthBottom),
            From(size.X - TopRightWidth, Margin, size.X - Margin, TopRightBottom));
        var columnLeft = size.X - BottomRightWidth;
        room = kitsBesideAmmo
            ? MathF.Min(room, MathF.Min(From(columnLeft, size.Y - Margin - AmmoColumnHeight, size.X - Margin, size.Y - Margin),
                From(columnLeft - 6f - KitsRowWidth, size.Y - Margin - KitHeight, columnLeft - 6f, size.Y - Margin)))
            : MathF.Min(room, From(columnLeft, size.Y - BottomRightTop, size.X - Margin, size.Y - Margin));
        var glass = MathF.Min(FullScopeGlass, MathF.Min(size.X, size.Y));
        return MathF.Max(0f, MathF.Min(glass, (room - Gap) / LevelPictures.ScopeLens));
    }

    private void Arrange()
    {
        var size = canvas.CanvasSize;
        if (size == _arrangedFor || size.X <= 0f || size.Y <= 0f) return;
        _arrangedFor = size;
        var (objectives, wedge, banner, breath) = LayoutFor(size);
        WedgeRadius = wedge;
        if (objectivesRect is { } o) o.Size = o.Size with { X = objectives };
        if (healthRect is { } h) h.Size = h.Size with { X = objectives };
        if (bannerRect is { } b) b.Position = banner;
        if (breathRect is { } r) r.Position = breath;
        var (glass, kitsBeside) = ScopeLayoutFor(size);
        if (scopeGlassRect is { } g) g.Size = new Vector2(glass, glass);
        if (healthKitRect is { } k) k.Position = kitsBeside ? HealthKitBeside : HealthKitStacked;
        if (grenadesRect is { } n) n.Position = kitsBeside ? GrenadesBeside : GrenadesStacked;
        // Left, right, top, bottom: each reaches from its edge to the glass.
        for (var i = 0; i < scopeBars.Length; i++)
            scopeBars[i].Size = i < 2 ? new Vector2(-glass * 0.5f, 0) : new Vector2(0, -glass * 0.5f);
    }

    private static readonly Color BreathFull = new(1f, 1f, 1f, 0.85f);
    private static readonly Color BreathHeld = Color.Hex(0x7CCBFF);
    private static readonly Color BreathGone = Theme.Danger;

    private void Breath()
    {
        if (breathPanel is not { } bar || breathBar is null) return;
        var p = _player!;
        // Only while it matters: held for a steady aim, or coming back after.
        var show = p.IsZoomed && (p.IsSteadying || p.IsOutOfBreath || p.Breath < 1f);
        if (bar.ActiveSelf != show) bar.SetActive(show);
        if (!show) return;
        breathBar.FillAmount = p.Breath;
        breathBar.Color = p.IsOutOfBreath ? BreathGone : p.IsSteadying ? BreathHeld : BreathFull;
    }

    /// <summary>Damage wedges showing now.</summary>
    public int ShownWedges { get; private set; }

    private void Wedges()
    {
        var now = Time.RealElapsed;
        ShownWedges = 0;
        var player = _player!;
        var right = player.RightDirection;
        var forward = Vector3.Cross(Vector3.UnitY, right);
        var n = Math.Min(damageWedges.Length, _wedgeFrom.Length);
        for (var i = 0; i < n; i++)
        {
            var rect = damageWedges[i];
            var age = (float)(now - _wedgeSince[i]);
            if (!(age < WedgeSeconds))
            {
                rect.Opacity = 0f;
                _wedgeFrom[i] = null;
                continue;
            }
            if (_wedgeFrom[i] is { IsAlive: true } from) _wedgeAt[i] = from.Transform.Position;
            var to = Flat(_wedgeAt[i] - player.Transform.Position);
            if (to.LengthSquared() < 1e-4f) to = forward;
            var angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward)); // clockwise from straight ahead
            rect.Position = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * WedgeRadius;
            rect.Rotation = angle * 180f / MathF.PI;
            rect.Opacity = age < 0.15f ? 1f : 1f - (age - 0.15f) / (WedgeSeconds - 0.15f);
            ShownWedges++;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void Progress()
    {
        if (objectiveProgress.Length < 3 || LevelCatalogue.Find(gm.currentLevel) is not { } level) return;
        if (_fractionsFor != level.Number) { _fractionsFor = level.Number; PrepareFractions(); }
        Show(1, level.Second);
        Show(2, level.Third);
    }

    private void Show(int row, MissionObjective objective)
    {
        if (objectiveProgress[row] is not { } label) return;
        var hp = _player!.HitPoints;
        var met = objective.IsMet(gm.remainingTime, gm.headShots, hp);
        var text = objective.Kind switch
        {
            ObjectiveKind.Time => GameManager.ClockText((int)MathF.Ceiling(MathF.Max(gm.remainingTime, 0f))),
            ObjectiveKind.HeadShots => Fraction(gm.headShots, objective.Threshold),
            ObjectiveKind.Health => Fraction((int)MathF.Floor(hp), objective.Threshold),
            _ => "",
        };
        if (!ReferenceEquals(text, _progressShown[row]))
        {
            _progressShown[row] = text;
            label.Value = text;
        }
        // The countdown turns amber in its last half minute; the others while not (yet) met.
        label.Color = objective.Kind == ObjectiveKind.Time ? (gm.remainingTime > 30f ? Met : Unmet) : met ? Met : Unmet;
    }

    // "n / N" texts are made once each, before play (see PrepareFractions): progress changes every few
    // seconds and play allocates nothing. Levels of several games may run at once (tests), hence concurrent.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Fractions = new();

    private static string Fraction(int n, int of)
    {
        n = Math.Clamp(n, -1, 999);
        of = Math.Clamp(of, 0, 999);
        var key = n * 1000 + of;
        if (!Fractions.TryGetValue(key, out var s))
            Fractions[key] = s = n.ToString(CultureInfo.InvariantCulture) + " / " + of.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>Every progress text this level's objectives can show: head shots up to its enemies, health up to the maximum.</summary>
    private void PrepareFractions()
    {
        if (LevelCatalogue.Find(gm.currentLevel) is not { } level) return;
        foreach (var o in (ReadOnlySpan<MissionObjective>)[level.Second, level.Third])
        {
            var most = o.Kind switch
            {
                ObjectiveKind.HeadShots => Math.Max(level.Enemies, o.Threshold),
                ObjectiveKind.Health => (int)MathF.Ceiling(_player?.MaxHitPoints ?? 100f),
                _ => -1,
            };
            for (var n = -1; n <= most; n++) Fraction(n, o.Threshold);
        }
    }

    // Contact: the player hit someone, was hit, or someone died. Each new hit also sounds.
    private void Contact()
    {
        var mark = _player!.LastHitMarker;
        if (mark.Any && mark.RealTime != _lastHit)
        {
            _lastHit = mark.RealTime;
            _lastContact = Time.Elapsed;
            if (hitMarkerImage is not null) hitMarkerImage.Color = mark.HeadShot ? HeadShotTint : mark.Kill ? KillTint : HitTint;
            // A counted head shot has its own sound from the level's effects.
            if (!mark.HeadShot) Play(mark.Kill ? SoundSynth.Kill : SoundSynth.Hit);
        }
        if (gm.enemyKilled != _lastKills)
        {
            _lastKills = gm.enemyKilled;
            _lastContact = Time.Elapsed;
        }
    }

    /// <summary>True when the last enemies are marked now.</summary>
    public bool MarkingEnemies { get; private set; }

    private void Markers()
    {
        var left = gm.totalEnemies - gm.enemyKilled;
        MarkingEnemies = gm.IsPlaying && left is > 0 and <= MarkedEnemies && Time.Elapsed - _lastContact >= MarkAfterSeconds;
        var shown = 0;
        if (MarkingEnemies && KitWorld.Of(Runtime) is { } world && _player!.Camera is { } cam)
        {
            var enemies = world.Enemies;
            for (var i = 0; i < enemies.Count && shown < enemyMarkers.Length; i++)
            {
                if (enemies[i] is not { IsDead: false } e) continue;
                var at = Project(cam, e.Transform.Position + new Vector3(0, 2.25f, 0), out var pinned);
                enemyMarkers[shown].Position = at;
                // Over the enemy the chevron points down at it; pinned to the edge it points out towards it.
                enemyMarkers[shown].Rotation = pinned ? MathF.Atan2(-at.X, at.Y) * 180f / MathF.PI : 0f;
                enemyMarkers[shown].Opacity = 0.65f + 0.35f * MathF.Sin((float)Time.RealElapsed * 5f);
                shown++;
            }
        }
        for (var i = shown; i < enemyMarkers.Length; i++) enemyMarkers[i].Opacity = 0f;
    }

    // Where a world point shows, in canvas units from the centre; off screen or behind, pinned to the edge in its direction.
    private Vector2 Project(SceneObject cam, Vector3 point, out bool pinned)
    {
        var size = canvas.CanvasSize;
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var right = Vector3.Cross(forward, up);
        var d = point - cam.Transform.Position;
        var z = Vector3.Dot(d, forward);
        var fov = _player!.ViewCamera?.FieldOfView ?? FpsPlayer.NormalFieldOfView;
        var t = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var half = size * 0.5f;
        var x = Vector3.Dot(d, right);
        var y = Vector3.Dot(d, up);
        Vector2 p;
        if (z > 0.1f) p = new Vector2(x / (z * t * size.X / size.Y) * half.X, -y / (z * t) * half.Y);
        else p = new Vector2(x >= 0f ? 1e4f : -1e4f, 0f); // behind: pinned to the side it is on
        var limit = half - new Vector2(36, 48);
        var over = MathF.Max(MathF.Abs(p.X) / limit.X, MathF.Abs(p.Y) / limit.Y);
        pinned = over > 1f;
        return pinned ? p / over : p;
    }

    private void Play(AudioClip clip)
    {
        if (_audio is null) return;
        _audio.Mute = Profile.ReadInt(ProfileKeys.Sound) == 0;
        _audio.PlayOneShot(clip);
    }
}
