using System.Numerics;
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
/// Draws the world seen by the scene's main camera: sun shadows, static and moving meshes lit by the sun and the
/// sky with our own fog and colour grade, instanced batches, the painted sky, see-through surfaces, the
/// first-person layer on top, and edge smoothing. How much of that runs follows <see cref="RenderSettings.Quality"/>.
/// Everything it needs each frame lives in lists kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class WorldRenderer : IWorldRenderer, IDisposable
{
    private const float FirstPersonNear = 0.01f;
    private const float FirstPersonFar = 50f;
    private const long UnusedFramesBeforeUnload = 600;
    // The first-person layer owns the nearest sliver of the depth range, so it draws over the world without a
    // full-screen depth clear.
    private const float FirstPersonDepthShare = 0.02f;
    // A mesh that has not moved for this many frames counts as scenery: its shadow goes into the map drawn once.
    private const int StillFramesForStatic = 20;
    private const int InstanceAttribute = 8;
    private const int GlFloat = 0x1406;

    private readonly List<MeshRenderer> _opaque = [];
    private readonly List<(float Distance, MeshRenderer Renderer)> _visible = [];
    private static readonly Comparison<(float Distance, MeshRenderer Renderer)> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly List<MeshRenderer> _transparent = [];
    private readonly List<MeshRenderer> _firstPerson = [];
    private readonly List<InstanceBatch> _batches = [];
    private readonly Dictionary<(EngineMesh, EngineMaterial), InstanceBatch> _batchIndex = [];
    private readonly List<GpuMesh> _uploaded = [];
    private readonly Dictionary<Picture, Texture2D> _textures = [];
    private readonly Dictionary<MeshRenderer, Caster> _casters = [];
    private readonly List<MeshRenderer> _staticCasters = [];
    private readonly List<MeshRenderer> _dynamicCasters = [];
    private readonly List<MeshRenderer> _forget = [];
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private Camera? _camera;
    private Kestrel.CombatKit.ShotEffects? _shotEffects;
    private readonly EffectsRenderer _effects = new();
    private bool _ready;
    private long _frame;

    // Lit programs by (instanced, shadowed, cut-out); depth programs by (instanced, cut-out).
    private readonly Program[] _litPrograms = new Program[8];
    private readonly Program[] _depthPrograms = new Program[4];
    private Shader _sky;
    private Shader _post;
    private int _postTexel, _postExposure, _postOffset;
    private readonly int[] _postRows = new int[3];
    private RlMaterial _skyMaterial;
    private RlMesh _skyMesh;
    private Texture2D _skyTexture;
    private SkyLook? _skyLook;
    private byte[] _noisePixels = [];
    private Texture2D _noise;
    private Vector3 _viewPos;
    private readonly Vector4[] _planes = new Vector4[6];
    private float _cullDistance;
    private float _glowCullDistance;
    private bool _multisampled;

    private RenderPreset _preset = RenderPreset.Medium;
    private RenderQuality? _appliedQuality;
    private ShadowMap? _staticMap, _dynamicMap, _blankMap;
    private bool _shadowsBroken;
    private int _staticCount;
    private bool _staticDirty = true;
    private long _staticBuiltFrame = -1000;
    private Vector3 _staticCentre;
    private Vector3 _staticSun;
    private bool _dynamicUsed;
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Meshes drawn last frame in the view (merged and instanced batches count once each).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Meshes drawn into the shadow maps last frame (the scenery's map counts only when it was redrawn).</summary>
    public int LastShadowDrawCalls { get; private set; }

    /// <summary>How many times the still scenery's shadow has been drawn (once per place, again when it changes).</summary>
    public int StaticShadowBuilds { get; private set; }

    /// <summary>The quality the last frame was drawn at.</summary>
    public RenderQuality ActiveQuality => _appliedQuality ?? RenderQualities.Default;

    /// <summary>Whether the last frame had sun shadows (off at low quality or where the driver cannot make them).</summary>
    public bool ShadowsOn => _preset.Shadows && !_shadowsBroken && _staticMap is not null;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
        public EngineMesh Source = null!;
        public Vector3 Center;
        public float Radius;
        /// <summary>Half the size of the mesh's bounding box, about <see cref="Center"/>.</summary>
        public Vector3 HalfSize;
        public bool Occluded;
        /// <summary>False once unloaded for want of use: the object stays with its mesh and is filled again if it comes back.</summary>
        public bool Loaded = true;
    }

    private sealed class Caster
    {
        public Matrix4x4 Last;
        public int Still;
        public bool InStatic;
        public long Seen;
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
        /// <summary>This frame's instances in the buffer: first those casting into the moving-things map, then those in view.</summary>
        public int ShadowCount, ViewCount;
        /// <summary>Which scene's sizing (see Reserve) made or grew this batch before it was first drawn.</summary>
        public int ReservedFor;
    }

    private struct Locations
    {
        public int Tint, Emission, Unlit, Occluded, Textured, ViewPos, SunDir, SunColor, SkyLight, GroundLight;
        public int FogOn, FogColor, FogDensity, FogScale, TexScale, MeshUvs, DepthOffset, Grain;
        public int ViewProj, ShadowStatic, DynamicScale, DynamicOffset, NormalOffset;
    }

    private sealed class Program
    {
        public Shader Shader;
        public Locations Loc;
        public RlMaterial Material;
    }

    public void Draw(GameRuntime rt, int width, int height)
    {
        if (rt.IsDisposed || width <= 0 || height <= 0) return;
        _frame++;
        Collect(rt);
        if (_camera is null) return;
        if (!_ready) Init();
        if (rt.Scenes.Active is { } active && !(_reservedFor.TryGetTarget(out var sized) && ReferenceEquals(active, sized))) Reserve(active, rt.Scenes.Persistent);

        var settings = rt.RenderSettings;
        ApplyQuality(settings.Quality);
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
        var sunDir = settings.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.SunDirection) : Vector3.UnitY;

        SetCulling(Raymath.MatrixMultiply(view, projection), settings);
        LastDrawCalls = 0;
        LastShadowDrawCalls = 0;

        var shadows = ShadowsOn;
        if (shadows)
        {
            SortCasters();
            UpdateStaticMap(sunDir);
            AimDynamicMap(sunDir, forward);
        }
        PackInstances(shadows);
        if (shadows) DrawDynamicMap();

        var smooth = _preset.EdgeSmoothing && !_multisampled;
        if (smooth) BeginTarget(width, height);
        // The window has cleared colour and depth already; the sky covers every pixel left uncovered. Without
        // a sky the backdrop is the fog (or a plain dark grey).
        if (settings.Skybox is null) Raylib.ClearBackground(ToRl(settings.Fog ? settings.FogColor : EngineColor.Hex(0x202428)));
        else if (smooth) Raylib.ClearBackground(RlColor.Black);

        var worldProjection = DepthRange(projection, FirstPersonDepthShare, 1f);
        BeginWorld(view, worldProjection);
        var viewProj = Raymath.MatrixMultiply(view, worldProjection);
        for (var i = 0; i < _litPrograms.Length; i++)
            if (((i & 2) != 0) == shadows) SetFrameUniforms(_litPrograms[i], settings, sunDir, viewProj);
        if (shadows) BindShadowMaps();

        // Near things first, so the depth test spares the pixels behind them; the sky goes last of the solid things.
        _visible.Clear();
        for (var i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i];
            var g = Bounds(r.Mesh!);
            if (Visible(g, r, out var world)) _visible.Add((DrawOrder(g, world), r));
        }
        _visible.Sort(NearFirst);
        // Solid things need no blending, and skipping it spares every pixel a read of the frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The weapon in hand goes first: it owns the nearest slice of depth, so the world behind it is never shaded.
        var hasFirstPerson = _firstPerson.Count > 0;
        var fp = DepthRange(Raymath.MatrixPerspective(fov, aspect, FirstPersonNear, FirstPersonFar), 0f, FirstPersonDepthShare);
        var fpViewProj = Raymath.MatrixMultiply(view, fp);
        if (hasFirstPerson) DrawFirstPerson(shadows, fp, view, fpViewProj, viewProj, worldProjection, transparent: false);
        for (var i = 0; i < _visible.Count; i++) DrawSingle(shadows, _visible[i].Renderer, cull: false);
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.ViewCount > 0) { DrawInstances(Lit(true, shadows, b.Material), b, b.ShadowCount, b.ViewCount, lit: true); LastDrawCalls++; }
        }
        if (settings.Skybox is { } sky) DrawSky(sky, settings, sunDir);
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++) DrawSingle(shadows, _transparent[i]);
            Rlgl.EnableDepthMask();
        }
        if (_shotEffects is { } fx) _effects.Draw(fx, _viewPos, camT.Right, up, settings);

        if (hasFirstPerson) DrawFirstPerson(shadows, fp, view, fpViewProj, viewProj, worldProjection, transparent: true);
        EndWorld();
        if (shadows) UnbindShadowMaps();
        if (smooth) EndTarget(width, height, settings.Grade);
        UploadAhead();
        if (_frame % 300 == 0) ReleaseUnused();
    }

    /// <summary>
    /// The first-person layer's solid or see-through parts in its own projection and depth slice; the world's
    /// projection is put back after.
    /// </summary>
    private void DrawFirstPerson(bool shadows, Matrix4x4 fp, Matrix4x4 view, Matrix4x4 fpViewProj, Matrix4x4 viewProj, Matrix4x4 worldProjection, bool transparent)
    {
        Rlgl.SetMatrixProjection(fp);
        for (var i = 0; i < 4; i++) SetViewProj(_litPrograms[i], fpViewProj);
        if (transparent) Rlgl.DisableDepthMask();
        for (var i = 0; i < _firstPerson.Count; i++)
        {
            var r = _firstPerson[i];
            if (r.Material!.Transparent == transparent) DrawSingle(shadows, r, cull: false);
        }
        if (transparent) Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(worldProjection);
        Rlgl.SetMatrixModelView(view);
        for (var i = 0; i < 4; i++) SetViewProj(_litPrograms[i], viewProj);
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
        var batch = Batch(r.Mesh!, r.Material!);
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        batch.Transforms[batch.Count++] = r.Transform.WorldMatrix;
    }

    private InstanceBatch Batch(EngineMesh mesh, EngineMaterial material)
    {
        var key = (mesh, material);
        if (!_batchIndex.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch { Mesh = mesh, Material = material };
            _batchIndex.Add(key, batch);
            _batches.Add(batch);
        }
        return batch;
    }

    // Held weakly: a level left for the menus must not stay in memory for the renderer's sake.
    private readonly WeakReference<Scene> _reservedFor = new(null!);
    private int _reservation;
    private readonly Dictionary<(EngineMesh, EngineMaterial), int> _reserveCounts = [];
    private int _reserveOpaque, _reserveTransparent, _reserveFirstPerson;

    /// <summary>
    /// When a scene is first drawn, sizes the draw lists and instance batches for every figure it holds, shown
    /// or not: a figure that appears later (a fallen soldier's parts, a thrown grenade) then finds its room made.
    /// </summary>
    private void Reserve(Scene scene, Scene persistent)
    {
        _reservedFor.SetTarget(scene);
        _reservation++;
        _reserveCounts.Clear();
        _reserveOpaque = _reserveTransparent = _reserveFirstPerson = 0;
        foreach (var root in scene.Roots) CountRenderers(root);
        foreach (var root in persistent.Roots) CountRenderers(root);
        _opaque.EnsureCapacity(_reserveOpaque);
        _transparent.EnsureCapacity(_reserveTransparent);
        _firstPerson.EnsureCapacity(_reserveFirstPerson);
        var most = 0;
        foreach (var ((mesh, material), count) in _reserveCounts)
        {
            var batch = Batch(mesh, material);
            batch.ReservedFor = _reservation;
            if (batch.Transforms.Length < count) Array.Resize(ref batch.Transforms, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
            most = Math.Max(most, batch.Transforms.Length);
        }
        if (_scratch.Length < most * 2) _scratch = new Matrix4x4[most * 2];
        _visible.EnsureCapacity(_reserveOpaque);
        _uploaded.EnsureCapacity(_uploaded.Count + _reserveMeshes.Count);
        // Uploaded over the frames after the scene's first picture, a little each: a mesh first shown in play (a
        // grenade, the other weapon) would otherwise cost its upload and its record on that frame, and all of them
        // at once would hold up that first picture.
        _uploadAhead.Clear();
        _uploadAhead.EnsureCapacity(_reserveMeshes.Count);
        foreach (var mesh in _reserveMeshes) _uploadAhead.Add(mesh);
        _uploadAheadFrom = _frame + 1;
        _reserveMeshes.Clear();
        _reserveCounts.Clear();
    }

    private readonly HashSet<EngineMesh> _reserveMeshes = [];
    private readonly List<EngineMesh> _uploadAhead = [];
    private long _uploadAheadFrom;
    private static readonly long UploadAheadBudget = System.Diagnostics.Stopwatch.Frequency / 1000; // a millisecond a frame

    /// <summary>Uploads the scene's meshes not drawn yet, from its second frame on, for about a millisecond a frame.</summary>
    private void UploadAhead()
    {
        if (_uploadAhead.Count == 0 || _frame < _uploadAheadFrom) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        do
        {
            var mesh = _uploadAhead[^1];
            _uploadAhead.RemoveAt(_uploadAhead.Count - 1);
            if (mesh.BackendHandle is not GpuMesh { Loaded: true }) Gpu(mesh);
        }
        while (_uploadAhead.Count > 0 && System.Diagnostics.Stopwatch.GetTimestamp() - start < UploadAheadBudget);
    }

    private void CountRenderers(SceneObject o)
    {
        if (o.IsDestroyed || o.Rect is not null) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer { Mesh: { } mesh, Material: { } material } r) continue;
            if (mesh.Indices.Length > 0) _reserveMeshes.Add(mesh);
            if (r.FirstPersonLayer) _reserveFirstPerson++;
            else if (material.Transparent) _reserveTransparent++;
            else if (r.Instanced) _reserveCounts[(mesh, material)] = _reserveCounts.GetValueOrDefault((mesh, material)) + 1;
            else _reserveOpaque++;
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CountRenderers(children[i]);
    }

    private static bool CastsShadow(EngineMaterial m) => m.CastsShadow && !m.Unlit && !m.Transparent && m.DepthOffset <= 0f;

    // ---- quality --------------------------------------------------------------------------------

    private void ApplyQuality(RenderQuality quality)
    {
        if (_appliedQuality == quality) return;
        var preset = RenderPreset.Of(quality);
        var filterChanged = _appliedQuality is null || preset.Trilinear != _preset.Trilinear;
        _appliedQuality = quality;
        _preset = preset;
        _staticMap?.Dispose(); _staticMap = null;
        _dynamicMap?.Dispose(); _dynamicMap = null;
        if (preset.Shadows && !_shadowsBroken)
        {
            _staticMap = ShadowMap.Create(preset.StaticShadowSize, preset.SoftStaticShadow);
            _dynamicMap = ShadowMap.Create(preset.DynamicShadowSize);
            _blankMap ??= ShadowMap.Create(1);
            if (_staticMap is null || _dynamicMap is null || _blankMap is null)
            {
                Console.Error.WriteLine("kestrel: sun shadows are off: the graphics driver gives no depth target");
                _shadowsBroken = true;
                _staticMap?.Dispose(); _staticMap = null;
                _dynamicMap?.Dispose(); _dynamicMap = null;
            }
        }
        foreach (var c in _casters.Values) c.InStatic = false;
        _staticCasters.Clear();
        _staticCount = 0;
        _staticDirty = true;
        if (filterChanged)
            foreach (var t in _textures.Values) Raylib.SetTextureFilter(t, preset.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    // ---- shadows --------------------------------------------------------------------------------

    /// <summary>Splits the solid meshes into still scenery and moving things, noting when the scenery changed.</summary>
    private void SortCasters()
    {
        _dynamicCasters.Clear();
        var seenStatic = 0;
        var eligible = 0;
        for (var i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i];
            if (!CastsShadow(r.Material!)) continue;
            var m = r.Transform.WorldMatrix;
            if (!_casters.TryGetValue(r, out var c))
            {
                c = new Caster { Last = m };
                _casters.Add(r, c);
            }
            else if (c.Last != m)
            {
                c.Last = m;
                c.Still = 0;
                if (c.InStatic) { c.InStatic = false; _staticDirty = true; }
            }
            else if (c.Still < int.MaxValue) c.Still++;
            c.Seen = _frame;
            if (c.InStatic) seenStatic++;
            else
            {
                if (c.Still >= StillFramesForStatic) eligible++;
                _dynamicCasters.Add(r);
            }
        }
        // Scenery switched off or removed leaves its shadow behind until the map is redrawn; a whole new place
        // (many still meshes not in the map yet) is drawn in as soon as it has settled.
        if (seenStatic < _staticCount) _staticDirty = true;
        if (eligible > 0 && (eligible >= 16 || eligible * 4 >= _staticCount)) _staticDirty = true;
        // A place just opened: everything in it is drawn in at once, so the first frame already has its shadows.
        if (_staticCount == 0 && _dynamicCasters.Count > 0) _staticDirty = true;
    }

    private void UpdateStaticMap(Vector3 sunDir)
    {
        var map = _staticMap!;
        var half = _preset.StaticShadowHalfSize;
        var centre = _viewPos;
        var drift = new Vector2(centre.X - _staticCentre.X, centre.Z - _staticCentre.Z).Length();
        if (drift > half * 0.35f || Vector3.Dot(sunDir, _staticSun) < 0.9999f) _staticDirty = true;
        if (!_staticDirty || (_frame - _staticBuiltFrame < 30 && _staticCount > 0)) return;
        _staticDirty = false;
        _staticBuiltFrame = _frame;
        _staticCentre = centre;
        _staticSun = sunDir;
        map.Aim(sunDir, centre, half, half + 60f, map.TexelMetres * 1.5f);
        var first = _staticCount == 0;
        _staticCasters.Clear();
        for (var i = 0; i < _opaque.Count; i++)
        {
            var r = _opaque[i];
            if (!_casters.TryGetValue(r, out var c)) continue;
            // Something that then moves leaves the map again and has it redrawn.
            c.InStatic = first || c.Still >= StillFramesForStatic;
            if (c.InStatic) _staticCasters.Add(r);
        }
        _staticCount = _staticCasters.Count;
        // Kept by hand rather than with a predicate: a redraw must not allocate either.
        var kept = 0;
        for (var i = 0; i < _dynamicCasters.Count; i++)
            if (!_casters[_dynamicCasters[i]].InStatic) _dynamicCasters[kept++] = _dynamicCasters[i];
        _dynamicCasters.RemoveRange(kept, _dynamicCasters.Count - kept);
        map.Begin();
        BeginShadowView(map);
        DrawCastersIn(map, _staticCasters);
        EndShadowView();
        StaticShadowBuilds++;
    }

    private void AimDynamicMap(Vector3 sunDir, Vector3 forward)
    {
        var half = _preset.DynamicShadowHalfSize;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // Most of the near view lies ahead; the map reaches a little behind for the weapon and the player's feet.
        _dynamicMap!.Aim(sunDir, _viewPos + flat * (half * 0.6f), half, half + 40f, _dynamicMap.TexelMetres * 1.5f);
    }

    private void DrawDynamicMap()
    {
        var map = _dynamicMap!;
        var any = false;
        for (var i = 0; i < _batches.Count && !any; i++) any = _batches[i].ShadowCount > 0;
        for (var i = 0; i < _firstPerson.Count && !any; i++) any = CastsShadow(_firstPerson[i].Material!);
        for (var i = 0; i < _dynamicCasters.Count && !any; i++)
        {
            var r = _dynamicCasters[i];
            any = InRegion(map, Gpu(r.Mesh!), r.Transform.WorldMatrix);
        }
        _dynamicUsed = any;
        if (!any) return;
        map.Begin();
        BeginShadowView(map);
        DrawCastersIn(map, _dynamicCasters);
        for (var i = 0; i < _firstPerson.Count; i++)
        {
            var r = _firstPerson[i];
            if (CastsShadow(r.Material!)) DrawDepth(r, Gpu(r.Mesh!));
        }
        for (var i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.ShadowCount == 0) continue;
            var p = Depth(true, b.Material);
            SetDepthMaterial(p, b.Material);
            DrawInstances(p, b, 0, b.ShadowCount, lit: false);
            LastShadowDrawCalls++;
        }
        EndShadowView();
    }

    private void BeginShadowView(ShadowMap map)
    {
        Rlgl.SetMatrixProjection(map.Projection);
        Rlgl.SetMatrixModelView(map.View);
        var vp = Raymath.MatrixMultiply(map.View, map.Projection);
        foreach (var p in _depthPrograms) SetViewProj(p, vp);
        // Open leaf cards and ground sheets throw shadows from either side.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
    }

    private void EndShadowView()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        ShadowMap.End();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws into <paramref name="map"/>'s depth the casters that reach its region.</summary>
    private void DrawCastersIn(ShadowMap map, List<MeshRenderer> casters)
    {
        for (var i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            var g = Gpu(r.Mesh!);
            if (InRegion(map, g, r.Transform.WorldMatrix)) DrawDepth(r, g);
        }
    }

    private void DrawDepth(MeshRenderer r, GpuMesh g)
    {
        var p = Depth(false, r.Material!);
        SetDepthMaterial(p, r.Material!);
        Raylib.DrawMesh(g.Mesh, p.Material, Matrix4x4.Transpose(r.Transform.WorldMatrix));
        LastShadowDrawCalls++;
    }

    private void SetDepthMaterial(Program p, EngineMaterial m)
    {
        var cut = Cut(m);
        Raylib.SetShaderValue(p.Shader, p.Loc.TexScale, m.TextureScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Loc.MeshUvs, m.MeshUvs ? 1 : 0, ShaderUniformDataType.Int);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = cut ? Texture(m.Texture!) : _noise;
    }

    private static bool InRegion(ShadowMap map, GpuMesh g, Matrix4x4 m) => InRegion(map, Vector3.Transform(g.Center, m), g.Radius * MaxScale(m));

    private static bool InRegion(ShadowMap map, Vector3 centre, float radius)
    {
        // The map's box in the sun's view: clip x and y within ±1 (plus the sphere's reach).
        var p = Raymath.Vector3Transform(Raymath.Vector3Transform(centre, map.View), map.Projection);
        var reach = radius / map.HalfSize;
        return MathF.Abs(p.X) <= 1f + reach && MathF.Abs(p.Y) <= 1f + reach;
    }

    private void BindShadowMaps()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_staticMap!.Texture);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(_dynamicUsed ? _dynamicMap!.Texture : _blankMap!.Texture);
        Rlgl.ActiveTextureSlot(0);
        var (scale, offset) = _dynamicUsed ? _dynamicMap!.From(_staticMap) : (Vector3.Zero, new Vector3(-10f));
        for (var i = 0; i < _litPrograms.Length; i++)
        {
            if ((i & 2) == 0) continue;
            var p = _litPrograms[i];
            Raylib.SetShaderValueMatrix(p.Shader, p.Loc.ShadowStatic, _staticMap.Sampling);
            Raylib.SetShaderValue(p.Shader, p.Loc.DynamicScale, scale, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Loc.DynamicOffset, offset, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Loc.NormalOffset, _staticMap.TexelMetres * 1.5f, ShaderUniformDataType.Float);
        }
    }

    private static void UnbindShadowMaps()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // ---- drawing --------------------------------------------------------------------------------

    private static void BeginWorld(Matrix4x4 view, Matrix4x4 projection)
    {
        // BeginMode3D is called for its depth test and matrix saving. Its camera only has to be
        // valid, since both matrices are replaced right after.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private static void EndWorld() => Raylib.EndMode3D();

    /// <summary>Moves a projection's depth into the window range <paramref name="near"/>..<paramref name="far"/> (of 0..1).</summary>
    internal static Matrix4x4 DepthRange(Matrix4x4 p, float near, float far)
    {
        float a = far - near, b = far + near - 1f;
        p.M31 = a * p.M31 + b * p.M41;
        p.M32 = a * p.M32 + b * p.M42;
        p.M33 = a * p.M33 + b * p.M43;
        p.M34 = a * p.M34 + b * p.M44;
        return p;
    }

    private void BeginTarget(int width, int height)
    {
        // Pixel for pixel with the window: the smoothing pass reads its neighbours unfiltered.
        int w = width, h = height;
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
    }

    private void EndTarget(int width, int height, ColorGrade g)
    {
        Raylib.EndTextureMode();
        var t = _target.Texture;
        Raylib.SetShaderValue(_post, _postTexel, new Vector2(t.Width, t.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_post, _postExposure, MathF.Max(0f, g.Exposure), ShaderUniformDataType.Float);
        var (r, gr, b, offset) = GradeMap(g);
        Raylib.SetShaderValue(_post, _postRows[0], r, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postRows[1], gr, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postRows[2], b, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postOffset, offset, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Saturation about the pixel's luminance, contrast about mid grey and the tint as one affine map of colour
    /// (the matrix's rows, and the offset): tint × (contrast × (s·c + (1 − s)·lum(c) − ½) + ½).
    /// </summary>
    internal static (Vector3 R, Vector3 G, Vector3 B, Vector3 Offset) GradeMap(ColorGrade g)
    {
        var lum = new Vector3(0.2126f, 0.7152f, 0.0722f);
        float s = MathF.Max(0f, g.Saturation), k = MathF.Max(0f, g.Contrast);
        var tint = Vector3.Max(Rgb(g.Tint), Vector3.Zero);
        var mixed = (1f - s) * lum;
        return (tint.X * k * (mixed + new Vector3(s, 0f, 0f)), tint.Y * k * (mixed + new Vector3(0f, s, 0f)),
            tint.Z * k * (mixed + new Vector3(0f, 0f, s)), tint * (0.5f * (1f - k)));
    }

    private static void SetViewProj(Program p, Matrix4x4 viewProj) => Raylib.SetShaderValueMatrix(p.Shader, p.Loc.ViewProj, viewProj);

    private void SetFrameUniforms(Program p, RenderSettings s, Vector3 sunDir, Matrix4x4 viewProj)
    {
        var shader = p.Shader;
        var loc = p.Loc;
        SetViewProj(p, viewProj);
        Raylib.SetShaderValue(shader, loc.ViewPos, _viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.SunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.SunColor, Rgb(s.SunLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.SkyLight, Rgb(s.AmbientLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.GroundLight, Rgb(s.GroundLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogOn, s.Fog ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.FogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.FogDensity, MathF.Max(0f, s.FogDensity), ShaderUniformDataType.Float);
    }

    private void DrawSky(SkyMaterial sky, RenderSettings s, Vector3 sunDir)
    {
        var look = new SkyLook(sky, sunDir, s.Fog, s.FogColor, MathF.Max(0f, s.FogDensity));
        if (_skyLook != look)
        {
            // Painted once per look: the dome's pixels then cost one texture read each.
            var px = SkyPainter.Paint(look, _noisePixels, NoiseSize);
            fixed (byte* p = px) Raylib.UpdateTexture(_skyTexture, p);
            _skyLook = look;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var t = Raymath.MatrixMultiply(Raymath.MatrixScale(10f, 10f, 10f), Raymath.MatrixTranslate(_viewPos.X, _viewPos.Y, _viewPos.Z));
        Raylib.DrawMesh(_skyMesh, _skyMaterial, t);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        LastDrawCalls++;
    }

    private static bool Cut(EngineMaterial m) => m.CutOut && m.Texture is not null;

    private Program Lit(bool instanced, bool shadows, EngineMaterial m) => _litPrograms[(instanced ? 4 : 0) + (shadows ? 2 : 0) + (Cut(m) ? 1 : 0)];

    private Program Depth(bool instanced, EngineMaterial m) => _depthPrograms[(instanced ? 2 : 0) + (Cut(m) ? 1 : 0)];

    private void DrawSingle(bool shadows, MeshRenderer r, bool cull = true)
    {
        var gpu = Gpu(r.Mesh!);
        Matrix4x4 world;
        if (!cull) world = r.Transform.WorldMatrix;
        else if (!Visible(gpu, r, out world)) return;
        var p = Lit(false, shadows, r.Material!);
        SetMaterial(p, r.Material!, gpu.Occluded);
        Raylib.DrawMesh(gpu.Mesh, p.Material, Matrix4x4.Transpose(world));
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
        // A point is in view when x, y and z each lie between -w and w, and each sum or difference
        // of rows gives one of those six limits as a plane with its positive side inside.
        _planes[0] = r4 + r1; _planes[1] = r4 - r1; _planes[2] = r4 + r2;
        _planes[3] = r4 - r2; _planes[4] = r4 + r3; _planes[5] = r4 - r3;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            // With unit normals the plane equation yields a distance in world units, which Visible
            // can compare with a radius.
            if (len > 1e-8f) _planes[i] = p / len;
        }
        // Past this distance fog has swallowed a surface completely (exp(-(d·k)²) < 0.2 %).
        _cullDistance = s.Fog && s.FogDensity > 1e-5f ? 2.5f / s.FogDensity : float.MaxValue;
        // Unlit materials are culled as if fog were 0.45 times as dense, so they stay about 2.2
        // times farther. Density 0.05 gives 50 units for lit and about 111 for unlit surfaces;
        // without fog, or at almost no density, there is no limit.
        _glowCullDistance = s.Fog && s.FogDensity > 1e-5f ? 2.5f / (s.FogDensity * 0.45f) : float.MaxValue;
    }

    private static float MaxScale(Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    /// <summary>
    /// Where a solid mesh goes in the near-first order: the distance from the eye to its bounding box, plus half the
    /// box's size. Merged scenery chunks are large and several hold the eye, so by distance alone (or to a bounding
    /// sphere) they tie; of those the smaller (the street's props and cars) more often hides the larger (the facades
    /// behind, the ground under everything) than the other way round. Measured on every place, this shades 1–22 %
    /// fewer pixels than the distance alone.
    /// </summary>
    private float DrawOrder(GpuMesh g, Matrix4x4 m) => DrawOrder(Vector3.Transform(g.Center, m), WorldHalfSize(g.HalfSize, m), _viewPos);

    internal static float DrawOrder(Vector3 centre, Vector3 half, Vector3 eye) =>
        Vector3.Max(Vector3.Abs(eye - centre) - half, Vector3.Zero).Length() + 0.5f * (half.X + half.Y + half.Z);

    /// <summary>Half the size of the box around a transformed box (the matrix's absolute values times the half size).</summary>
    private static Vector3 WorldHalfSize(Vector3 h, Matrix4x4 m) => new(
        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);

    /// <summary>Whether the renderer's mesh is in view; <paramref name="world"/> is its world matrix, for the caller to reuse.</summary>
    private bool Visible(GpuMesh g, MeshRenderer r, out Matrix4x4 world)
    {
        world = r.Transform.WorldMatrix;
        return InView(Vector3.Transform(g.Center, world), g.Radius * MaxScale(world), r.Material!);
    }

    private bool InView(Vector3 c, float radius, EngineMaterial material)
    {
        var limit = material.Unlit ? _glowCullDistance : _cullDistance / Math.Clamp(material.FogScale, 0.05f, 1f);
        if (Vector3.Distance(c, _viewPos) - radius > limit) return false;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps of each batch only the instances that matter this frame, into its buffer in one write: those casting
    /// into the moving-things map, then those in view (figures out of sight and tracers behind cost nothing).
    /// </summary>
    private void PackInstances(bool shadows)
    {
        for (var bi = 0; bi < _batches.Count; bi++)
        {
            var b = _batches[bi];
            b.ShadowCount = b.ViewCount = 0;
            if (b.Count == 0) continue;
            var gpu = Gpu(b.Mesh);
            if (_scratch.Length < b.Count * 2) _scratch = new Matrix4x4[Math.Max(b.Count * 2, _scratch.Length * 2)];
            var n = 0;
            if (shadows && CastsShadow(b.Material))
                for (var i = 0; i < b.Count; i++)
                {
                    var m = b.Transforms[i];
                    if (InRegion(_dynamicMap!, Vector3.Transform(gpu.Center, m), gpu.Radius * MaxScale(m))) _scratch[n++] = m;
                }
            b.ShadowCount = n;
            for (var i = 0; i < b.Count; i++)
            {
                var m = b.Transforms[i];
                if (InView(Vector3.Transform(gpu.Center, m), gpu.Radius * MaxScale(m), b.Material)) _scratch[n++] = m;
            }
            b.ViewCount = n - b.ShadowCount;
            if (n == 0) continue;
            Upload(b, n);
        }
    }

    private void Upload(InstanceBatch b, int count)
    {
        if (!b.HasCopy || b.CopyVersion != b.Mesh.Version)
        {
            // Instancing switches per-instance attributes on in the vertex array, so the batch draws its own copy.
            ReleaseCopy(b);
            b.Copy = Upload(b.Mesh);
            b.HasCopy = true;
            b.CopyVersion = b.Mesh.Version;
        }
        fixed (Matrix4x4* m = _scratch)
        {
            if (b.Capacity < count)
            {
                // One buffer per batch, grown when needed; raylib's own call makes and frees one every draw.
                if (b.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(b.InstanceBuffer);
                b.Capacity = Math.Max(count, b.Transforms.Length * 2);
                Rlgl.EnableVertexArray(b.Copy.VaoId);
                b.InstanceBuffer = Rlgl.LoadVertexBuffer(null, b.Capacity * sizeof(Matrix4x4), true);
                for (var i = 0; i < 4; i++)
                {
                    Rlgl.EnableVertexAttribute((uint)(InstanceAttribute + i));
                    Rlgl.SetVertexAttributeDivisor((uint)(InstanceAttribute + i), 1);
                }
                Rlgl.DisableVertexBuffer();
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(b.InstanceBuffer, m, count * sizeof(Matrix4x4), 0);
        }
    }

    private void DrawInstances(Program p, InstanceBatch b, int first, int count, bool lit)
    {
        if (lit) SetMaterial(p, b.Material, Gpu(b.Mesh).Occluded);
        Rlgl.EnableShader(p.Shader.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        Rlgl.EnableVertexArray(b.Copy.VaoId);
        Rlgl.EnableVertexBuffer(b.InstanceBuffer);
        for (var i = 0; i < 4; i++)
            Rlgl.SetVertexAttribute((uint)(InstanceAttribute + i), 4, GlFloat, false, sizeof(Matrix4x4), first * sizeof(Matrix4x4) + i * 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, b.Copy.TriangleCount * 3, null, count);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Resets every field it frees, so it can be called again, or on a batch that was never
    /// uploaded. The instance buffer is freed separately because the raylib mesh doesn't know of
    /// it.
    /// </summary>
    private static void ReleaseCopy(InstanceBatch b)
    {
        if (b.InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(b.InstanceBuffer);
        b.InstanceBuffer = 0;
        b.Capacity = 0;
        if (b.HasCopy) Raylib.UnloadMesh(b.Copy);
        b.HasCopy = false;
    }

    private void SetMaterial(Program p, EngineMaterial m, bool occluded)
    {
        var shader = p.Shader;
        var loc = p.Loc;
        var c = m.Color;
        Raylib.SetShaderValue(shader, loc.Tint, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, loc.Emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, loc.Unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.Occluded, occluded ? 1 : 0, ShaderUniformDataType.Int);
        var textured = m.Texture is not null;
        Raylib.SetShaderValue(shader, loc.Textured, textured ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.TexScale, m.TextureScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, loc.MeshUvs, m.MeshUvs ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, loc.FogScale, Math.Clamp(m.FogScale, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, loc.DepthOffset, MathF.Max(0f, m.DepthOffset), ShaderUniformDataType.Float);
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? Texture(m.Texture!) : _noise;
    }

    // ---- resources ------------------------------------------------------------------------------

    private GpuMesh Gpu(EngineMesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh g) mesh.BackendHandle = g = new GpuMesh { Source = mesh, Loaded = false };
        if (!g.Loaded)
        {
            g.Mesh = Upload(mesh);
            g.Version = mesh.Version;
            Bound(mesh, g);
            g.Loaded = true;
            _uploaded.Add(g);
        }
        else if (g.Version != mesh.Version)
        {
            Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(mesh);
            g.Version = mesh.Version;
            Bound(mesh, g);
        }
        g.LastUsed = _frame;
        return g;
    }

    /// <summary>
    /// The mesh's record with its bounds, for culling, without uploading it: a place's first frame uploads only what
    /// it draws, the rest goes up over the frames after.
    /// </summary>
    private GpuMesh Bounds(EngineMesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g)
        {
            if (g.Loaded) return Gpu(mesh);
            if (g.Version != mesh.Version) { Bound(mesh, g); g.Version = mesh.Version; }
            return g;
        }
        g = new GpuMesh { Version = mesh.Version, Source = mesh, Loaded = false };
        Bound(mesh, g);
        mesh.BackendHandle = g;
        return g;
    }

    private static void Bound(EngineMesh m, GpuMesh g)
    {
        g.Occluded = m.Occlusion is { Length: > 0 };
        if (m.Positions.Length == 0) { g.Center = g.HalfSize = Vector3.Zero; g.Radius = 0; return; }
        Vector3 min = m.Positions[0], max = m.Positions[0];
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        g.Center = (min + max) * 0.5f;
        g.HalfSize = (max - min) * 0.5f;
        g.Radius = g.HalfSize.Length();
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
        if (m.Occlusion is { Length: > 0 } ao)
        {
            // The occlusion rides in the second UV channel (x), which nothing else uses.
            rm.AllocTexCoords2();
            var uv2 = rm.TexCoords2As<Vector2>();
            for (var i = 0; i < count; i++) uv2[i] = new Vector2(i < ao.Length ? Math.Clamp(ao[i], 0f, 1f) : 1f, 0f);
        }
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
        // Nearest mip level, bilinear within it, below high quality: trilinear costs llvmpipe about a millisecond.
        Raylib.SetTextureFilter(t, _preset.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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
            g.Loaded = false; // kept on the mesh: shown again, it is uploaded into the same object, not a new one
            _uploaded.RemoveAt(i);
        }
        for (var i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Mesh.BackendHandle is GpuMesh { Loaded: true }) continue;
            // Made ahead for this scene and not drawn yet: kept, or its first showing would make it again.
            if (!b.HasCopy && b.ReservedFor == _reservation) continue;
            ReleaseCopy(b);
            _batchIndex.Remove((b.Mesh, b.Material));
            _batches.RemoveAt(i);
        }
        _forget.Clear();
        foreach (var (r, c) in _casters)
            if (_frame - c.Seen > UnusedFramesBeforeUnload) _forget.Add(r);
        foreach (var r in _forget) _casters.Remove(r);
    }

    private const int NoiseSize = 256;

    /// <summary>
    /// Does one piece of the work a first world frame would otherwise do all at once (a shader program built,
    /// the sky's and the grain's textures made, each program's first draw), so a window can spread it over
    /// frames that draw no world; true once nothing is left. The first world frame finishes whatever is not done.
    /// </summary>
    public bool Prepare(int width, int height)
    {
        if (_warmed) return true;
        if (!_ready) PrepareStep();
        else if (width > 0 && height > 0) { WarmDraws(width, height); _warmed = true; }
        return _warmed;
    }

    private bool _warmed;
    private int _prepareStep;

    /// <summary>Uploads a picture as the world's textures are (with its mipmaps), so its first draw finds it there.</summary>
    public void Preload(Picture picture) => _ = Texture(picture);

    private void Init()
    {
        while (!_ready) PrepareStep();
    }

    // One step of the renderer's start-up: each shader program on its own step (under a software rasteriser
    // linking one costs several milliseconds), then the textures and the dome.
    private void PrepareStep()
    {
        var step = _prepareStep++;
        if (step == 0) _multisampled = Gl.CurrentSamples() > 1;
        if (step < _litPrograms.Length)
        {
            var i = step;
            var p = _litPrograms[i] = Load(WorldShaders.LitVertex((i & 4) != 0, (i & 2) != 0), WorldShaders.LitFragment((i & 2) != 0, (i & 1) != 0));
            // The grain of untextured surfaces never changes: set once, like the shadow maps' slots.
            Raylib.SetShaderValue(p.Shader, p.Loc.Grain, 0.16f, ShaderUniformDataType.Float);
            if ((i & 2) == 0) return;
            Raylib.SetShaderValue(p.Shader, Raylib.GetShaderLocation(p.Shader, "shadowMap0"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(p.Shader, Raylib.GetShaderLocation(p.Shader, "shadowMap1"), 2, ShaderUniformDataType.Int);
            return;
        }
        step -= _litPrograms.Length;
        if (step < _depthPrograms.Length)
        {
            _depthPrograms[step] = Load(WorldShaders.DepthVertex((step & 2) != 0), WorldShaders.DepthFragment((step & 1) != 0));
            return;
        }
        step -= _depthPrograms.Length;
        if (step == 0)
        {
            _sky = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
            return;
        }
        if (step == 1)
        {
            _post = Raylib.LoadShaderFromMemory(null, WorldShaders.PostFragment);
            _postTexel = Raylib.GetShaderLocation(_post, "size");
            _postExposure = Raylib.GetShaderLocation(_post, "exposure");
            _postOffset = Raylib.GetShaderLocation(_post, "gradeOffset");
            _postRows[0] = Raylib.GetShaderLocation(_post, "gradeR");
            _postRows[1] = Raylib.GetShaderLocation(_post, "gradeG");
            _postRows[2] = Raylib.GetShaderLocation(_post, "gradeB");
            return;
        }
        _noisePixels = SkyPainter.Noise(NoiseSize);
        _noise = NoiseTexture(_noisePixels, NoiseSize);
        var blank = Raylib.GenImageColor(SkyPainter.Width, SkyPainter.Height, RlColor.SkyBlue);
        _skyTexture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(_skyTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_skyTexture, TextureWrap.Clamp);
        _skyMaterial = Raylib.LoadMaterialDefault(); _skyMaterial.Shader = _sky;
        _skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = _skyTexture;
        _skyMesh = Upload(SkyPainter.Dome());
        _ready = true;
    }

    /// <summary>
    /// Draws a speck with each program in the states the world's frame uses, off screen. A software rasteriser
    /// compiles its pixel code for a program and state at the first draw; this way that happens here and not
    /// in a level's first frame or at the first shot's smoke.
    /// </summary>
    private void WarmDraws(int width, int height)
    {
        var speck = new EngineMesh
        {
            Positions = [new(0, 0, -1), new(0.001f, 0, -1), new(0, 0.001f, -1)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            Occlusion = [1f, 1f, 1f],
            Indices = [0, 1, 2],
        };
        var mesh = Upload(speck);
        var batch = new InstanceBatch { Mesh = speck, Material = new EngineMaterial() };
        batch.Transforms[0] = Matrix4x4.Identity;
        _scratch[0] = Matrix4x4.Identity;
        var smooth = RenderPreset.Of(RenderQualities.Default).EdgeSmoothing && !_multisampled;
        if (smooth) BeginTarget(width, height);
        BeginWorld(Matrix4x4.Identity, Raymath.MatrixPerspective(1f, width / (float)height, 0.1f, 10f));
        Rlgl.DrawRenderBatchActive();
        for (var blend = 0; blend < 2; blend++)
        {
            // Solid things unblended, then the blended ones with the depth mask off, as a frame draws them.
            if (blend == 0) Rlgl.DisableColorBlend(); else { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
            for (var i = 0; i < _litPrograms.Length; i++)
            {
                if ((i & 2) != 0) continue; // the shadowed programs draw with the shadow maps bound, at high only
                var p = _litPrograms[i];
                p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _noise;
                if ((i & 4) == 0) Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Identity);
                else if (blend == 0)
                {
                    Upload(batch, 1);
                    DrawInstances(p, batch, 0, 1, lit: false);
                }
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, _skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _effects.Warm();
        EndWorld();
        if (smooth) EndTarget(width, height, ColorGrade.Neutral);
        ReleaseCopy(batch);
        Raylib.UnloadMesh(mesh);
    }

    private static Program Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("a world shader did not compile");
        var p = new Program { Shader = shader, Loc = Find(shader), Material = Raylib.LoadMaterialDefault() };
        p.Material.Shader = shader;
        return p;
    }

    private static Locations Find(Shader s)
    {
        int L(string name) => Raylib.GetShaderLocation(s, name);
        return new()
        {
            Tint = L("tint"), Emission = L("emission"), Unlit = L("unlit"), Occluded = L("occluded"), Textured = L("textured"),
            ViewPos = L("viewPos"), SunDir = L("sunDir"), SunColor = L("sunColor"), SkyLight = L("skyLight"),
            GroundLight = L("groundLight"), FogOn = L("fogOn"), FogColor = L("fogColor"), FogDensity = L("fogDensity"),
            FogScale = L("fogScale"), TexScale = L("texScale"), MeshUvs = L("meshUvs"), DepthOffset = L("depthOffset"),
            Grain = L("grain"), ViewProj = L("viewProj"),
            ShadowStatic = L("shadowStatic"), DynamicScale = L("dynamicScale"), DynamicOffset = L("dynamicOffset"), NormalOffset = L("normalOffset"),
        };
    }

    private static Texture2D NoiseTexture(byte[] grey, int size)
    {
        var px = new byte[size * size * 4];
        for (var i = 0; i < grey.Length; i++) { px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = grey[i]; px[i * 4 + 3] = 255; }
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

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_prepareStep == 0) return;
        foreach (var g in _uploaded)
        {
            Raylib.UnloadMesh(g.Mesh);
            if (g.Source.BackendHandle == g) g.Source.BackendHandle = null;
        }
        _uploaded.Clear();
        foreach (var b in _batches) ReleaseCopy(b);
        _batches.Clear();
        _batchIndex.Clear();
        _casters.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _effects.Dispose();
        _staticMap?.Dispose(); _dynamicMap?.Dispose(); _blankMap?.Dispose();
        _staticMap = _dynamicMap = _blankMap = null;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_ready)
        {
            Raylib.UnloadMesh(_skyMesh);
            Raylib.UnloadTexture(_skyTexture);
            Raylib.UnloadTexture(_noise);
        }
        foreach (var p in _litPrograms) if (p is not null) Raylib.UnloadShader(p.Shader);
        foreach (var p in _depthPrograms) if (p is not null) Raylib.UnloadShader(p.Shader);
        if (_sky.Id != 0) Raylib.UnloadShader(_sky);
        if (_post.Id != 0) Raylib.UnloadShader(_post);
        Array.Clear(_litPrograms);
        Array.Clear(_depthPrograms);
        _sky = _post = default;
        _appliedQuality = null;
        _ready = _warmed = false;
        _prepareStep = 0;
    }
}
