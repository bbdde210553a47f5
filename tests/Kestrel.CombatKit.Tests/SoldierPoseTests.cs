/*
 * Checks the soldier's animated body: boots and hands in each stance, the rifle's kick, the
 * flinch, the change to a ragdoll, posing on demand and shared meshes. Most tests take a soldier
 * from Posed, move its root themselves and call Animate with the matching velocity, because the
 * animator is told about motion and does not cause it. Positions are then read from the scene
 * objects' world transforms and compared in metres. The last test builds soldiers through
 * KitBuilder instead and looks at what they draw.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.CombatKit.Tests;

public class SoldierPoseTests
{
    private const float Dt = 1f / 60f;

    private static Vector3 At(SceneObject o, Vector3 local) => Vector3.Transform(local, o.Transform.WorldMatrix);
    /// <summary>
    /// Throws with the path as its message, so a renamed bone fails by name and not as a null
    /// reference further on.
    /// </summary>
    private static SceneObject Child(Enemy e, string path) => e.SceneObject.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>A soldier with its thinking switched off, posed by hand.</summary>
    private static (Arena Arena, Enemy Enemy) Posed()
    {
        var a = new Arena();
        a.World.CeaseFire = true;
        var e = a.AddEnemy(new Vector3(0, 0, 10));
        // From here the enemy no longer steers or animates itself, so the pose depends on the
        // test's Animate calls alone. The caller receives the arena too and has to dispose it.
        e.Enabled = false;
        a.Frames(1);
        return (a, e);
    }

    [Theory]
    [InlineData("standing", 0f, false, false)]
    [InlineData("walking", 1.5f, false, false)]
    [InlineData("running", 3.4f, false, false)]
    [InlineData("aiming", 0f, false, true)]
    [InlineData("side-stepping aimed", 1.5f, false, true)]
    [InlineData("kneeling", 0f, true, false)]
    [InlineData("kneeling aimed", 0f, true, true)]
    public void Every_stance_keeps_the_boots_on_the_ground_and_both_hands_on_the_rifle(string stance, float speed, bool crouch, bool aim)
    {
        var (a, e) = Posed();
        using var _ = a;
        var anim = e.Animator!;
        anim.Crouching = crouch;
        var target = new Vector3(0, 1.6f, 0); // the player's eye, 10 m in front of the figure
        // Half a turn makes the figure face -Z, towards the target at the origin. Forward motion
        // is therefore negative Z below, and the side-step goes along X, across the aim.
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var velocity = stance.StartsWith("side") ? new Vector3(speed, 0, 0) : new Vector3(0, 0, -speed);
        var rifle = Child(e, "Pelvis/Torso/ArmRight/ForearmRight/Rifle");
        var lowestSeen = float.MaxValue;
        var highestLowest = float.MinValue;
        for (var i = 0; i < 90; i++)
        {
            // The root moves by the same velocity that Animate is given; if the two disagreed, the
            // legs would step at a pace that does not match the ground covered.
            e.Transform.Position += velocity * Dt;
            anim.Animate(Dt, velocity, aim ? target : null);
            if (i < 45) continue; // blends settle
            // The lower boot (toe or heel) carries the figure: never sunk, never floating.
            var lowest = float.MaxValue;
            // Two points under each shin stand for heel and toe. Only the lowest of the four has
            // to touch the ground, so a foot lifted in mid-stride does not count as floating.
            foreach (var shin in new[] { Child(e, "Pelvis/LegLeft/ShinLeft"), Child(e, "Pelvis/LegRight/ShinRight") })
                foreach (var p in new[] { new Vector3(0, -0.48f, -0.09f), new Vector3(0, -0.48f, 0.18f) })
                    lowest = MathF.Min(lowest, At(shin, p).Y);
            // Two extremes are kept over the settled frames: the deepest low point shows sinking
            // and the highest one shows floating. Both must stay within 4 cm of the floor.
            lowestSeen = MathF.Min(lowestSeen, lowest);
            highestLowest = MathF.Max(highestLowest, lowest);

            var grip = At(rifle, Vector3.Zero);
            var foreEnd = At(rifle, SoldierMeshes.RifleForeEnd);
            // The hand is taken as the far end of the forearm, one forearm length down its local Y
            // axis.
            var right = At(Child(e, "Pelvis/Torso/ArmRight/ForearmRight"), new Vector3(0, -SoldierMeshes.Forearm, 0));
            var left = At(Child(e, "Pelvis/Torso/ArmLeft/ForearmLeft"), new Vector3(0, -SoldierMeshes.Forearm, 0));
            Assert.True(Vector3.Distance(right, grip) < 0.03f, $"{stance}: right hand {Vector3.Distance(right, grip):0.000} m off the grip");
            Assert.True(Vector3.Distance(left, foreEnd) < 0.03f, $"{stance}: left hand {Vector3.Distance(left, foreEnd):0.000} m off the fore-end");
        }
        Assert.True(lowestSeen > -0.04f && highestLowest < 0.04f, $"{stance}: lowest boot point between {lowestSeen:0.000} and {highestLowest:0.000} m");

        var head = e.Head!.Transform.Position.Y;
        if (crouch) Assert.InRange(head, 1.0f, 1.4f);
        else Assert.InRange(head, 1.5f, 1.7f);
        if (aim)
        {
            // Shouldered: the barrel points at the target (the muzzle on the line from the grip to it).
            var grip = At(rifle, Vector3.Zero);
            // The barrel's direction runs from a point half a metre behind the muzzle to the
            // muzzle itself. It may be off the line to the target by up to 0.15 radians, about 8.6
            // degrees.
            var barrel = Vector3.Normalize(At(rifle, SoldierMeshes.RifleMuzzle) - At(rifle, SoldierMeshes.RifleMuzzle - Vector3.UnitZ * 0.5f));
            var toTarget = Vector3.Normalize(target - grip);
            Assert.True(Vector3.Dot(barrel, toTarget) > MathF.Cos(0.15f), $"{stance}: barrel {barrel} vs target direction {toTarget}");
        }
    }

    [Fact]
    public void A_shot_kicks_the_rifle_back_and_a_hit_tips_the_body_away_from_the_bullet()
    {
        var (a, e) = Posed();
        using var _ = a;
        var anim = e.Animator!;
        var target = new Vector3(0, 1.6f, 0);
        // One second of aiming lets the pose come to rest, so the positions taken next are a
        // steady baseline for both the kick and the flinch.
        for (var i = 0; i < 60; i++) anim.Animate(Dt, Vector3.Zero, target);
        var rifle = Child(e, "Pelvis/Torso/ArmRight/ForearmRight/Rifle");
        var restGrip = rifle.Transform.Position;
        var restHead = e.Head!.Transform.Position;

        anim.Kick();
        anim.Animate(Dt, Vector3.Zero, target);
        // Movement is projected on the soldier's forward direction, so a kick towards the shoulder
        // comes out negative; at least 2 cm is needed after a single frame.
        var back = Vector3.Dot(rifle.Transform.Position - restGrip, e.Transform.Forward);
        Assert.True(back < -0.02f, $"kick moved the grip {back:0.000} m along the aim");
        for (var i = 0; i < 30; i++) anim.Animate(Dt, Vector3.Zero, target);
        Assert.True(Vector3.Distance(rifle.Transform.Position, restGrip) < 0.005f, "the kick did not settle");

        var push = new Vector3(1, 0, 0); // a bullet flying towards +X
        anim.Flinch(push);
        // The flinch rises and fades, so the largest shift over 12 frames is kept and its exact
        // peak frame does not matter.
        var most = 0f;
        for (var i = 0; i < 12; i++)
        {
            anim.Animate(Dt, Vector3.Zero, target);
            most = MathF.Max(most, Vector3.Dot(e.Head.Transform.Position - restHead, push));
        }
        Assert.True(most > 0.05f, $"the head moved only {most:0.000} m with the hit");
        for (var i = 0; i < 40; i++) anim.Animate(Dt, Vector3.Zero, target);
        Assert.True(Vector3.Distance(e.Head.Transform.Position, restHead) < 0.01f, "the flinch did not settle");
    }

    [Fact]
    public void A_soldier_shot_while_running_falls_on_from_where_his_pose_was_and_keeps_his_momentum()
    {
        var (a, e) = Posed();
        using var _ = a;
        var velocity = new Vector3(0, 0, 3.4f);
        for (var i = 0; i < 60; i++)
        {
            e.Transform.Position += velocity * Dt;
            e.Animator!.Animate(Dt, velocity, null);
            // The arena runs along with the hand-made poses, so the physics has stepped through
            // the run before the shot lands.
            a.Frames(1);
        }
        var before = e.Parts.Select(p => p.Transform.Position).ToArray();
        var torso = e.Parts.First(p => p.Kind == BodyPartKind.Torso);
        // Shot from the side, so all the forward motion is the run's.
        e.Damage(1000, torso, fromPlayer: true, isExplosion: false, torso.Transform.Position, Vector3.UnitX);
        Assert.True(e.IsRagdoll);
        a.Frames(1);
        for (var i = 0; i < e.Parts.Length; i++)
        {
            var moved = e.Parts[i].Transform.Position - before[i];
            // At 3.4 m/s the run alone carries a part about 0.06 m in one frame. The limit of 0.15
            // m leaves room for that and for the hit, but not for a snap to another pose.
            Assert.True(moved.Length() < 0.15f, $"{e.Parts[i].Kind} jumped {moved.Length():0.000} m in the first frame");
        }
        var pelvis = e.Parts.First(p => p.Kind == BodyPartKind.Pelvis).Rigidbody!;
        Assert.True(pelvis.Velocity.Z > 2.5f, $"the pelvis carries on at {pelvis.Velocity.Z:0.00} m/s along the run");
    }

    [Fact]
    public void A_soldier_posed_only_when_looked_at_stands_and_falls_exactly_as_one_posed_every_frame()
    {
        var (a1, every) = Posed();
        var (a2, onDemand) = Posed();
        using var _1 = a1;
        using var _2 = a2;
        onDemand.Animator!.PoseOnDemand = true;
        var target = new Vector3(0, 1.6f, 0);
        // Gives both soldiers the same step, turn, stance and aim. The yaw grows with i, so the
        // frame numbers must run on from one loop to the next or the figures would jump.
        void Frame(int i, Vector3 velocity, bool aim, bool crouch)
        {
            foreach (var e in new[] { every, onDemand })
            {
                e.Transform.Position += velocity * Dt;
                e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * i);
                e.Animator!.Crouching = crouch;
                e.Animator.Animate(Dt, velocity, aim ? target : null);
            }
        }
        // Reading these transforms is the looking that the on-demand soldier waits for, so where
        // Same is called matters as much as what it compares. Matrices must match exactly, with no
        // tolerance.
        void Same(string when)
        {
            Assert.Equal(every.EyePoint, onDemand.EyePoint);
            Assert.True(every.MuzzleFlash!.Transform.WorldMatrix == onDemand.MuzzleFlash!.Transform.WorldMatrix, $"{when}: muzzle placed differently");
            for (var k = 0; k < every.Parts.Length; k++)
                Assert.True(every.Parts[k].Transform.WorldMatrix == onDemand.Parts[k].Transform.WorldMatrix, $"{when}: {every.Parts[k].Kind} placed differently");
        }
        var run = new Vector3(0, 0, 3.4f);
        for (var i = 0; i < 40; i++) Frame(i, run, aim: false, crouch: false);
        Same("running");
        for (var i = 40; i < 70; i++) Frame(i, Vector3.Zero, aim: true, crouch: i > 55);
        Same("aiming, then kneeling");
        // No Same follows this frame, so the kick and flinch reach an on-demand soldier whose
        // latest pose has not been looked at.
        Frame(70, Vector3.Zero, aim: true, crouch: false);
        // A kick or a flinch after a frame shows from the next frame on, looked at now or later.
        every.Animator!.Kick();
        onDemand.Animator!.Kick();
        every.Animator.Flinch(Vector3.UnitX);
        onDemand.Animator.Flinch(Vector3.UnitX);
        Same("just kicked");
        Frame(71, Vector3.Zero, aim: true, crouch: false);
        Same("after the kick");
        // Eighteen frames pass unread, leaving the on-demand soldier behind when the shot comes.
        for (var i = 72; i < 90; i++) Frame(i, run, aim: false, crouch: false);

        // Shot on the run without anyone having looked for a while: the fall picks up the same motion.
        foreach (var e in new[] { every, onDemand })
        {
            var torso = e.Parts.First(p => p.Kind == BodyPartKind.Torso);
            // The hit point is worked out from the root, so the torso's transform is not read
            // before the damage.
            e.Damage(1000, torso, fromPlayer: true, isExplosion: false, e.Transform.Position + new Vector3(0, 1.3f, 0), Vector3.UnitX);
        }
        // Compared straight after the damage with no frame between, so both the starting pose and
        // the velocities handed to the bodies must agree. A part without a rigid body must lack
        // one in both soldiers.
        for (var k = 0; k < every.Parts.Length; k++)
        {
            Assert.Equal(every.Parts[k].Transform.Position, onDemand.Parts[k].Transform.Position);
            Assert.Equal(every.Parts[k].Rigidbody?.Velocity, onDemand.Parts[k].Rigidbody?.Velocity);
        }
    }

    [Fact]
    public void Soldiers_in_one_uniform_share_their_shapes_and_stay_cheap_to_draw()
    {
        using var a = new Arena();
        // Differs from the default uniform in the jacket alone, the smallest change that must
        // still give separate meshes.
        var desert = SoldierUniform.Woodland with { Jacket = Color.Hex(0xD8C8A0) };
        var one = KitBuilder.CreateEnemy(a.Runtime, new Vector3(0, 0, 10));
        var two = KitBuilder.CreateEnemy(a.Runtime, new Vector3(2, 0, 10));
        var other = KitBuilder.CreateEnemy(a.Runtime, new Vector3(4, 0, 10), uniform: desert);
        static List<Kestrel.Engine.Rendering.MeshRenderer> Drawn(Enemy e)
        {
            var list = new List<Kestrel.Engine.Rendering.MeshRenderer>();
            e.SceneObject.GetComponentsInChildren(list);
            // The muzzle flash is left out, as it is not part of the uniformed body.
            return list.Where(r => r.SceneObject.Name != "MuzzleFlash").ToList();
        }
        var a1 = Drawn(one);
        var vertices = a1.Sum(r => r.Mesh!.Positions.Length);
        Assert.InRange(vertices, 600, 1800); // every soldier on screen pays this per frame
        Assert.All(a1, r => Assert.True(r.Instanced, $"{r.SceneObject.Name} is not drawn instanced"));
        // Same uniform, same meshes and material: the renderer batches the squad part by part.
        Assert.Equal(a1.Select(r => (r.Mesh, r.Material)), Drawn(two).Select(r => (r.Mesh, r.Material)));
        // No mesh at all is shared across uniforms, not even for parts the jacket does not cover.
        Assert.DoesNotContain(Drawn(other), r => a1.Any(q => q.Mesh == r.Mesh));
    }
}
