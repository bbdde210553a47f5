using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Game.Level.World;

/// <summary>What a piece of scenery is made of: picks its tile, and the puff a bullet raises from it.</summary>
public enum Surface
{
    /// <summary>No tile: the renderer's faint grain only (small things, painted metal).</summary>
    Plain,
    Plaster, Brick, Stone, Concrete, Asphalt, Cobbles, Corrugated, Wood, RoofTiles, RoofTilesAlongZ, Thatch,
    Sand, Snow, Grass, Soil, Rock, Bark, Foliage, Paint, Facade, Metal,
    /// <summary>Cut-out cards with a whole picture on their own UVs.</summary>
    LeafCard, FrondCard,
}

/// <summary>
/// One shared material per surface, made once per process. A tile only adds pattern: its mean colour is
/// divided out through the material's tint, so the vertex colours the scenery is built with still set
/// each surface's own colour and brightness.
/// </summary>
public static class Surfaces
{
    public const int Count = (int)Surface.FrondCard + 1;
    /// <summary>Depth steps a ground patch or wall mark is pulled towards the eye.</summary>
    public const float PatchDepthOffset = 4f;

    private static readonly Lazy<(Picture Picture, Vector3 Mean)>[] Tiles = new Lazy<(Picture, Vector3)>[Count];
    private static readonly Lazy<Material>[] Solid = new Lazy<Material>[Count];
    private static Task? _prewarm;
    private static readonly Lazy<Material>[] Patches = new Lazy<Material>[Count];
    // The same materials without their tiles, for scenery nothing will draw (a run without a window).
    private static readonly Lazy<Material>[] UnseenSolid = new Lazy<Material>[Count];
    private static readonly Lazy<Material>[] UnseenPatches = new Lazy<Material>[Count];

    static Surfaces()
    {
        for (var i = 1; i < Count; i++)
        {
            var s = (Surface)i;
            var picture = Tiles[i] = new Lazy<(Picture Picture, Vector3 Mean)>(() => Paint(s), LazyThreadSafetyMode.ExecutionAndPublication);
            Solid[i] = new(() => Make(s, picture.Value, 0f));
            Patches[i] = new(() => Make(s, picture.Value, PatchDepthOffset));
            UnseenSolid[i] = new(() => Make(s, null, 0f));
            UnseenPatches[i] = new(() => Make(s, null, PatchDepthOffset));
        }
    }

    /// <summary>
    /// Paints every tile on worker threads (from the start-up screen), so the first level's load does not wait
    /// for them; a tile asked for before its painter is done is waited for, never painted twice.
    /// </summary>
    public static void Prewarm() =>
        _prewarm ??= Task.Run(() => Parallel.For(1, Count, i => _ = Tiles[i].Value));

    /// <summary>The tile of <paramref name="s"/> once its painter has finished; null before, and for <see cref="Surface.Plain"/>.</summary>
    public static Picture? PaintedTile(Surface s) =>
        (int)s is > 0 and < Count && Tiles[(int)s] is { IsValueCreated: true } tile ? tile.Value.Picture : null;

    /// <summary>
    /// The material of <paramref name="s"/>; null for <see cref="Surface.Plain"/> (the builder's own lit material).
    /// <paramref name="unseen"/>: for scenery nothing will draw, the same material without its painted tile.
    /// </summary>
    public static Material? Of(Surface s, bool unseen = false) => From(unseen ? UnseenSolid : Solid, s);

    /// <summary>The same surface drawn as a patch lying on another (streets on ground, stains, markings).</summary>
    public static Material? PatchOf(Surface s, bool unseen = false) => From(unseen ? UnseenPatches : Patches, s);

    private static Material? From(Lazy<Material>[] table, Surface s) => s == Surface.Plain || (int)s >= Count ? null : table[(int)s].Value;

    public static bool IsCard(Surface s) => s is Surface.LeafCard or Surface.FrondCard;

    private static Material Make(Surface s, (Picture Picture, Vector3 Mean)? painted, float depthOffset)
    {
        // Divide the tile's mean out, so the vertex colour keeps setting the colour; the tower facade is a
        // picture in its own colours and keeps them.
        var tile = painted ?? (null!, Vector3.One);
        var m = s == Surface.Facade ? Vector3.One : tile.Mean;
        var tint = new Color(1f / MathF.Max(0.2f, m.X), 1f / MathF.Max(0.2f, m.Y), 1f / MathF.Max(0.2f, m.Z), 1f);
        return new Material
        {
            Name = "surface-" + s.ToString().ToLowerInvariant() + (depthOffset > 0 ? "-patch" : ""),
            Color = tint,
            Texture = tile.Picture,
            DepthOffset = depthOffset,
            CutOut = IsCard(s),
            MeshUvs = IsCard(s),
        };
    }

    private static (Picture, Vector3) Paint(Surface s)
    {
        var canvas = s switch
        {
            Surface.Plaster => SurfacePictures.Plaster(),
            Surface.Brick => SurfacePictures.Brick(),
            Surface.Stone => SurfacePictures.Stone(),
            Surface.Concrete => SurfacePictures.Concrete(),
            Surface.Asphalt => SurfacePictures.Asphalt(),
            Surface.Cobbles => SurfacePictures.Cobbles(),
            Surface.Corrugated => SurfacePictures.Corrugated(),
            Surface.Wood => SurfacePictures.Wood(),
            Surface.RoofTiles => SurfacePictures.RoofTiles(),
            Surface.RoofTilesAlongZ => SurfacePictures.RoofTiles(alongV: true),
            Surface.Thatch => SurfacePictures.Thatch(),
            Surface.Sand => SurfacePictures.Sand(),
            Surface.Snow => SurfacePictures.Snow(),
            Surface.Grass => SurfacePictures.Grass(),
            Surface.Soil => SurfacePictures.Soil(),
            Surface.Rock => SurfacePictures.Rock(),
            Surface.Bark => SurfacePictures.Bark(),
            Surface.Foliage => SurfacePictures.Foliage(),
            Surface.Paint => SurfacePictures.Paint(),
            Surface.Facade => SurfacePictures.OfficeWindow(),
            Surface.Metal => SurfacePictures.Metal(),
            Surface.LeafCard => SurfacePictures.LeafSpray(),
            Surface.FrondCard => SurfacePictures.Frond(),
            _ => throw new ArgumentOutOfRangeException(nameof(s)),
        };
        return (canvas.Build("tile-" + s.ToString().ToLowerInvariant()), canvas.Mean());
    }
}
