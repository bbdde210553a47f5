using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level;

/// <summary>Builds the sniper kill camera: a bullet with its own chase camera, sent from the muzzle to the part it hit.</summary>
public static class KillCamera
{
    private static readonly Lazy<Mesh> BulletMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, -0.06f), 0.012f, 0.012f, 0.1f, 8, Color.Hex(0xB08D57));
        b.AddBox(new Vector3(0, 0, 0.03f), new Vector3(0.018f, 0.018f, 0.05f), Color.Hex(0xC9A46A));
        // A faint trail so the bullet reads at a distance.
        b.AddBox(new Vector3(0, 0, -0.6f), new Vector3(0.006f, 0.006f, 1.0f), new Color(1f, 0.95f, 0.8f, 0.5f));
        return b.Build("sniper-bullet");
    });

    private static readonly Material BulletMaterial = new() { Name = "sniper-bullet", Emission = new Color(0.3f, 0.25f, 0.15f) };

    /// <summary>Sends a bullet from <paramref name="from"/> to <paramref name="hitPart"/>; the clips may be null.</summary>
    public static Bullet Spawn(GameRuntime runtime, Vector3 from, Vector3 to, SceneObject hitPart, AudioClip? fire, AudioClip? hit)
    {
        return runtime.Build(() =>
        {
            var target = runtime.CreateObject("KillCamTarget");
            target.Transform.Position = to;

            var o = runtime.CreateObject("SniperBullet");
            o.Transform.Position = from;
            o.Transform.LookAt(to);
            o.AddComponent<AudioSource>();

            var body = runtime.CreateObject("bulletBody", o);
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = BulletMesh.Value;
            r.Material = BulletMaterial;

            // Chase view: a little behind, above and to the side, looking along the flight.
            var cam = runtime.CreateObject("bulletCam", o);
            cam.Transform.LocalPosition = new Vector3(0.18f, 0.08f, -0.55f);
            var c = cam.AddComponent<Camera>();
            c.Depth = 50;
            c.FieldOfView = 50f;
            c.Near = 0.02f;
            cam.SetActive(false);

            var bullet = new Bullet
            {
                bulletBody = body, bulletCam = cam, hitObject = hitPart, hitTransfrom = target.Transform, fire = fire, hit = hit,
                TargetPart = hitPart,
            };
            o.AddComponent(bullet);
            cam.AddComponent(new KillCameraView { bullet = bullet });
            bullet.TargetMarker = target; // removed with the bullet
            return bullet;
        });
    }
}
