/*
 * Plays real levels through LevelRun and reads back what the heads-up display shows, hears or
 * marks. The tests act on a run through KitCommands or direct calls on the player, step time with
 * Seconds or Frames, and then look at the widgets. Nothing on screen changes between those steps,
 * so a widget has to be read after time has moved on. The first class covers behaviour: damage
 * wedges, crosshair, objective progress, sounds and enemy markers. The second sets window sizes
 * and compares rectangles for overlap, screen edges and the scope's glass.
 */
using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Ui;
using Kestrel.Game.Audio;
using Kestrel.Game.Level;

namespace Kestrel.Game.Tests.Level;

public class LevelHudTests
{
    /// <summary>
    /// Looks the display up by type in the running scene; a level without one shows up as a null
    /// reference in the calling test.
    /// </summary>
    private static LevelHud Hud(LevelRun run) => run.Runtime.FindObjectOfType<LevelHud>()!;

    /// <summary>
    /// First throws when nobody is left alive, so a test must not ask for an enemy after killing
    /// them all.
    /// </summary>
    private static Enemy LivingEnemy(LevelRun run) => KitWorld.Of(run.Runtime)!.Enemies.First(e => !e.IsDead);

    [Theory]
    // how far the player turns left after facing the shooter, the wedge's turn clockwise from the top
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-45f, -45f)]
    public void A_hit_puts_a_wedge_towards_the_shooter_that_fades(float turn, float rotation)
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        // With the enemies holding fire, the hit applied below is the one that counts, and Single
        // can demand exactly one visible wedge.
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        var p = run.Player;
        var enemy = LivingEnemy(run);
        // Facing the shooter first makes the turn below the whole angle between view and shooter.
        // Turning 90 degrees left leaves the shooter on the right, so the wedge belongs at 90
        // degrees clockwise.
        p.LookAt(enemy.Transform.Position + new Vector3(0, 1.5f, 0));
        p.Yaw += turn;
        p.ApplyDamage(5f, enemy.SceneObject);
        run.Frames(1);
        var wedge = Hud(run).damageWedges.Single(w => w.Opacity > 0f);
        // Compares angles across the full-circle seam with 4 degrees of tolerance. For an expected
        // 180, a wedge at -179 differs by -359, which Wrap makes 1, so 181 is compared with 180
        // and passes.
        Assert.Equal(rotation, Wrap(wedge.Rotation - rotation) + rotation, 4f);
        Assert.True(wedge.Opacity > 0.9f);
        // A tenth of a second past the wedge's life, the opacity must be exactly zero, not merely
        // small.
        run.Seconds(LevelHud.WedgeSeconds + 0.1f);
        Assert.All(Hud(run).damageWedges, w => Assert.Equal(0f, w.Opacity));
    }

    /// <summary>
    /// Corrects by one turn at most, so it brings differences between -540 and 540 into the range
    /// -180 to 180.
    /// </summary>
    private static float Wrap(float d) => d > 180f ? d - 360f : d < -180f ? d + 360f : d;

    [Theory]
    // weapon in hand, whether its sight is a red dot
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Aiming_fades_the_crosshair_out_and_back_while_the_level_keeps_it_active(int weapon, bool redDot)
    {
        using var run = new LevelRun(2, p => p.WriteInt("PRIMARYWEAPON", weapon));
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        var hud = Hud(run);
        var crosshair = hud.crosshair!;
        var dot = hud.redDot!.SceneObject;
        // A switched-off dot counts as opacity 0, so the checks below accept either way of hiding
        // it.
        float Dot() => dot.ActiveSelf ? dot.Rect!.Opacity : 0f;
        Assert.Equal((1f, 0f), (crosshair.Opacity, Dot()));
        KitCommands.Run(run.Runtime, ["zoom", "on"]);
        run.Frames(3);
        Assert.InRange(crosshair.Opacity, 0.05f, 0.95f); // on its way, not a cut
        run.Seconds(0.4f);
        Assert.True(run.Player.IsAiming);
        // Weapon 1 ends with neither sight mark on screen, weapon 3 with the dot in place of the
        // crosshair.
        Assert.Equal((0f, redDot ? 1f : 0f), (crosshair.Opacity, Dot()));
        // The fade works on opacity alone: the controller's crosshair object must still be active
        // while nothing of it can be seen.
        Assert.True(run.Runtime.FindObjectOfType<GamePlayController>()!.crossHair.ActiveSelf);
        KitCommands.Run(run.Runtime, ["zoom", "off"]);
        run.Seconds(0.4f);
        Assert.Equal((1f, 0f), (crosshair.Opacity, Dot()));
    }

    [Fact]
    public void Progress_stands_beside_the_objectives_and_the_head_shot_banner_gives_the_distance()
    {
        using var run = new LevelRun(2); // "结束时剩余 60% 血量" and "3 个爆头"
        run.Seconds(0.5f);
        var gm = run.Gm;
        // The progress texts are reached as siblings of the second objective's text, so moving
        // them to another parent breaks this lookup.
        var second = gm.secondObjectiveText.SceneObject.Parent!.Find("secondObjectiveProgress")!.GetComponent<Text>()!;
        var third = gm.secondObjectiveText.SceneObject.Parent!.Find("thirdObjectiveProgress")!.GetComponent<Text>()!;
        Assert.Equal(("100 / 60", "0 / 3"), (second.Value, third.Value));
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        // Takes health from 100 to 55, which is below the wanted 60: the text must show the real
        // figure and not stop at the goal.
        run.Player.ApplyDamage(45f, null);
        // The callback lets the command step frames while it works, and a null answer is taken as
        // success.
        Assert.Null(KitCommands.Run(run.Runtime, ["kill", "head"], () => run.Frames(1)));
        run.Frames(2);
        Assert.Equal(("55 / 60", "1 / 3"), (second.Value, third.Value));
        // The objective captions keep their wording, as the counts live in the separate progress
        // texts.
        Assert.Equal(("结束时剩余 60% 血量", "3 个爆头"), (gm.secondObjectiveText.Value, gm.thirdObjectiveText.Value));
        Assert.True(gm.headShotText.ActiveSelf);
        Assert.Contains(((int)MathF.Round(run.Player.LastShotDistance)).ToString(), gm.headShotLabel!.Value);
        // The lower bound matters too: a distance left at zero would round to a 0 that the banner
        // could contain by chance.
        Assert.InRange(run.Player.LastShotDistance, 1f, 14.99f);
    }

    [Fact]
    public void Hits_and_kills_sound_and_mark_differently()
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        var audio = Hud(run).SceneObject.GetComponent<AudioSource>()!;
        var p = run.Player;
        var enemy = LivingEnemy(run);
        // Stand the player 6 m in front of the enemy and aim at its chest with a weak shot.
        var chest = enemy.Parts.First(x => x.Kind == BodyPartKind.Torso).Transform.Position + new Vector3(0, 0.25f, 0);
        // Fires one shot of the given damage from 6 m and returns the clip the display's audio
        // source played last. It acts on the same enemy each time, so the harmless shot has to
        // come before the deadly one.
        AudioClip? Shoot(int damage)
        {
            p.CurrentWeapon!.Damage = damage;
            // Without spread the shot goes where the player looks, so a miss cannot decide the
            // result.
            p.CurrentWeapon.Spread = 0f;
            p.Transform.Position = new Vector3(chest.X, enemy.Transform.Position.Y, chest.Z - 6f);
            run.Seconds(0.5f);
            // The torso is read again here because half a second has passed since the player was
            // placed, and the chest may have moved.
            p.LookAt(enemy.Parts.First(x => x.Kind == BodyPartKind.Torso).Transform.Position + new Vector3(0, 0.25f, 0));
            // A refused shot fails at this point; otherwise the clip of an earlier shot would be
            // returned as if it were new.
            Assert.True(p.Fire());
            run.Frames(2);
            return audio.LastOneShot;
        }
        Assert.Same(SoundSynth.Hit, Shoot(1));
        // The tint is taken between the shots because the kill is shown on the same image.
        var hitTint = Hud(run).hitMarkerImage!.Color;
        Assert.True(run.Gm.hitMarker!.ActiveSelf);
        Assert.Same(SoundSynth.Kill, Shoot(1000));
        Assert.NotEqual(hitTint, Hud(run).hitMarkerImage!.Color);
    }

    [Fact]
    public void The_last_enemies_are_marked_after_twenty_seconds_without_contact()
    {
        using var run = new LevelRun(2);
        run.Seconds(0.5f);
        KitCommands.Run(run.Runtime, ["ceasefire", "on"]);
        // Leaves two enemies standing, which is the number of markers expected further down.
        for (var i = 0; i < run.Gm.totalEnemies - 2; i++) Assert.Null(KitCommands.Run(run.Runtime, ["kill"], () => run.Frames(1)));
        // Stops one second short of the limit; the 1.5 seconds that follow end half a second
        // beyond it, so both sides of the threshold are checked.
        run.Seconds(LevelHud.MarkAfterSeconds - 1f);
        var hud = Hud(run);
        Assert.False(hud.MarkingEnemies);
        run.Seconds(1.5f);
        Assert.True(hud.MarkingEnemies);
        // Markers not in use stay in the list at opacity 0, hence the filter before counting.
        Assert.Equal(2, hud.enemyMarkers.Count(m => m.Opacity > 0f));
        // Facing one of them, its marker stands above the middle of the view, pointing down at it.
        var target = LivingEnemy(run);
        run.Player.LookAt(target.Transform.Position + new Vector3(0, 1.2f, 0));
        run.Frames(1);
        // Marker positions are measured from the middle of the view, so the shortest one belongs
        // to the enemy being faced and not to the other survivor.
        var over = hud.enemyMarkers.Where(m => m.Opacity > 0f).MinBy(m => m.Position.Length())!;
        Assert.InRange(over.Position.X, -3f, 3f);
        // Y grows downwards, so a negative value is above the middle.
        Assert.InRange(over.Position.Y, -120f, -2f);
        Assert.Equal(0f, over.Rotation);
        // One point of damage from an enemy is contact enough to end the marking by the next
        // frame.
        run.Player.ApplyDamage(1f, LivingEnemy(run).SceneObject);
        run.Frames(1);
        Assert.False(hud.MarkingEnemies);
    }
}

/// <summary>
/// Most checks here compare rectangles in canvas units; the scope test converts to pixels because
/// its parts need not share a canvas scale.
/// </summary>
public class LevelHudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]   // wide
    [InlineData(1000, 1000)]  // square
    [InlineData(720, 1280)]   // tall
    [InlineData(1280, 1024)]  // nearly square landscape
    public void No_two_play_display_boxes_overlap_on_any_screen_shape(int width, int height)
    {
        using var run = new LevelRun(2);
        // The size changes after the level has started, so the frames below must pass before the
        // rectangles follow it.
        run.Runtime.Ui.ScreenSize = new Vector2(width, height);
        run.Frames(3);
        var hud = run.Runtime.FindObjectOfType<LevelHud>()!;
        var play = run.Gm.gamePlayPanel;
        var boxes = new List<(string Name, RectF Rect)>();
        // These names are looked up as they stand in the play panel, so renaming a box there fails
        // here with a null reference.
        foreach (var name in (string[])["Health", "Objectives", "Kills", "Time", "PauseButton", "Ammo", "WeaponName", "Grenades", "HealthKitButton"])
            boxes.Add((name, play.Find(name)!.Rect!.World));
        // Shown only for a moment, but never on top of the others when they do show.
        boxes.Add(("headShotText", hud.bannerRect!.Resolve(play.Rect!.World)));
        boxes.Add(("Breath", hud.breathRect!.Resolve(play.Rect!.World)));
        var centre = play.Rect!.World.Min + play.Rect.World.Size * 0.5f;
        var wedges = new List<(string, RectF)>();
        // Eight positions around the ring stand for all directions a hit can come from.
        for (var deg = 0; deg < 360; deg += 45) wedges.Add(("wedge " + deg, WedgeBounds(centre, hud.WedgeRadius, deg)));

        var canvas = play.Rect.World;
        foreach (var (name, r) in boxes)
            Assert.True(r.Min.X >= canvas.Min.X && r.Min.Y >= canvas.Min.Y && r.Min.X + r.Size.X <= canvas.Min.X + canvas.Size.X + 0.01f
                && r.Min.Y + r.Size.Y <= canvas.Min.Y + canvas.Size.Y + 0.01f, $"{name} leaves the screen at {width}x{height}: {r}");
        // Takes each pair once: the nine named boxes with the banner and the breath make 11 boxes
        // and 55 pairs.
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i].Rect, boxes[j].Rect), $"{boxes[i].Name} overlaps {boxes[j].Name} at {width}x{height}");
            // The breath and banner sit inside the ring's middle area, not among the wedges' boxes.
            if (boxes[i].Name is "headShotText" or "Breath") continue;
            foreach (var (w, r) in wedges)
                Assert.False(Overlap(boxes[i].Rect, r), $"{w} overlaps {boxes[i].Name} at {width}x{height}");
        }
    }

    [Theory]
    // window, the least share of the screen's shorter side the glass keeps (1: all of it)
    [InlineData(1280, 720, 1f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(1000, 1000, 0.6f)]  // the kits move beside the ammunition so the glass stays large
    [InlineData(1280, 800, 0.9f)]
    [InlineData(1280, 1024, 0.7f)]
    public void Through_the_scope_no_counter_lies_on_the_lens(int width, int height, float share)
    {
        using var run = new LevelRun(2);
        run.Runtime.Ui.ScreenSize = new Vector2(width, height);
        run.Frames(3);
        KitCommands.Run(run.Runtime, ["weapon", "6"]);
        KitCommands.Run(run.Runtime, ["zoom", "on"]);
        run.Frames(20);
        // Guards the measurements below, which would say nothing about the scope if the zoom had
        // not brought it up.
        Assert.True(run.Gm.scopeImage.SceneObject.ActiveInHierarchy);
        run.Runtime.Ui.Layout();
        // Multiplies a rectangle by the pixel scale of its own canvas, so that objects under
        // differently scaled canvases can be compared with each other and with the window.
        RectF Pixels(SceneObject o)
        {
            var scale = o.GetComponentInParent<Canvas>()!.PixelScale;
            return new RectF(o.Rect!.World.Min * scale, o.Rect.World.Size * scale);
        }
        var glass = Pixels(run.Gm.scopeSprite.SceneObject);
        var centre = glass.Min + glass.Size * 0.5f;
        Assert.True(Vector2.Distance(new Vector2(width, height) * 0.5f, centre) < 0.5f, $"glass centred at {centre}");
        Assert.Equal(glass.Size.X, glass.Size.Y, 3);
        var shorter = MathF.Min(width, height);
        // For the 1000 by 1000 window and a share of 0.6 the glass may measure 599 to 1001 pixels:
        // it may shrink to make room, but not below the share.
        Assert.InRange(glass.Size.X, shorter * share - 1, shorter + 1);
        // The black bars meet the glass: no strip of the world shows round it.
        foreach (var bar in run.Gm.scopeImage.SceneObject.Children.Where(c => c.Name != "scopeSprite"))
        {
            var b = Pixels(bar);
            // A positive gap is a strip of world between bar and glass, a negative one an overlap.
            // In a 1280 by 720 window a full 720 glass starts at 280, so the left bar must end
            // there. Names other than Left, Right and Top are measured as the bottom bar.
            var gap = bar.Name switch
            {
                "Left" => glass.Min.X - (b.Min.X + b.Size.X), "Right" => b.Min.X - (glass.Min.X + glass.Size.X),
                "Top" => glass.Min.Y - (b.Min.Y + b.Size.Y), _ => b.Min.Y - (glass.Min.Y + glass.Size.Y),
            };
            Assert.InRange(gap, -0.5f, 0.5f);
        }

        // ScopeLens gives the radius of the clear lens as a share of the glass width, as it is
        // compared with distances from the centre.
        var lens = glass.Size.X * Kestrel.Game.LevelSelection.LevelPictures.ScopeLens;
        // Boxes that are hidden or at most half opaque do not count as covering the lens.
        var shown = run.Gm.gamePlayPanel.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<Image>() is { } i && i.Color.A > 0.5f).ToList();
        // Keeps the loop from passing on an empty list.
        Assert.Contains(shown, c => c.Name == "Ammo");
        foreach (var box in shown)
        {
            var r = Pixels(box);
            // Clamping the centre into the box gives the box's closest point. For a centre at
            // (500, 500) and a box from (800, 900) to (950, 980) that is (800, 900), 500 pixels
            // away.
            var nearest = Vector2.Clamp(centre, r.Min, r.Min + r.Size);
            Assert.True(Vector2.Distance(nearest, centre) >= lens, $"{box.Name} lies on the lens at {width}x{height}");
        }
    }

    [Theory]
    // canvas size, whether the head-shot banner stands above the crosshair (else below it, clear of the top boxes)
    [InlineData(1024, 576, true)]   // 16:9
    [InlineData(1229, 576, true)]   // 64:30
    [InlineData(720, 576, false)]   // 5:4
    [InlineData(576, 1024, true)]   // portrait: the top boxes end high above it
    public void The_head_shot_banner_keeps_above_the_crosshair_where_the_top_boxes_leave_room(float width, float height, bool above)
    {
        // LayoutFor needs only the canvas size, so no level is started. The banner's Y counts from
        // the crosshair, negative upwards.
        var (_, _, banner, _) = LevelHud.LayoutFor(new Vector2(width, height));
        Assert.Equal(above, banner.Y < 0);
    }

    // The 96 × 30 wedge turned about its middle, which stands on the ring at `deg` clockwise from the top.
    private static RectF WedgeBounds(Vector2 centre, float radius, float deg)
    {
        var a = deg * MathF.PI / 180f;
        var mid = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
        var (c, s) = (MathF.Cos(a), MathF.Sin(a));
        // Half the width and height of the upright box round the turned wedge. At 0 degrees they
        // are 48 and 15, at 90 they swap, and at 45 both are about 44.5.
        var hx = MathF.Abs(48 * c) + MathF.Abs(15 * s);
        var hy = MathF.Abs(48 * s) + MathF.Abs(15 * c);
        return new RectF(mid.X - hx, mid.Y - hy, 2 * hx, 2 * hy);
    }

    /// <summary>
    /// Strict comparisons let boxes share an edge: one ending at 100 and another starting at 100 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;
}
