using System.Numerics;
using System.Runtime.InteropServices;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Kestrel.Engine.Rendering.Mesh;
using EngineMaterial = Kestrel.Engine.Rendering.Material;
using EngineColor = Kestrel.Engine.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws the world seen by the scene's main camera: the sky, static and moving meshes lit by the sun
/// with our own fog, instanced batches, see-through surfaces, and the first-person layer on top.
/// Everything it needs each frame lives in lists kept from frame to frame, so a steady frame allocates
/// nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IWorldRenderer, IDisposable
{
    private const float FirstPersonNear = 0.01f;
    private const float FirstPersonFar = 50f;
    private const long UnusedFramesBeforeUnload = 600;

    private readonly List<MeshRenderer> _opaque = [];
    private readonly List<(float Distance, MeshRenderer Renderer)> _visible = [];
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<MeshRenderer> _firstPerson = [];
    private readonly List<InstanceBatch> _batches = [];
    private readonly Dictionary<(EngineMesh, EngineMaterial), InstanceBatch> _batchIndex = [];
    private readonly List<GpuMesh> _uploaded = [];
    private readonly Dictionary<Picture, Texture2D> _textures = [];
    private Camera? _camera;
    private Kestrel.CombatKit.ShotEffects? _shotEffects;
    private readonly EffectsRenderer _effects = new();
    private bool _ready;
    private long _frame;
    private bool _depthClearBroken;

    private Shader _lit;
    private Shader _instanced;
    private Shader _sky;
    private Shader _cutOut;
    private RlMaterial _litMaterial;
    private RlMaterial _cutOutMaterial;
    private RlMaterial _instancedMaterial;
    private RlMaterial _skyMaterial;
    private RlMesh _skyMesh;
    private Texture2D _noise;
    private Texture2D _white;
    private Locations _litLoc;
    private Locations _instLoc;
    private Locations _cutLoc;
    private SkyLocations _skyLoc;
    private Vector3 _viewPos;
    private readonly Vector4[] _planes = new Vector4[6];
    private float _cullDistance;
    private float _glowCullDistance;

    /// <summary>Meshes drawn last frame (merged and instanced batches count once each).</summary>
    public int LastDrawCalls { get; private set; }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
        public EngineMesh Source = null!;
        public Vector3 Center;
        public float Radius;
    }

    private sealed class InstanceBatch
    {
        public EngineMesh Mesh = null!;
        public EngineMaterial Material = null!;
        /// <summary>World matrices as the engine keeps them: in memory that is the column-major order GL reads.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>The batch's own copy of the mesh and its per-instance buffer, kept from frame to frame.</summary>
        public RlMesh Copy;
        public bool HasCopy;
        public int CopyVersion;
        public uint InstanceBuffer;
        public int Capacity;
    }

    private struct Locations
    {
        public int Tint, Emission, Unlit, Textured, ViewPos, SunDir, SunColor, Ambient, FogOn, FogColor, FogDensity, Grain, DepthOffset, MeshUv, FogScale;
    }

    private struct SkyLocations
    {
        public int Zenith, Horizon, Ground, SunColor, SunDir, SunSize, Clouds, FogOn, FogColor, FogDensity;
    }

    public void Draw(GameRuntime rt, int width, int height)
    {
        if (rt.IsDisposed || width <= 0 || height <= 0) return;
        _frame++;
        Collect(rt);
        if (_camera is null) return;
        if (!_ready) Init();

        var settings = rt.RenderSettings;
        var camT = _camera.Transform;
        _viewPos = camT.Position;
        var forward = camT.Forward;
        var up = camT.Up;
        var aspect = width / (float)height;
        var view = Raymath.MatrixLookAt(_viewPos, _viewPos + forward, up);
        var fov = Math.Clamp(_camera.FieldOfView, 1f, 170f) * MathF.PI / 180f;
        var near = MathF.Max(0.001f, _camera.Near);
        var far = MathF.Max(near + 1f, _camera.Far);
        var projection = Raymath.MatrixPerspective(fov, aspect, near, far);

        SetCulling(Raymath.MatrixMultiply(view, projection), settings);

        // The window has cleared colour and depth already; the sky covers every pixel left uncovered. Without
        // a sky the backdrop is the fog (or a plain dark grey).
        if (settings.Skybox is null) Raylib.ClearBackground(ToRl(settings.Fog ? settings.FogColor : EngineColor.Hex(0x202428)));
        LastDrawCalls = 0;

        BeginWorld(view, projection);
        SetFrameUniforms(settings);

        // Near things first, so the depth test spares the pixels behind them; the sky goes last of the solid things.
        _visible.Clear();
        for (var i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i];
            if (Visible(Gpu(r.Mesh!), r, out var distance)) _visible.Add((distance, r));
        }
        _visible.Sort(NearFirst);
        // Solid things need no blending, and skipping it spares every pixel a read of the frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (var i = 0; i < _visible.Count; i++) DrawSingle(_visible[i].Renderer, cull: false);
        for (var i = 0; i < _batches.Count; i++) DrawBatch(_batches[i]);
        if (settings.Skybox is { } sky) DrawSky(sky, settings);
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++) DrawSingle(_transparent[i]);
            Rlgl.EnableDepthMask();
        }
        if (_shotEffects is { } fx) _effects.Draw(fx, _viewPos, camT.Right, up, settings);

        if (_firstPerson.Count > 0)
        {
            ClearDepth();
            Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fov, aspect, FirstPersonNear, FirstPersonFar));
            for (var pass = 0; pass < 2; pass++)
            {
                if (pass == 1) Rlgl.DisableDepthMask();
                for (var i = 0; i < _firstPerson.Count; i++)
                {
                    var r = _firstPerson[i];
                    if (r.Material!.Transparent == (pass == 1)) DrawSingle(r, cull: false);
                }
            }
            Rlgl.EnableDepthMask();
        }
        EndWorld();
        if (_frame % 300 == 0) ReleaseUnused();
    }

    // ---- gathering ------------------------------------------------------------------------------

    private void Collect(GameRuntime rt)
    {
        _camera = null;
        _shotEffects = null;
        _opaque.Clear(); _transparent.Clear(); _firstPerson.Clear();
        for (var i = 0; i < _batches.Count; i++) _batches[i].Count = 0;
        if (rt.Scenes.Active is { } scene) CollectRoots(scene.Roots);
        CollectRoots(rt.Scenes.Persistent.Roots);
    }

    private void CollectRoots(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    private void CollectObject(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed || o.Rect is not null) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is MeshRenderer r)
            {
                if (r.Mesh is null || r.Material is null || r.Mesh.Indices.Length == 0) continue;
                if (r.FirstPersonLayer) _firstPerson.Add(r);
                else if (r.Material.Transparent) _transparent.Add(r);
                else if (r.Instanced) AddInstance(r);
                else _opaque.Add(r);
            }
            else if (c is Kestrel.CombatKit.ShotEffects fx) _shotEffects = fx;
            else if (c is Camera cam && (_camera is null || cam.Depth > _camera.Depth))
            {
                _camera = cam;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectObject(children[i]);
    }

    private void AddInstance(MeshRenderer r)
    {
        var key = (r.Mesh!, r.Material!);
        if (!_batchIndex.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch { Mesh = r.Mesh!, Material = r.Material! };
            _batchIndex.Add(key, batch);
            _batches.Add(batch);
        }
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        batch.Transforms[batch.Count++] = r.Transform.WorldMatrix;
    }

    // ---- drawing --------------------------------------------------------------------------------

    private static void BeginWorld(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private static void EndWorld() => Raylib.EndMode3D();

    private void SetFrameUniforms(RenderSettings s)
    {
        var sunDir = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : Vector3.UnitY;
        SetLight(_lit, _litLoc, s, sunDir);
        SetLight(_instanced, _instLoc, s, sunDir);
        SetLight(_cutOut, _cutLoc, s, sunDir);
    }

    private void SetLight(Shader shader, Locations loc, RenderSettings s, Vector3 sunDir)
    {
        Raylib.SetShaderValue(shader, loc.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.SunColor, Rgb(s.SunLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Ambient, Rgb(s.AmbientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.FogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogDensity, MathF.Max(0f, s.FogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, loc.Grain, 0.16f, ShaderUniformDataType.Float);
    }

    private void DrawSky(SkyMaterial sky, RenderSettings s)
    {
        var l = _skyLoc;
        Raylib.SetShaderValue(_sky, l.Zenith, Rgb(sky.Zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, l.Horizon, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, l.Ground, Rgb(sky.Ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, l.SunColor, Rgb(sky.SunColor), ShaderUniformDataType.Vec3);
        // The disc sits where the scene's light comes from, so shadows and sun agree.
        var sunDir = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : Vector3.Normalize(sky.SunDirection);
        Raylib.SetShaderValue(_sky, l.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, l.SunSize, MathF.Max(0.001f, sky.SunSize), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, l.Clouds, Math.Clamp(sky.Clouds, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, l.FogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_sky, l.FogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, l.FogDensity, MathF.Max(0f, s.FogDensity), ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var t = Raymath.MatrixMultiply(Raymath.MatrixScale(10f, 10f, 10f), Raymath.MatrixTranslate(_viewPos.X, _viewPos.Y, _viewPos.Z));
        Raylib.DrawMesh(_skyMesh, _skyMaterial, t);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        LastDrawCalls++;
    }

    private void DrawSingle(MeshRenderer r, bool cull = true)
    {
        var gpu = Gpu(r.Mesh!);
        if (cull && !Visible(gpu, r, out _)) return;
        var transform = Matrix4x4.Transpose(r.Transform.WorldMatrix);
        if (r.Material!.CutOut)
        {
            SetMaterial(_cutOut, _cutLoc, ref _cutOutMaterial, r.Material);
            Raylib.DrawMesh(gpu.Mesh, _cutOutMaterial, transform);
        }
        else
        {
            SetMaterial(_lit, _litLoc, ref _litMaterial, r.Material);
            Raylib.DrawMesh(gpu.Mesh, _litMaterial, transform);
        }
        LastDrawCalls++;
    }

    /// <summary>Frustum planes of this frame's view, and how far fog lets anything be seen.</summary>
    private void SetCulling(Matrix4x4 vp, RenderSettings s)
    {
        // Rows of raylib's matrix are the rows of the clip transform (column vectors).
        var r1 = new Vector4(vp.M11, vp.M12, vp.M13, vp.M14);
        var r2 = new Vector4(vp.M21, vp.M22, vp.M23, vp.M24);
        var r3 = new Vector4(vp.M31, vp.M32, vp.M33, vp.M34);
        var r4 = new Vector4(vp.M41, vp.M42, vp.M43, vp.M44);
        _planes[0] = r4 + r1; _planes[1] = r4 - r1; _planes[2] = r4 + r2;
        _planes[3] = r4 - r2; _planes[4] = r4 + r3; _planes[5] = r4 - r3;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if (len > 1e-8f) _planes[i] = p / len;
        }
        // Past this distance fog has swallowed a surface completely (exp(-(d·k)²) < 0.2 %).
        _cullDistance = s.Fog && s.FogDensity > 1e-5f ? 2.5f / s.FogDensity : float.MaxValue;
        _glowCullDistance = s.Fog && s.FogDensity > 1e-5f ? 2.5f / (s.FogDensity * 0.45f) : float.MaxValue;
    }

    private bool Visible(GpuMesh g, MeshRenderer r, out float distance)
    {
        var m = r.Transform.WorldMatrix;
        var c = Vector3.Transform(g.Center, m);
        var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        var radius = g.Radius * scale;
        var limit = (r.Material!.Unlit ? _glowCullDistance : _cullDistance) / Math.Clamp(r.Material.FogScale, 0.05f, 1f);
        distance = Vector3.Distance(c, _viewPos) - radius;
        if (distance > limit) return false;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    private void DrawBatch(InstanceBatch b)
    {
        if (b.Count == 0) return;
        var gpu = Gpu(b.Mesh);
        if (!b.HasCopy || b.CopyVersion != b.Mesh.Version)
        {
            // Instancing switches per-instance attributes on in the vertex array, so the batch draws its own copy.
            ReleaseCopy(b);
            b.Copy = Upload(b.Mesh);
            b.HasCopy = true;
            b.CopyVersion = b.Mesh.Version;
        }
        var loc = _instanced.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc < 0) return;
        fixed (Matrix4x4* m = b.Transforms)
        {
            if (b.Capacity < b.Count)
            {
                // One buffer per batch, grown when needed; raylib's own call makes and frees one every draw.
                if (b.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(b.InstanceBuffer);
                b.Capacity = b.Transforms.Length;
                Rlgl.EnableVertexArray(b.Copy.VaoId);
                b.InstanceBuffer = Rlgl.LoadVertexBuffer(m, b.Capacity * sizeof(Matrix4x4), true);
                for (var i = 0; i < 4; i++)
                {
                    Rlgl.EnableVertexAttribute((uint)(loc + i));
                    Rlgl.SetVertexAttribute((uint)(loc + i), 4, GlFloat, false, sizeof(Matrix4x4), i * 16);
                    Rlgl.SetVertexAttributeDivisor((uint)(loc + i), 1);
                }
                Rlgl.DisableVertexBuffer();
                Rlgl.DisableVertexArray();
            }
            else Rlgl.UpdateVertexBuffer(b.InstanceBuffer, m, b.Count * sizeof(Matrix4x4), 0);
        }
        SetMaterial(_instanced, _instLoc, ref _instancedMaterial, b.Material);
        Rlgl.EnableShader(_instanced.Id);
        Rlgl.SetUniformMatrix(_instanced.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        Rlgl.EnableVertexArray(b.Copy.VaoId);
        Rlgl.DrawVertexArrayElementsInstanced(0, b.Copy.TriangleCount * 3, null, b.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        LastDrawCalls++;
        _ = gpu;
    }

    private const int GlFloat = 0x1406;

    private static void ReleaseCopy(InstanceBatch b)
    {
        if (b.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(b.InstanceBuffer);
        b.InstanceBuffer = 0;
        b.Capacity = 0;
        if (b.HasCopy) Raylib.UnloadMesh(b.Copy);
        b.HasCopy = false;
    }

    private void SetMaterial(Shader shader, Locations loc, ref RlMaterial target, EngineMaterial m)
    {
        var c = m.Color;
        Raylib.SetShaderValue(shader, loc.Tint, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, loc.Emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.DepthOffset, MathF.Max(0f, m.DepthOffset), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, loc.MeshUv, m.MeshUvs ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.FogScale, Math.Clamp(m.FogScale, 0f, 1f), ShaderUniformDataType.Float);
        var textured = m.Texture is not null;
        Raylib.SetShaderValue(shader, loc.Textured, textured ? 1 : 0, ShaderUniformDataType.Int);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? Texture(m.Texture!) : _noise;
    }

    private void ClearDepth()
    {
        if (_depthClearBroken) return;
        try { GlClear(GlDepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without a depth clear the weapon still draws, only it may dip into walls.
            _depthClearBroken = true;
        }
    }

    private const uint GlDepthBufferBit = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    // ---- resources ------------------------------------------------------------------------------

    private GpuMesh Gpu(EngineMesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g)
        {
            if (g.Version != mesh.Version)
            {
                Raylib.UnloadMesh(g.Mesh);
                g.Mesh = Upload(mesh);
                g.Version = mesh.Version;
                Bound(mesh, g);
            }
            g.LastUsed = _frame;
            return g;
        }
        g = new GpuMesh { Mesh = Upload(mesh), Version = mesh.Version, LastUsed = _frame, Source = mesh };
        Bound(mesh, g);
        mesh.BackendHandle = g;
        _uploaded.Add(g);
        return g;
    }

    private static void Bound(EngineMesh m, GpuMesh g)
    {
        if (m.Positions.Length == 0) { g.Center = Vector3.Zero; g.Radius = 0; return; }
        Vector3 min = m.Positions[0], max = m.Positions[0];
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        g.Center = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
    }

    private static RlMesh Upload(EngineMesh m)
    {
        var count = m.Positions.Length;
        var rm = new RlMesh(count, m.Indices.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocTexCoords(); rm.AllocIndices();
        m.Positions.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        var normals = rm.NormalsAs<Vector3>();
        for (var i = 0; i < count; i++) normals[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
        var colors = rm.ColorsAs<RlColor>();
        for (var i = 0; i < count; i++) colors[i] = m.Colors is { } cs && i < cs.Length ? ToRl(cs[i]) : RlColor.White;
        var uvs = rm.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++) uvs[i] = m.Uvs is { } us && i < us.Length ? us[i] : Vector2.Zero;
        var indices = rm.IndicesAs<ushort>();
        for (var i = 0; i < m.Indices.Length; i++) indices[i] = m.Indices[i] < count ? m.Indices[i] : (ushort)0;
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private Texture2D Texture(Picture p)
    {
        if (_textures.TryGetValue(p, out var t)) return t;
        fixed (byte* pixels = p.Rgba)
        {
            var image = new Image { Data = pixels, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures.Add(p, t);
        return t;
    }

    private void ReleaseUnused()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var g = _uploaded[i];
            if (_frame - g.LastUsed < UnusedFramesBeforeUnload) continue;
            Raylib.UnloadMesh(g.Mesh);
            if (g.Source.BackendHandle == g) g.Source.BackendHandle = null;
            _uploaded.RemoveAt(i);
        }
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Mesh.BackendHandle is GpuMesh) continue;
            ReleaseCopy(b);
            _batchIndex.Remove((b.Mesh, b.Material));
            _batches.RemoveAt(i);
        }
    }

    private void Init()
    {
        _lit = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, WorldShaders.LitFragment);
        _litLoc = Find(_lit);
        _instanced = Raylib.LoadShaderFromMemory(WorldShaders.InstancedVertex, WorldShaders.LitFragment);
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _instLoc = Find(_instanced);
        _cutOut = Raylib.LoadShaderFromMemory(WorldShaders.LitVertex, WorldShaders.CutOutFragment);
        _cutLoc = Find(_cutOut);
        _sky = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
        _skyLoc = new SkyLocations
        {
            Zenith = Raylib.GetShaderLocation(_sky, "zenith"), Horizon = Raylib.GetShaderLocation(_sky, "horizon"),
            Ground = Raylib.GetShaderLocation(_sky, "ground"), SunColor = Raylib.GetShaderLocation(_sky, "sunColor"),
            SunDir = Raylib.GetShaderLocation(_sky, "sunDir"), SunSize = Raylib.GetShaderLocation(_sky, "sunSize"),
            Clouds = Raylib.GetShaderLocation(_sky, "clouds"), FogOn = Raylib.GetShaderLocation(_sky, "fogOn"),
            FogColor = Raylib.GetShaderLocation(_sky, "fogColor"), FogDensity = Raylib.GetShaderLocation(_sky, "fogDensity"),
        };
        _noise = NoiseTexture();
        var white = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _litMaterial = Raylib.LoadMaterialDefault(); _litMaterial.Shader = _lit;
        _instancedMaterial = Raylib.LoadMaterialDefault(); _instancedMaterial.Shader = _instanced;
        _cutOutMaterial = Raylib.LoadMaterialDefault(); _cutOutMaterial.Shader = _cutOut;
        _skyMaterial = Raylib.LoadMaterialDefault(); _skyMaterial.Shader = _sky;
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise;
        _skyMesh = Raylib.GenMeshSphere(1f, 16, 24);
        _ready = true;
    }

    private static Locations Find(Shader s) => new()
    {
        Tint = Raylib.GetShaderLocation(s, "tint"), Emission = Raylib.GetShaderLocation(s, "emission"),
        Unlit = Raylib.GetShaderLocation(s, "unlit"), FogScale = Raylib.GetShaderLocation(s, "fogScale"), Textured = Raylib.GetShaderLocation(s, "textured"),
        ViewPos = Raylib.GetShaderLocation(s, "viewPos"), SunDir = Raylib.GetShaderLocation(s, "sunDir"),
        SunColor = Raylib.GetShaderLocation(s, "sunColor"), Ambient = Raylib.GetShaderLocation(s, "ambient"),
        FogOn = Raylib.GetShaderLocation(s, "fogOn"), FogColor = Raylib.GetShaderLocation(s, "fogColor"),
        FogDensity = Raylib.GetShaderLocation(s, "fogDensity"), Grain = Raylib.GetShaderLocation(s, "grain"),
        DepthOffset = Raylib.GetShaderLocation(s, "depthOffset"), MeshUv = Raylib.GetShaderLocation(s, "meshUv"),
    };

    /// <summary>Tileable value noise (clouds, and a faint grain on every surface so flat colours read as material).</summary>
    private static Texture2D NoiseTexture()
    {
        const int size = 256;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float v = 0, amp = 0.5f, total = 0;
            for (var o = 0; o < 5; o++)
            {
                var cells = 4 << o;
                v += amp * ValueNoise(x * cells / (float)size, y * cells / (float)size, cells, o);
                total += amp;
                amp *= 0.5f;
            }
            var b = (byte)Math.Clamp((int)(v / total * 255f), 0, 255);
            var i = (y * size + x) * 4;
            px[i] = b; px[i + 1] = b; px[i + 2] = b; px[i + 3] = 255;
        }
        Texture2D t;
        fixed (byte* p = px)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref t);
        // Nearest mip level, bilinear within it: trilinear costs llvmpipe dearly for a faint grain.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private static float ValueNoise(float x, float y, int period, int octave)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int ix, int iy) => Hash(((ix % period) + period) % period, ((iy % period) + period) % period, octave);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var g in _uploaded)
        {
            Raylib.UnloadMesh(g.Mesh);
            if (g.Source.BackendHandle == g) g.Source.BackendHandle = null;
        }
        _uploaded.Clear();
        foreach (var b in _batches) ReleaseCopy(b);
        _batches.Clear();
        _batchIndex.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _effects.Dispose();
        _textures.Clear();
        Raylib.UnloadMesh(_skyMesh);
        Raylib.UnloadTexture(_noise);
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadShader(_cutOut);
        Raylib.UnloadShader(_sky);
        _ready = false;
    }
}
