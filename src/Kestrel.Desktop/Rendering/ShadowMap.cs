using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Where a sun shadow map looks: an orthographic box along the sun around a centre, its sides moved only in whole
/// texels so the shadow edges of still things stay put while the view moves.
/// </summary>
internal static class ShadowFit
{
    /// <summary>The sun's view: from the origin towards where the light goes.</summary>
    public static Matrix4x4 LightView(Vector3 sunDirection)
    {
        var d = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : Vector3.UnitY;
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Raymath.MatrixLookAt(Vector3.Zero, -d, up);
    }

    /// <summary>
    /// The projection of a square of <paramref name="halfSize"/> metres around <paramref name="centre"/>, snapped to
    /// the map's texel grid, reaching <paramref name="depth"/> metres either side along the light.
    /// </summary>
    public static Matrix4x4 Projection(Matrix4x4 lightView, Vector3 centre, float halfSize, float depth, int texels)
    {
        var c = Raymath.Vector3Transform(centre, lightView);
        var texel = 2f * halfSize / Math.Max(1, texels);
        var x = MathF.Floor(c.X / texel) * texel;
        var y = MathF.Floor(c.Y / texel) * texel;
        var z = MathF.Floor(-c.Z);
        return Raymath.MatrixOrtho(x - halfSize, x + halfSize, y - halfSize, y + halfSize, z - depth, z + depth);
    }

    /// <summary>
    /// Scale and offset per axis taking map coordinates of one orthographic projection (sun view to map) to another's
    /// along the same sun.
    /// </summary>
    public static (Vector3 Scale, Vector3 Offset) Relate(Matrix4x4 from, Matrix4x4 to)
    {
        var scale = new Vector3(to.M11 / from.M11, to.M22 / from.M22, to.M33 / from.M33);
        return (scale, new Vector3(to.M14 - scale.X * from.M14, to.M24 - scale.Y * from.M24, to.M34 - scale.Z * from.M34));
    }

    /// <summary>World to map coordinates (0..1 across, depth 0..1), the depth pulled towards the light by <paramref name="bias"/>.</summary>
    public static Matrix4x4 Sampling(Matrix4x4 viewProjection, float bias) =>
        Raymath.MatrixMultiply(viewProjection, Raymath.MatrixMultiply(Raymath.MatrixScale(0.5f, 0.5f, 0.5f), Raymath.MatrixTranslate(0.5f, 0.5f, 0.5f - bias)));
}

/// <summary>A depth-only target the sun's view is drawn into, sampled with hardware comparison (2 × 2 filtered).</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; }
    public uint Texture { get; }
    public int Size { get; }
    public float HalfSize { get; set; }
    public Matrix4x4 View { get; set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; set; } = Matrix4x4.Identity;
    /// <summary>World to map coordinates for the lit shaders; the default puts everything outside the map (lit).</summary>
    public Matrix4x4 Sampling { get; set; } = Raymath.MatrixTranslate(-10f, -10f, -10f);
    /// <summary>The sun's view space to map coordinates (the sampling without the view).</summary>
    public Matrix4x4 FromLightView { get; private set; } = Raymath.MatrixTranslate(-10f, -10f, -10f);

    private ShadowMap(uint framebuffer, uint texture, int size)
    {
        Framebuffer = framebuffer; Texture = texture; Size = size;
    }

    /// <summary>
    /// A map of <paramref name="size"/>² texels, or null where the driver gives no usable depth target. A filtered
    /// map blends four comparisons (soft edges); an unfiltered one makes one, which a software rasteriser does at a
    /// fraction of the cost.
    /// </summary>
    public static ShadowMap? Create(int size, bool filtered = true)
    {
        uint fbo = 0, tex = 0;
        try
        {
            fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return null;
            tex = Rlgl.LoadTextureDepth(size, size, false);
            if (tex == 0) { Rlgl.UnloadFramebuffer(fbo); return null; }
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo)) { Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex); return null; }
            Gl.BindTexture(Gl.Texture2D, tex);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, filtered ? Gl.Linear : Gl.Nearest);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, filtered ? Gl.Linear : Gl.Nearest);
            // Outside the map nothing is shadowed.
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToBorder);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToBorder);
            ReadOnlySpan<float> white = [1f, 1f, 1f, 1f];
            unsafe { fixed (float* p = white) Gl.TexParameterfv(Gl.Texture2D, Gl.TextureBorderColor, p); }
            Gl.BindTexture(Gl.Texture2D, 0);
            var map = new ShadowMap(fbo, tex, size);
            map.Clear();
            return map;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            return null;
        }
    }

    /// <summary>Binds the map for drawing into it, emptied.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Gl.Clear(Gl.DepthBufferBit);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    private void Clear()
    {
        Begin();
        End();
    }

    /// <summary>Aims the map at a square around <paramref name="centre"/>.</summary>
    public void Aim(Vector3 sunDirection, Vector3 centre, float halfSize, float depth, float biasMetres)
    {
        HalfSize = halfSize;
        View = ShadowFit.LightView(sunDirection);
        Projection = ShadowFit.Projection(View, centre, halfSize, depth, Size);
        Sampling = ShadowFit.Sampling(Raymath.MatrixMultiply(View, Projection), biasMetres / (2f * depth));
        FromLightView = ShadowFit.Sampling(Projection, biasMetres / (2f * depth));
    }

    /// <summary>
    /// Per-axis scale and offset from <paramref name="from"/>'s map coordinates to this map's: both look along the
    /// same sun with orthographic boxes, so one is the other stretched and moved, and a pixel needs only one of them
    /// passed down from its vertex.
    /// </summary>
    public (Vector3 Scale, Vector3 Offset) From(ShadowMap from) => ShadowFit.Relate(from.FromLightView, FromLightView);

    public float TexelMetres => 2f * HalfSize / Size;

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Texture);
    }
}

/// <summary>The few GL calls raylib does not wrap: texture comparison state and a depth-only clear.</summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const uint DepthBufferBit = 0x100;
    public const int Samples = 0x80A9;

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    public static extern void BindTexture(int target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(int target, int name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameterfv")]
    public static extern void TexParameterfv(int target, int name, float* value);

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    public static extern void Clear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    public static extern void GetIntegerv(int name, int* value);

    /// <summary>Samples per pixel of the bound framebuffer (0 or 1 without multisampling).</summary>
    public static int CurrentSamples()
    {
        try { int v = 0; GetIntegerv(Samples, &v); return v; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }
}
