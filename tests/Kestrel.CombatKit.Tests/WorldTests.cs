/*
 * Checks how scene objects and the physics world work together: ray casts, activation, triggers,
 * contacts, ragdolls and the player's walk against a wall. A test fills an arena through a build
 * callback or by adding enemies, then reads the outcome from positions, ray hits or a small
 * component that counts the callbacks it receives. Objects made in the callback are kept in outer
 * variables, which are filled only once the arena has run it.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit.Tests;

public class WorldTests
{
    [Fact]
    public void Scenery_follows_activation_of_its_group()
    {
        SceneObject? group = null;
        using var a = new Arena(build: (rt, _) =>
        {
            group = rt.CreateObject("Environment");
            var wall = rt.CreateObject("Wall", group);
            wall.Transform.Position = new Vector3(0, 1, 5);
            wall.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 0.5f) });
            group.SetActive(false);
        });
        // The name is tested as well, so a hit on some other object does not pass for the wall.
        bool Blocked() => a.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out var h, a.Player.SceneObject) && h.Object.Name == "Wall";
        Assert.False(Blocked());
        group!.SetActive(true);
        Assert.True(Blocked());
        Assert.True(a.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out var hit, a.Player.SceneObject));
        // The near face: centre 5 less half the depth of 0.5 is 4.75. The normal points back along
        // the ray.
        Assert.Equal(4.75f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        group.SetActive(false);
        Assert.False(Blocked());
    }

    [Fact]
    public void Rays_skip_the_shooter_and_triggers_and_report_the_rigidbody_of_the_part()
    {
        using var a = new Arena(build: (rt, _) =>
        {
            // Stands between the player and the enemy at z 10, so a ray that stopped at triggers
            // would report this box instead of the torso.
            var t = rt.CreateObject("Trigger");
            t.Transform.Position = new Vector3(0, 1.5f, 4);
            t.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 1), IsTrigger = true });
        });
        var e = a.AddEnemy(new Vector3(0, 0, 10));
        a.World.CeaseFire = true;
        a.Frames(2);
        var torso = e.Parts[1];
        var aim = torso.Transform.Position + new Vector3(0, 0.25f, 0);
        Assert.True(a.World.Raycast(a.Player.EyePosition, aim - a.Player.EyePosition, 50, out var hit, a.Player.SceneObject));
        Assert.Equal(torso.SceneObject, hit.Object);
        Assert.Same(torso.Rigidbody, hit.Rigidbody);
        // Without ignoring the shooter the ray starts inside the player's own capsule.
        Assert.True(a.World.Raycast(a.Player.EyePosition - new Vector3(0, 0.5f, 0), Vector3.UnitZ, 50, out var own));
        Assert.Equal(a.Player.SceneObject, own.Object);
    }

    [Fact]
    public void Fallen_figures_borrow_parked_ragdolls_and_a_living_one_has_none()
    {
        using var a = new Arena();
        var first = a.AddEnemy(new Vector3(0, 0, 10));
        var second = a.AddEnemy(new Vector3(4, 0, 10));
        a.World.CeaseFire = true;
        a.Frames(2);
        Assert.Equal(Math.Min(Enemy.StockRigs, 2), a.World.RigsMade); // one made with each of the first figures
        var made = a.World.RigsMade;
        var torso = first.Parts[1];
        // Hidden and shown again, as a spawner does: still only hit boxes.
        first.SceneObject.SetActive(false);
        a.Frames(1);
        first.SceneObject.SetActive(true);
        a.Frames(2);
        Assert.Null(a.World.BodyOf(torso.Collider!));

        var standing = torso.Transform.Position.Y;
        first.Damage(1000f, torso, fromPlayer: true, isExplosion: false, torso.Transform.Position, Vector3.UnitZ);
        // No frame is stepped between the damage and this lookup, so the ragdoll must be lent
        // within the Damage call itself.
        var body = a.World.BodyOf(torso.Collider!);
        Assert.NotNull(body);
        a.Seconds(Enemy.RagdollSeconds + 0.5f);
        Assert.True(torso.Transform.Position.Y < standing - 0.4f, $"torso at {torso.Transform.Position.Y}, stood at {standing}");
        // Settled: the bodies are parked again and the figure is left lying as it is.
        Assert.Null(a.World.BodyOf(torso.Collider!));
        var lying = torso.Transform.Position;

        // The next figure to fall borrows those same bodies; the first does not move.
        var torso2 = second.Parts[1];
        var standing2 = torso2.Transform.Position.Y;
        second.Damage(1000f, torso2, fromPlayer: true, isExplosion: false, torso2.Transform.Position, Vector3.UnitZ);
        Assert.Same(body, a.World.BodyOf(torso2.Collider!));
        a.Seconds(Enemy.RagdollSeconds + 0.5f);
        // Exact equality, with no tolerance: once its bodies are lent to the second figure,
        // nothing may still move the first.
        Assert.Equal(lying, torso.Transform.Position);
        Assert.True(torso2.Transform.Position.Y < standing2 - 0.4f, $"second torso at {torso2.Transform.Position.Y}, stood at {standing2}");
        Assert.Equal(made, a.World.RigsMade);
    }

    /// <summary>
    /// Counts physics callbacks for the tests below. It asks for no updates, so it acts only when a
    /// trigger or contact is reported.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Entered, Contacts, Stays;
        public override void OnTriggerEnter(SceneObject other) => Entered++;
        public override void OnCollisionEnter(Collision collision) => Contacts++;
        public override void OnCollisionStay(Collision collision) => Stays++;
        protected override bool WantsUpdate => false;
    }

    [Fact]
    public void Triggers_report_who_entered_once_and_push_nothing()
    {
        Probe? trigger = null;
        using var a = new Arena(build: (rt, _) =>
        {
            var t = rt.CreateObject("Trigger");
            t.Transform.Position = new Vector3(0, 1, 3);
            t.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 1), IsTrigger = true });
            trigger = t.AddComponent<Probe>();
        });
        a.Runtime.Input.SetKey(Kestrel.Engine.Input.Key.W, true);
        a.Seconds(2);
        Assert.Equal(1, trigger!.Entered);
        // The trigger's far face is at z 3.5, so getting past 5 shows that it let him through.
        Assert.True(a.Player.Transform.Position.Z > 5f);
    }

    [Fact]
    public void A_falling_body_lands_and_reports_first_contact_then_continued_contact()
    {
        Probe? crate = null;
        using var a = new Arena(build: (rt, _) =>
        {
            var o = rt.CreateObject("Crate");
            o.Transform.Position = new Vector3(5, 3, 5);
            o.AddComponent(new BoxCollider { Size = Vector3.One });
            o.AddComponent(new Rigidbody { Mass = 10 });
            crate = o.AddComponent<Probe>();
        });
        a.Seconds(2);
        // A cube of side 1 rests with its centre at 0.5. The drop of 2.5 takes about 0.7 s at 9.81
        // m/s², which leaves over a second for continued contact.
        Assert.Equal(0.5f, crate!.Transform.Position.Y, 1);
        Assert.Equal(1, crate.Contacts);
        Assert.True(crate.Stays > 5, $"{crate.Stays}");
    }

    [Fact]
    public void The_player_walks_into_a_wall_and_slides_along_it_without_passing()
    {
        using var a = new Arena(build: (rt, _) => Arena.Wall(rt, new Vector3(0, 1.5f, 4), new Vector3(20, 3, 0.4f)));
        a.Player.Yaw = 30f; // into the wall at an angle
        a.Runtime.Input.SetKey(Kestrel.Engine.Input.Key.W, true);
        a.Seconds(3);
        var p = a.Player.Transform.Position;
        // The wall's near face is at 3.8 (4 less half of 0.4), and his centre must stay a radius
        // short of it, with 0.05 of slack. The lower bound shows that he is still up against the
        // wall.
        Assert.InRange(p.Z, 3.3f, 3.8f - a.Player.Radius + 0.05f);
        // Only the amount matters here; the side he slides to depends on the sign of the yaw.
        Assert.True(MathF.Abs(p.X) > 2f, $"slid to {p}");
        Assert.InRange(p.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void The_broad_phase_pair_table_is_sized_for_a_level_and_a_fall_still_lands()
    {
        // The engine's default table is 16,384 slots, every one read each step; a level holds a few dozen pairs.
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(0, 0, 6));
        a.World.CeaseFire = true;
        a.Frames(2);
        Assert.InRange(a.World.World.DynamicTree.HashSetInfo.TotalSize, 1, 1024);
        var torso = e.Parts[1];
        e.Damage(1000f, torso, fromPlayer: true, isExplosion: false, torso.Transform.Position, Vector3.UnitZ);
        a.Seconds(1f);
        // The size was read before the fall; pairs present after it show that the small table is
        // really in use.
        Assert.True(a.World.World.DynamicTree.HashSetInfo.Count > 0);
        // Every part is checked, since one limb could sink while the torso lies on the floor.
        Assert.All(e.Parts, p => Assert.True(p.Transform.Position.Y > -0.2f, $"{p.SceneObject.Name} fell through the floor to {p.Transform.Position.Y}"));
    }
}
