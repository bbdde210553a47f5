using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Physics;

namespace Kestrel.CombatKit.Tests;

public sealed class EffectsTests
{
    private static Particle P(float life, float age = 0) => new() { Life = life, Age = age, SizeFrom = 1, SizeTo = 1 };

    [Theory]
    // A soldier 30 m up the street fires at an eye at the origin.
    [InlineData(0f, 0.3f, 28f)]   // a hit just under the eye: stops the clearance short of it
    [InlineData(0.5f, 0f, 28.06f)] // a miss passing half a metre beside the eye: stops before it comes that close
    [InlineData(3f, 0f, 0f)]      // a miss three metres wide: drawn whole
    public void A_soldiers_tracer_stops_short_of_the_players_eye(float side, float below, float expectedLength)
    {
        var eye = Vector3.Zero;
        var from = new Vector3(0, 0, 30);
        var to = new Vector3(side, -below, 0);
        var end = ShotEffects.StreakEnd(from, to, eye);
        var drawn = Vector3.Distance(from, end);
        if (expectedLength == 0f) Assert.Equal(to, end);
        else Assert.Equal(expectedLength, drawn, 1);
        // However it ends, the drawn streak never comes nearer the eye than the clearance (or its own full line).
        for (var t = 0f; t <= 1f; t += 0.01f)
            Assert.True(Vector3.Distance(Vector3.Lerp(from, end, t), eye) >= MathF.Min(ShotEffects.StreakClearOfEye, side) - 1e-3f);
    }

    [Fact]
    public void Pool_keeps_live_particles_packed_recycles_the_oldest_when_full_and_allocates_nothing()
    {
        var pool = new ParticlePool(4);
        pool.Spawn(P(1f)); pool.Spawn(P(0.1f)); pool.Spawn(P(1f)); pool.Spawn(P(2f, age: 1.9f));
        // Full: the one nearest its end (0.95 of its life gone) makes way for the newcomer.
        pool.Spawn(P(5f));
        Assert.Equal(4, pool.Count);
        Assert.DoesNotContain(pool.Live.ToArray(), p => p.Life == 2f);
        pool.Step(0.2f);
        Assert.Equal(3, pool.Count);
        Assert.All(pool.Live.ToArray(), p => Assert.True(p.Age < p.Life));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++) { pool.Spawn(P(0.3f)); pool.Step(1f / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(ImpactKind.Sparks, ParticleLook.Spark)]
    [InlineData(ImpactKind.Splinters, ParticleLook.Chunk)]
    [InlineData(ImpactKind.Snow, ParticleLook.Puff)]
    [InlineData(ImpactKind.Dust, ParticleLook.Puff)]
    public void A_shot_wall_raises_the_puff_of_what_it_is_made_of(ImpactKind kind, ParticleLook look)
    {
        using var a = new Arena(build: (rt, _) =>
        {
            var w = rt.CreateObject("Wall");
            w.Transform.Position = new Vector3(0, 1.5f, 9);
            w.AddComponent(new BoxCollider { Size = new Vector3(10, 3, 0.5f) });
            w.AddComponent(new ImpactSurface { Kind = kind, Tint = Color.Hex(0x806040) });
        });
        a.World.CeaseFire = true;
        a.Frames(2);
        var fx = ShotEffects.For(a.Runtime);
        fx.Particles.Clear();
        a.Player.LookAt(new Vector3(0, 1.5f, 9));
        Assert.True(a.Player.Fire());
        var live = fx.Particles.Live.ToArray();
        // Near the wall (not the muzzle smoke or the case), the kind's own look.
        var atWall = live.Where(p => p.Position.Z > 8f).ToArray();
        Assert.NotEmpty(atWall);
        Assert.Contains(atWall, p => p.Look == look);
        if (kind == ImpactKind.Snow) Assert.All(atWall, p => Assert.True(p.ColorFrom.B > 0.9f, "snow is white"));
        if (kind != ImpactKind.Sparks) Assert.DoesNotContain(atWall, p => p.Look == ParticleLook.Spark);
        Assert.Equal(1, fx.MarksPlaced);
    }

    [Fact]
    public void A_blast_flashes_burns_smokes_and_shakes_the_view_by_the_players_scale()
    {
        try
        {
            foreach (var scale in new[] { 1f, 0.25f, 0f })
            {
                using var a = new Arena();
                a.Frames(2);
                var fx = ShotEffects.For(a.Runtime);
                ShotEffects.ShakeScale = scale;
                var look = a.Player.Camera!.Transform.LocalRotation;
                fx.Explosion(a.Player.Transform.Position + new Vector3(0, 0, 2), Vector3.UnitY);
                var live = fx.Particles.Live.ToArray();
                Assert.Contains(live, p => p.Look == ParticleLook.Glow && p.SizeFrom >= 4f); // flash
                Assert.Contains(live, p => p.Look == ParticleLook.Puff && p.Life >= 2.5f);    // lasting smoke
                Assert.Contains(live, p => p.Look == ParticleLook.Chunk);                     // debris
                Assert.Equal(scale, fx.Shake, 3);
                // The view turns away from where the player looks only while there is shake to show.
                var most = 0f;
                for (var i = 0; i < 10; i++)
                {
                    a.Frames(1);
                    most = MathF.Max(most, 1f - MathF.Abs(Quaternion.Dot(look, a.Player.Camera.Transform.LocalRotation)));
                }
                if (scale == 0) Assert.Equal(0f, most, 5);
                else Assert.True(most > 1e-6f);
                a.Seconds(1.2f);
                Assert.Equal(0f, fx.Shake);
                a.Seconds(5f);
                Assert.Equal(0, fx.Particles.Count);
            }
            ShotEffects.ShakeScale = float.NaN;
            Assert.Equal(1f, ShotEffects.ShakeScale);
            ShotEffects.ShakeScale = 3f;
            Assert.Equal(1f, ShotEffects.ShakeScale);
        }
        finally { ShotEffects.ShakeScale = 1f; }
    }
}
