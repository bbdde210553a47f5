using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Input;

namespace Kestrel.CombatKit;

/// <summary>
/// The "kit" commands of scripted sessions. Each goes through the kit's own code: a kill is lethal damage by
/// the player's shot, damage is an enemy's hit, a grenade is a throw.
/// </summary>
public static class KitCommands
{
    public const string Name = "kit";

    /// <summary>Longest wait for a living enemy, in frames of 1/60 s (30 s).</summary>
    public const int KillWaitFrames = 1800;

    /// <summary>
    /// Runs one command (the words after "kit"). Returns null when done, otherwise what went wrong.
    /// <paramref name="runFrame"/> advances the game one frame; "kill" uses it to wait for an enemy to be alive.
    /// </summary>
    public static string? Run(GameRuntime runtime, IReadOnlyList<string> args, Action? runFrame = null)
    {
        if (args.Count == 0) return "kit: expected kill, damage, hp, grenade, zoom, weapon, ceasefire, bot, soldier, face, glint or kneel";
        var verb = args[0];
        switch (verb)
        {
            case "kill": return Kill(runtime, args, runFrame);
            case "damage":
                {
                    if (!Number(args, out var hp, out var err)) return err;
                    if (Player(runtime) is not { } p) return "kit damage: no player in the scene";
                    var attacker = KitWorld.Of(runtime)?.NearestLivingEnemy(p.Transform.Position)?.SceneObject;
                    p.ApplyDamage(hp, attacker);
                    return null;
                }
            case "hp":
                {
                    if (!Number(args, out var hp, out var err)) return err;
                    if (Player(runtime) is not { } p) return "kit hp: no player in the scene";
                    p.HitPoints = hp;
                    return null;
                }
            case "grenade":
                {
                    if (Player(runtime) is not { } p) return "kit grenade: no player in the scene";
                    if (!p.ThrowGrenade(ignoreCooldown: true)) runtime.Services.Log.Info($"kit: no grenade thrown ({p.Grenades} left)");
                    return null;
                }
            case "zoom":
                {
                    if (!OnOff(args, out var on, out var err)) return err;
                    if (Player(runtime) is null) return "kit zoom: no player in the scene";
                    runtime.Input.SetMouse(MouseButton.Right, on);
                    return null;
                }
            case "weapon":
                {
                    if (!Number(args, out var n, out var err)) return err;
                    if (Player(runtime) is not { } p) return "kit weapon: no player in the scene";
                    var number = (int)n;
                    if (p.WeaponInHand == number) return null;
                    return p.SwitchTo(number) ? null : $"kit weapon: weapon {number} is not carried (carrying {p.PrimaryWeapon} and {p.SecondaryWeapon})";
                }
            case "ceasefire":
                {
                    if (!OnOff(args, out var on, out var err)) return err;
                    if (KitWorld.Of(runtime) is not { } w) return "kit ceasefire: no level world in the scene";
                    w.CeaseFire = on;
                    return null;
                }
            case "bot":
                {
                    if (!OnOff(args, out var on, out var err)) return err;
                    if (Player(runtime)?.Bot is not { } bot) return "kit bot: no player in the scene";
                    bot.Enabled = on;
                    return null;
                }
            case "soldier": return Soldier(runtime, args);
            case "face": return Face(runtime, args);
            case "glint": return Glint(runtime, runFrame);
            case "kneel": return Kneel(runtime, runFrame);
            default:
                return $"kit: unknown command '{verb}'";
        }
    }

    /// <summary>The range "kit kill … from D" accepts, in world units.</summary>
    public const float MinShotDistance = 0.5f, MaxShotDistance = 1000f;

    private static string? Kill(GameRuntime runtime, IReadOnlyList<string> args, Action? runFrame)
    {
        var head = args.Count > 1 && args[1] == "head";
        var rest = head ? 2 : 1;
        float? from = null;
        if (args.Count > rest)
        {
            if (args[rest] != "from" || args.Count != rest + 2) return $"kit kill: expected [head] [from D], got '{string.Join(' ', args.Skip(1))}'";
            if (!float.TryParse(args[rest + 1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                || !(d >= MinShotDistance && d <= MaxShotDistance))
                return $"kit kill from: D is a distance from {MinShotDistance} to {MaxShotDistance} (got '{args[rest + 1]}')";
            from = d;
        }
        Enemy? enemy = null;
        FpsPlayer? player = null;
        for (var frame = 0; ; frame++)
        {
            player = Player(runtime);
            if (player is not null && KitWorld.Of(runtime) is { } world) enemy = world.NearestLivingEnemy(player.EyePosition);
            if (enemy is not null) break;
            if (runFrame is null || frame >= KillWaitFrames) return "kit kill: no living enemy within 30 s";
            runFrame();
        }
        player ??= Player(runtime)!;

        enemy.EnsurePosed();
        var part = head ? enemy.Head : FindPart(enemy, BodyPartKind.Torso);
        if (head && part is null) return "kit kill head: the enemy has no head part";
        var target = part?.Transform.Position ?? enemy.Transform.Position + new Vector3(0, 1.2f, 0);
        var eye = player.EyePosition;
        var origin = eye;
        if (from is { } distance)
        {
            // The shot is taken from exactly this far, on the player's side: the distance rules see it as fired.
            var away = eye - target;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
            origin = target + away * distance;
        }
        else if (head && Vector3.Distance(eye, target) >= Enemy.HeadShotDistance - 1f)
        {
            // A head shot counts from under 15 units: take the shot from 10 units out, on the player's side.
            var away = eye - target;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitZ;
            origin = target + away * 10f;
        }
        var dir = target - origin;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        player.LastShotDistance = Vector3.Distance(origin, target);
        var outcome = enemy.Damage(enemy.RoundToKill(part), part, fromPlayer: true, isExplosion: false, target, dir, origin);
        return outcome is DamageOutcome.Kill or DamageOutcome.HeadShotKill ? null : "kit kill: the damage did not kill";
    }

    // For pictures: the nearest living enemy stops thinking and stands posed DIST m ahead of the player (and SIDE m
    // to its right, so the crosshair leaves it clear), facing it.
    private static string? Soldier(GameRuntime runtime, IReadOnlyList<string> args)
    {
        if (!Number(args, out var distance, out var err)) return err;
        var pose = args.Count > 2 ? args[2] : "stand";
        if (pose is not ("stand" or "aim" or "kneel")) return $"kit soldier: expected stand, aim or kneel, got '{pose}'";
        if (Player(runtime) is not { } player || KitWorld.Of(runtime) is not { } world) return "kit soldier: no player in the scene";
        if (world.NearestLivingEnemy(player.EyePosition) is not { } enemy) return "kit soldier: no living enemy";
        var side = 0f;
        if (args.Count > 3 && !float.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out side)) return "kit soldier: expected a number of metres to the side";
        var forward = player.Camera?.Transform.Forward ?? player.Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X); // the view's right is -X when facing +Z
        var spot = player.Transform.Position + forward * distance + right * side;
        if (world.RaycastScenery(spot + new Vector3(0, 3f, 0), -Vector3.UnitY, 10f, out var ground)) spot.Y = ground.Point.Y;
        enemy.Enabled = false;
        enemy.Transform.Position = spot;
        var face = player.Transform.Position - spot;
        enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(face.X, face.Z));
        if (enemy.Animator is { } anim)
        {
            anim.Crouching = pose == "kneel";
            for (var i = 0; i < 60; i++) anim.Animate(1f / 60f, Vector3.Zero, pose == "stand" ? null : player.EyePosition);
        }
        return null;
    }

    /// <summary>Turns the player's view onto the head of the nearest living soldier of a role (for pictures).</summary>
    private static string? Face(GameRuntime runtime, IReadOnlyList<string> args)
    {
        if (args.Count < 2 || !Enum.TryParse<EnemyRole>(args[1], ignoreCase: true, out var role))
            return "kit face: expected rifleman, rusher, flanker or marksman";
        if (Player(runtime) is not { } player || KitWorld.Of(runtime) is not { } world) return "kit face: no player in the scene";
        Enemy? best = null;
        var bestD = float.MaxValue;
        foreach (var e in world.Enemies)
        {
            if (e.IsDead || e.Role != role) continue;
            var d = Vector3.DistanceSquared(e.Transform.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = e; }
        }
        if (best is null) return $"kit face: no living {args[1]}";
        player.LookAt(best.EyePoint);
        return null;
    }

    /// <summary>Plays on (up to 30 s, the player kept alive) until a marksman's scope glints, and looks at it.</summary>
    private static string? Glint(GameRuntime runtime, Action? runFrame) =>
        LookWhen(runtime, runFrame, "glint", "a scope glint", e => e.GlintVisible);

    /// <summary>Plays on (up to 30 s, the player kept alive) until a soldier is down on one knee behind cover, and looks at it.</summary>
    private static string? Kneel(GameRuntime runtime, Action? runFrame) =>
        LookWhen(runtime, runFrame, "kneel", "soldier kneeling", e => e.Animator is { CrouchWeight: >= 0.99f });

    private static string? LookWhen(GameRuntime runtime, Action? runFrame, string verb, string what, Func<Enemy, bool> wanted)
    {
        for (var frame = 0; ; frame++)
        {
            if (Player(runtime) is not { } player || KitWorld.Of(runtime) is not { } world) return $"kit {verb}: no player in the scene";
            foreach (var e in world.Enemies)
            {
                if (e.IsDead || !wanted(e)) continue;
                player.LookAt(e.EyePoint);
                return null;
            }
            if (runFrame is null || frame >= KillWaitFrames) return $"kit {verb}: no {what} within 30 s";
            player.HitPoints = MathF.Max(player.HitPoints, 50f);
            runFrame();
        }
    }

    private static EnemyPart? FindPart(Enemy e, BodyPartKind kind)
    {
        foreach (var p in e.Parts) if (p.Kind == kind) return p;
        return null;
    }

    private static FpsPlayer? Player(GameRuntime runtime) => runtime.FindObjectOfType<FpsPlayer>();

    /// <summary>The largest hit points or damage a script may name (a player has 100).</summary>
    public const float MaxHitPoints = 10_000f;

    private static bool Number(IReadOnlyList<string> args, out float value, out string? error)
    {
        value = 0;
        error = null;
        var (min, max) = args[0] == "weapon" ? (1f, 10f) : (0f, MaxHitPoints);
        if (args.Count < 2 || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value)
            || value < min || value > max)
        {
            error = $"kit {args[0]}: expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        return true;
    }

    private static bool OnOff(IReadOnlyList<string> args, out bool on, out string? error)
    {
        on = false;
        error = null;
        // The "or" belongs to the pattern, so both words are checked against args[1]. Case counts:
        // "On" is refused.
        if (args.Count >= 2 && args[1] is "on" or "off")
        {
            on = args[1] == "on";
            return true;
        }
        error = $"kit {args[0]}: expected on or off";
        return false;
    }
}
