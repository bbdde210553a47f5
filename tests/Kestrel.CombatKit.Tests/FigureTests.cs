/*
 * Casts rays at a standing enemy to check that its body has no holes and that the neck belongs to
 * the head. Both tests hold fire and run two frames before measuring the figure.
 */
using System.Numerics;

namespace Kestrel.CombatKit.Tests;

public class FigureTests
{
    [Fact]
    public void A_standing_figure_has_no_gaps_from_boots_to_helmet()
    {
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(0, 0, 10));
        a.World.CeaseFire = true;
        a.Frames(2);
        var foot = e.Transform.Position;
        var missed = new List<float>();
        for (var h = 0.1f; h <= 1.85f; h += 0.002f)
        {
            // Level rays across the figure's middle, from the side and from the front.
            var across = a.World.Raycast(foot + new Vector3(-5, h, 0), Vector3.UnitX, 10, out var side, a.Player.SceneObject) && side.Object.Tag == KitKeys.FleshTag;
            var front = a.World.Raycast(foot + new Vector3(0, h, -5), Vector3.UnitZ, 10, out var hit, a.Player.SceneObject) && hit.Object.Tag == KitKeys.FleshTag;
            // Heights are tried 2 mm apart, and either ray is enough: a front ray may pass between
            // the legs as long as the side ray meets one.
            if (!(front || across)) missed.Add(h);
        }
        Assert.Empty(missed);
    }

    [Fact]
    public void A_shot_at_the_neck_is_a_head_hit()
    {
        using var a = new Arena();
        var e = a.AddEnemy(new Vector3(0, 0, 12));
        a.World.CeaseFire = true;
        a.Frames(2);
        // The head part's own origin serves as the neck, so the level ray tests the lowest region
        // the head must cover.
        var neck = e.Head!.Transform.Position;
        Assert.True(a.World.Raycast(neck - new Vector3(0, 0, 6), Vector3.UnitZ, 12, out var hit));
        Assert.Equal(e.Head.SceneObject, hit.Object);
    }
}
