using System.Numerics;
using Kestrel.CombatKit;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the pooled particles as camera-facing quads in raylib's batch: blended puffs and solid bits first,
/// then glowing ones added on top. Depth is tested but not written, so puffs sit in the scene without
/// cutting holes in each other. Fog and the scene's light are applied per particle on the CPU (a handful
/// of particles, not worth a shader). Nothing is allocated per frame.
/// </summary>
public sealed unsafe class EffectsRenderer : IDisposable
{
    private const int GlQuads = 0x0007;
    private Texture2D _puff;
    private bool _ready;

    /// <summary>Particles drawn last frame.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Draws <paramref name="fx"/>'s particles; call inside the world's 3D pass with its view matrices set.</summary>
    public void Draw(ShotEffects fx, Vector3 eye, Vector3 right, Vector3 up, RenderSettings s)
    {
        var live = fx.Particles.Live;
        LastDrawn = 0;
        if (live.Length == 0) return;
        if (!_ready) Init();
        var fogK = s.Fog ? MathF.Max(0f, s.FogDensity) : 0f;
        var light = Light(s);
        BeginPasses();
        for (var pass = 0; pass < 2; pass++)
        {
            var glowing = pass == 1;
            BeginPass(glowing);
            for (var i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                var isGlow = p.Look is ParticleLook.Glow or ParticleLook.Spark;
                if (isGlow != glowing) continue;
                // Smoke and dust fade out as they reach the eye: a puff at arm's length covers much of the screen,
                // every covered pixel is blended, and smoke in the player's face only hides the fight.
                var nearFade = p.Look == ParticleLook.Puff ? NearFade(Vector3.Distance(p.Position, eye), p.Size) : 1f;
                if (nearFade <= 0f) continue;
                Quad(in p, eye, right, up, fogK, s.FogColor, light, nearFade);
                LastDrawn++;
            }
            EndPass();
        }
        EndPasses();
    }

    /// <summary>
    /// Makes the puff and draws a speck in both passes inside the world's 3D pass, so a software rasteriser
    /// compiles their pixel code here rather than at the first shot's smoke.
    /// </summary>
    public void Warm()
    {
        if (!_ready) Init();
        BeginPasses();
        for (var pass = 0; pass < 2; pass++)
        {
            BeginPass(pass == 1);
            Rlgl.Color4ub(255, 255, 255, 1);
            UvQuad(new(0, 0, -1), new(0.001f, 0, -1), new(0.001f, 0.001f, -1), new(0, 0.001f, -1), solid: false);
            EndPass();
        }
        EndPasses();
    }

    private static void BeginPasses()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    private void BeginPass(bool glowing)
    {
        Rlgl.SetBlendMode(glowing ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_puff.Id);
        Rlgl.Begin(GlQuads);
    }

    private static void EndPass()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private static void EndPasses()
    {
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 Light(RenderSettings s)
    {
        var sun = new Vector3(s.SunLight.R, s.SunLight.G, s.SunLight.B);
        var amb = new Vector3(s.AmbientLight.R, s.AmbientLight.G, s.AmbientLight.B);
        return Vector3.Min(Vector3.One * 1.2f, amb + sun * 0.55f);
    }

    /// <summary>How much of a puff shows at <paramref name="distance"/> from the eye: none within one and a half of its sizes.</summary>
    private static float NearFade(float distance, float size)
    {
        var from = 1.5f * size + 0.3f;
        return Math.Clamp((distance - from) / (from + 0.5f), 0f, 1f);
    }

    private static void Quad(in Particle p, Vector3 eye, Vector3 right, Vector3 up, float fogK, Engine.Color fog, Vector3 light, float opacity)
    {
        var c = p.Color;
        var d = Vector3.Distance(p.Position, eye) * fogK;
        var clear = fogK > 0 ? MathF.Exp(-d * d) : 1f;
        Vector3 rgb;
        var alpha = c.A * opacity;
        if (p.Look is ParticleLook.Glow or ParticleLook.Spark)
        {
            // Light added to the frame: fog only dims it.
            rgb = new Vector3(c.R, c.G, c.B) * (clear * alpha);
            alpha = 1f;
        }
        else
        {
            var lit = new Vector3(c.R, c.G, c.B) * light;
            rgb = Vector3.Lerp(new Vector3(fog.R, fog.G, fog.B), lit, clear);
        }
        Rlgl.Color4ub(B(rgb.X), B(rgb.Y), B(rgb.Z), B(alpha));

        var size = p.Size;
        Vector3 a, b, cc, dd;
        if (p.Look == ParticleLook.Spark && p.Velocity.LengthSquared() > 1e-4f)
        {
            // A streak along its motion, as long as a fortieth of a second of flight.
            var along = p.Velocity * 0.025f;
            var toEye = eye - p.Position;
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * size : right * size;
            a = p.Position - along - side; b = p.Position + along - side; cc = p.Position + along + side; dd = p.Position - along + side;
            UvQuad(a, b, cc, dd, solid: true);
            return;
        }
        var (sn, cs) = MathF.SinCos(p.Spin * p.Age + p.Spin);
        var r = (right * cs + up * sn) * size;
        var u = (up * cs - right * sn) * size;
        a = p.Position - r - u; b = p.Position + r - u; cc = p.Position + r + u; dd = p.Position - r + u;
        UvQuad(a, b, cc, dd, solid: p.Look == ParticleLook.Chunk);
    }

    private static void UvQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool solid)
    {
        // Solid bits sample the puff's opaque middle only.
        float lo = solid ? 0.47f : 0f, hi = solid ? 0.53f : 1f;
        Rlgl.TexCoord2f(lo, hi); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(hi, hi); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(hi, lo); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(lo, lo); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void Init()
    {
        // A soft, slightly lumpy puff: white, with alpha falling off from the middle.
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var lump = 0.08f * MathF.Sin(MathF.Atan2(dy, dx) * 5f + r * 6f);
            var a = Math.Clamp(1f - (r + lump), 0f, 1f);
            a = a * a * (3 - 2 * a);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        fixed (byte* p = px)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _puff = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
        _ready = true;
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadTexture(_puff);
        _ready = false;
    }
}
