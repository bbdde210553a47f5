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
        bool Blocked() => a.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out var h, a.Player.SceneObject) && h.Object.Name == "Wall";
        Assert.False(Blocked());
        group!.SetActive(true);
        Assert.True(Blocked());
        Assert.True(a.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out var hit, a.Player.SceneObject));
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

    private sealed class Probe : Component
    {
        public int Entered, Contacts, Stays;
        public override void OnTriggerEnter(SceneObject other) => Entered++;
        public override void OnCollisionEnter(Collision collision) => Contacts++;
        public override void OnCollisionStay(Collision collision) => Stays++;
        protected override bool WantsUpdate => false;
    }

    [Fact]
    public void Triggers_report_who_entered_once_and_bodies_report_contacts()
    {
        Probe? trigger = null;
        using var a = new Arena(build: (rt, _) =>
        {
            var t = rt.CreateObject("Trigger");
            t.Transform.Position = new Vector3(0, 1, 3);
            t.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 1), IsTrigger = true });
            trigger = t.AddComponent<Probe>();
        });
        var player = a.Player.SceneObject.AddComponent<Probe>();
        a.Runtime.Input.SetKey(Kestrel.Engine.Input.Key.W, true);
        a.Seconds(2);
        Assert.Equal(1, trigger!.Entered);
        Assert.True(a.Player.Transform.Position.Z > 5f, "a trigger pushes nothing");
        Assert.True(player.Contacts >= 1 && player.Stays > 10, $"{player.Contacts} {player.Stays}");
    }
}
