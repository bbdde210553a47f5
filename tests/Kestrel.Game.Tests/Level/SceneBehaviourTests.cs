/*
 * Tests single scene behaviours (the replay bullet, the cut scene, the self-hiding banner and the
 * spinner) in small scenes built by hand instead of a full level. Runtime builds such a scene and
 * steps it until its components have started, and Run then moves time on in frames of a sixtieth
 * of a second. The fixture classes hand out the objects made inside the build callback, so they
 * may be read only after Runtime has returned. Tests that use a bullet or cut-scene fixture own
 * the returned runtime and dispose it.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;
using Kestrel.Game.Level;

namespace Kestrel.Game.Tests.Level;

public class SceneBehaviourTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A one-scene game for small fixtures built by the test.</summary>
    private static GameRuntime Runtime(Action<GameRuntime> build, int level = 1)
    {
        var profile = new MemoryProfile();
        // The level is chosen through the profile before the scene loads, so components that ask
        // for it on starting find it there.
        profile.WriteInt("SELECTEDLEVELINDEX", level);
        var rt = new GameRuntime(new SceneCatalog().Add("Fixture", (r, _) => build(r)), new RuntimeServices { Profile = profile });
        rt.Scenes.Load("Fixture");
        rt.RunFrame(Frame); // built at the end of this frame
        rt.RunFrame(Frame); // started at the beginning of this one
        return rt;
    }

    private static void Run(GameRuntime rt, float seconds)
    {
        // Rounds to whole frames, since a float product can land just under the number meant: 0.9
        // seconds is 54 frames and 0.15 is 9.
        for (var i = 0; i < (int)MathF.Round(seconds * 60); i++) rt.RunFrame(Frame);
    }

    /// <summary>
    /// Holds the parts a bullet test looks at. The two clips are separate instances, so a test can
    /// tell by reference which one was played.
    /// </summary>
    private sealed class BulletFixture
    {
        public Bullet Bullet = null!;
        public Camera WeaponCam = null!;
        public Enemy Enemy = null!;
        public SceneObject Head = null!;
        public SceneObject Torso = null!;
        public AudioClip Hit = new("hit", [0f], 8000);
        public AudioClip Fire = new("fire", [0f], 8000);
    }

    /// <summary>
    /// Builds a world with an enemy 40 m away and a bullet aimed at the given point. By the time it
    /// returns the bullet has started, so its freeze is already in force.
    /// </summary>
    private static (GameRuntime, BulletFixture) BulletScene(Vector3 target)
    {
        var f = new BulletFixture();
        var rt = Runtime(r =>
        {
            KitBuilder.CreateWorld(r);
            var camObject = r.CreateObject("WeaponCam");
            // The bullet is given no reference to this camera, yet the tests expect it to be
            // switched off and on again, so keep its tag.
            camObject.Tag = "WeaponCam";
            f.WeaponCam = camObject.AddComponent<Camera>();
            f.Enemy = KitBuilder.CreateEnemy(r, new Vector3(0, 0, 40));
            f.Head = f.Enemy.Head!.SceneObject;
            // Falls back to the second body part if no object is called Torso; either way it
            // differs from the head in the contact test.
            f.Torso = f.Enemy.SceneObject.FindDeep("Torso") ?? f.Enemy.Parts[1].SceneObject;
            var t = r.CreateObject("Target");
            t.Transform.Position = target;
            var o = r.CreateObject("Bullet");
            o.AddComponent<AudioSource>();
            var body = r.CreateObject("bulletBody", o);
            var cam = r.CreateObject("bulletCam", o);
            // Starts switched off, so finding it active later shows that the bullet did it.
            cam.SetActive(false);
            // The component is added with its fields already filled, because it needs them as soon
            // as it starts.
            f.Bullet = o.AddComponent(new Bullet { bulletBody = body, bulletCam = cam, hitTransfrom = t.Transform, hit = f.Hit, fire = f.Fire });
        });
        return (rt, f);
    }

    [Fact]
    public void A_bullet_that_never_hits_ends_by_itself_and_gives_back_time_and_view()
    {
        var (rt, f) = BulletScene(new Vector3(0, 500, 0)); // nothing on the way
        using (rt)
        {
            Assert.Equal(Bullet.FreezeScale, rt.Time.Scale);
            Assert.False(f.WeaponCam.Enabled);
            Assert.True(f.Bullet.bulletCam.ActiveSelf);
            // One sound so far: the shot itself, played on starting.
            Assert.Equal(1, f.Bullet._audioSource!.OneShotCount);
            // With nothing to hit, only the bullet's own ending can restore the time scale and the
            // weapon camera within these 1200 frames.
            Run(rt, 20f);
            Assert.False(f.Bullet.IsAlive);
            Assert.Equal(1f, rt.Time.Scale);
            Assert.True(f.WeaponCam.Enabled);
        }
    }

    [Fact]
    public void Only_the_first_enemy_contact_plays_the_impact_and_fells_the_enemy()
    {
        var (rt, f) = BulletScene(new Vector3(0, 1.6f, 40));
        using (rt)
        {
            // The contact is made by hand and passed straight to the handlers, so the result does
            // not depend on the flight or the physics.
            var contact = new Collision(f.Head, f.Head.Transform.Position, Vector3.UnitY, null);
            f.Bullet.OnCollisionEnter(contact);
            // Neither a continuing contact nor a new one with another part of the same body may
            // count as a second impact.
            f.Bullet.OnCollisionStay(contact);
            f.Bullet.OnCollisionEnter(new Collision(f.Torso, f.Torso.Transform.Position, Vector3.UnitY, null));
            Assert.False(f.Bullet.once);
            Assert.False(f.Bullet.bulletBody.ActiveSelf);
            Assert.True(f.Enemy.IsRagdoll);
            var source = f.Bullet._audioSource!;
            Assert.Equal(2, source.OneShotCount); // the shot, then one impact
            Assert.Same(f.Hit, source.LastOneShot);
            // A short freeze, the fall in slow motion, then two seconds at normal speed.
            Run(rt, 5f);
            Assert.False(f.Bullet.IsAlive);
            Assert.Equal(1f, rt.Time.Scale);
        }
    }

    [Fact]
    public void Leaving_the_scene_while_the_bullet_flies_gives_the_next_scene_normal_time()
    {
        // Needs a catalogue of its own, as there must be a second scene to leave for. This bullet
        // has no clips and no audio source, so it must also start without them.
        var catalog = new SceneCatalog()
            .Add("Fixture", (r, _) =>
            {
                KitBuilder.CreateWorld(r);
                var t = r.CreateObject("Target");
                t.Transform.Position = new Vector3(0, 500, 0);
                var o = r.CreateObject("Bullet");
                o.AddComponent(new Bullet { bulletBody = r.CreateObject("bulletBody", o), bulletCam = r.CreateObject("bulletCam", o), hitTransfrom = t.Transform });
            })
            .Add("Menu", (r, _) => r.CreateObject("menu"));
        using var rt = new GameRuntime(catalog, new RuntimeServices { Profile = new MemoryProfile() });
        rt.Scenes.Load("Fixture");
        Run(rt, 0.1f);
        Assert.Equal(Bullet.FreezeScale, rt.Time.Scale);
        // The bullet is still in its freeze here, so its normal ending cannot have restored the
        // time; leaving the scene has to do it.
        rt.Scenes.Load("Menu");
        Run(rt, 0.1f);
        Assert.Null(rt.FindObjectOfType<Bullet>());
        Assert.Equal(1f, rt.Time.Scale);
    }

    [Fact]
    public void A_contact_off_the_enemy_layer_is_ignored()
    {
        var (rt, f) = BulletScene(new Vector3(0, 500, 0));
        using (rt)
        {
            var wall = rt.CreateObject("Wall");
            f.Bullet.OnCollisionEnter(new Collision(wall, Vector3.Zero, Vector3.UnitY, null));
            // The flag stays true until an enemy is hit, so the bullet can still score after
            // brushing a wall.
            Assert.True(f.Bullet.once);
            Assert.True(f.Bullet.bulletBody.ActiveSelf);
        }
    }

    [Fact]
    public void The_bullet_flies_to_its_target_at_a_watchable_pace_and_touches_it()
    {
        var (rt, f) = BulletScene(new Vector3(0, 1.6f, 40));
        using (rt)
        {
            // No contact is passed in by hand here: the bullet has to reach the head by its own
            // flight.
            f.Bullet.TargetPart = f.Head;
            Run(rt, 0.2f);
            Assert.True(f.Bullet.bulletBody.ActiveSelf); // frozen at first
            Run(rt, 2.5f);
            Assert.False(f.Bullet.bulletBody.ActiveSelf);
            Assert.True(f.Enemy.IsRagdoll);
        }
    }

    /// <summary>
    /// Holds the four objects that get switched on and off, and the two components that do the
    /// switching.
    /// </summary>
    private sealed class CutFixture
    {
        public SceneObject CrossHair = null!, CutScene = null!, GamePlay = null!, Environment = null!;
        public GamePlayController Controller = null!;
        public CutSceneManager Manager = null!;
    }

    private static (GameRuntime, CutFixture) CutScene(int level)
    {
        var f = new CutFixture();
        var rt = Runtime(r =>
        {
            f.CrossHair = r.CreateObject("crossHair");
            f.GamePlay = r.CreateObject("gamePlay");
            f.Environment = r.CreateObject("environment");
            // Starts switched off so that level one, which turns it on, can be told from later
            // levels, which leave it alone.
            f.Environment.SetActive(false);
            f.CutScene = r.CreateObject("cutScene");
            // The manager sits on the very object it hides, which is why its count stops once the
            // cut scene is inactive.
            f.Manager = f.CutScene.AddComponent(new CutSceneManager { crossHair = f.CrossHair, cutScene = f.CutScene, gamePlay = f.GamePlay });
            f.Controller = r.CreateObject("controller").AddComponent(new GamePlayController
            {
                crossHair = f.CrossHair, cutScene = f.CutScene, gamePlay = f.GamePlay, environment = f.Environment,
            });
        }, level);
        return (rt, f);
    }

    [Fact]
    public void Level_one_plays_the_cut_scene_for_900_fixed_steps()
    {
        var (rt, f) = CutScene(1);
        using (rt)
        {
            Assert.True(f.CutScene.ActiveSelf && f.Environment.ActiveSelf);
            Assert.False(f.GamePlay.ActiveSelf || f.CrossHair.ActiveSelf);
            while (f.Manager.time < 899) rt.RunFrame(Frame);
            // One step before the end the scene must still be showing. A frame of 1/60 second is
            // shorter than a fixed step of 0.02, so the loop can stop at exactly 899.
            Assert.True(f.CutScene.ActiveSelf);
            while (f.Manager.time < 900) rt.RunFrame(Frame);
            Assert.False(f.CutScene.ActiveSelf);
            Assert.True(f.GamePlay.ActiveSelf && f.CrossHair.ActiveSelf);
            // 900 steps of 0.02 seconds make 18 seconds.
            Assert.Equal(18f, f.Manager.time * rt.Time.FixedDelta, 2);
        }
    }

    [Fact]
    public void Skipping_starts_play_at_once_and_the_hidden_cut_scene_stops_counting()
    {
        var (rt, f) = CutScene(1);
        using (rt)
        {
            Run(rt, 2f);
            f.Controller._SkipButton();
            var counted = f.Manager.time;
            Assert.True(f.GamePlay.ActiveSelf && f.CrossHair.ActiveSelf);
            Assert.False(f.CutScene.ActiveSelf);
            Run(rt, 1f);
            // An unchanged count after a further second shows that the hidden manager no longer
            // runs.
            Assert.Equal(counted, f.Manager.time);
        }
    }

    [Fact]
    public void Later_levels_hide_the_cut_scene_from_the_start()
    {
        var (rt, f) = CutScene(2);
        using (rt)
        {
            Assert.False(f.CutScene.ActiveSelf);
            Assert.True(f.GamePlay.ActiveSelf);
            Assert.False(f.Environment.ActiveSelf); // left as the scene has it
            Run(rt, 1f);
            Assert.Equal(0, f.Manager.time);
        }
    }

    [Fact]
    public void The_banner_hides_itself_a_second_after_each_showing()
    {
        SceneObject banner = null!;
        using var rt = Runtime(r =>
        {
            banner = r.CreateObject("headShotText");
            // Despite its name the component only deactivates its object, as the IsAlive check
            // below confirms.
            banner.AddComponent<DestroyAfterTime>();
            banner.SetActive(false);
        });
        // The second round shows that the timer begins afresh with each showing and is not used up
        // by the first.
        for (var round = 0; round < 2; round++)
        {
            banner.SetActive(true);
            Run(rt, 0.9f);
            Assert.True(banner.ActiveSelf);
            // Together with the 54 frames before, these 9 make 1.05 seconds, just past the limit
            // of one.
            Run(rt, 0.15f);
            Assert.False(banner.ActiveSelf);
            Assert.True(banner.IsAlive);
        }
    }

    [Fact]
    public void Rotate_turns_by_its_speed_each_frame_whatever_the_frame_length()
    {
        SceneObject spinner = null!;
        using var rt = Runtime(r =>
        {
            spinner = r.CreateObject("spinner");
            spinner.AddComponent(new Rotate { speed = 10 });
        });
        // Clears the turns already made during the two frames that Runtime runs.
        spinner.Transform.LocalRotation = Quaternion.Identity;
        rt.RunFrame(1 / 60f);
        rt.RunFrame(1 / 20f);
        rt.RunFrame(1 / 144f);
        // Three frames at 10 degrees each make 30, although the frames last 1/60, 1/20 and 1/144
        // of a second.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // of 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.9999f);
    }
}
