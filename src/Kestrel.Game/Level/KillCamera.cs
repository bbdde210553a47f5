using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level;

/// <summary>Builds the sniper kill camera: a bullet with its own chase camera, sent from the muzzle to the part it hit.</summary>
public static class KillCamera
{
    /// <summary>How far ahead of the eye the flight starts: past the muzzle and its smoke, so nothing of the shooter's sits at the lens.</summary>
    public const float StartAhead = 1.5f;

    /// <summary>Length of the glowing trail behind the bullet; it ends short of the chase camera.</summary>
    public const float TrailLength = 0.2f;

    // Lying along +z, the way it flies: a brass case and a copper point, drawn a little larger than life to read.
    private static readonly Lazy<Mesh> BulletMesh = new(() =>
    {
        var b = new MeshBuilder();
        const float r = 0.011f;
        AlongZ(b, -0.05f, 0.02f, r, r, Color.Hex(0xC9A24E), cap: true);      // case
        AlongZ(b, 0.02f, 0.045f, r * 0.96f, r * 0.62f, Color.Hex(0xB4683A), cap: false); // ogive
        AlongZ(b, 0.045f, 0.062f, r * 0.62f, 0f, Color.Hex(0xC77A45), cap: false);
        return b.Build("sniper-bullet");
    });

    // A thin hot streak that fades to nothing behind the bullet: two crossed ribbons, so it reads from any side.
    private static readonly Lazy<Mesh> TrailMesh = new(() =>
    {
        var b = new MeshBuilder();
        var hot = new Color(1f, 0.86f, 0.55f, 0.85f);
        var gone = new Color(1f, 0.7f, 0.4f, 0f);
        const float w = 0.0045f, z0 = -0.05f, z1 = -0.05f - TrailLength;
        b.AddQuad(new(-w, 0, z0), new(w, 0, z0), new(0, 0, z1), new(0, 0, z1), hot, hot, gone, gone);
        b.AddQuad(new(w, 0, z0), new(-w, 0, z0), new(0, 0, z1), new(0, 0, z1), hot, hot, gone, gone);
        b.AddQuad(new(0, -w, z0), new(0, w, z0), new(0, 0, z1), new(0, 0, z1), hot, hot, gone, gone);
        b.AddQuad(new(0, w, z0), new(0, -w, z0), new(0, 0, z1), new(0, 0, z1), hot, hot, gone, gone);
        return b.Build("sniper-bullet-trail");
    });

    private static void AlongZ(MeshBuilder b, float z0, float z1, float r0, float r1, Color color, bool cap)
    {
        const int sides = 10;
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides; var a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            var shade = color.Scaled(0.8f + 0.2f * MathF.Max(0f, (d0.Y + d1.Y) * 0.5f));
            if (r1 > 0f) b.AddQuad(new Vector3(0, 0, z0) + d0 * r0, new Vector3(0, 0, z0) + d1 * r0, new Vector3(0, 0, z1) + d1 * r1, new Vector3(0, 0, z1) + d0 * r1, shade);
            else b.AddTriangle(new Vector3(0, 0, z0) + d0 * r0, new Vector3(0, 0, z0) + d1 * r0, new Vector3(0, 0, z1), shade);
            if (cap) b.AddTriangle(new Vector3(0, 0, z0), new Vector3(0, 0, z0) + d1 * r0, new Vector3(0, 0, z0) + d0 * r0, color.Scaled(0.7f));
        }
    }

    private static readonly Material BulletMaterial = new() { Name = "sniper-bullet", Emission = new Color(0.22f, 0.16f, 0.08f), CastsShadow = false };
    private static readonly Material TrailMaterial = new() { Name = "sniper-bullet-trail", Unlit = true, Transparent = true, CastsShadow = false };

    /// <summary>Sends a bullet from <paramref name="from"/> to <paramref name="hitPart"/>; the clips may be null.</summary>
    public static Bullet Spawn(GameRuntime runtime, Vector3 from, Vector3 to, SceneObject hitPart, AudioClip? fire, AudioClip? hit)
    {
        // Start past the muzzle when there is room, and never beyond the target.
        var path = to - from;
        var length = path.Length();
        if (length > StartAhead * 2f) from += path / length * StartAhead;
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
            var trail = runtime.CreateObject("Trail", body);
            var tr = trail.AddComponent<MeshRenderer>();
            tr.Mesh = TrailMesh.Value;
            tr.Material = TrailMaterial;

            // Chase view: a little behind, above and to the side, looking along the flight.
            var cam = runtime.CreateObject("bulletCam", o);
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
            var view = new KillCameraView { bullet = bullet };
            cam.AddComponent(view);
            cam.Transform.LocalPosition = view.chaseOffset;
            bullet.TargetMarker = target; // removed with the bullet
            return bullet;
        });
    }
}
