using System.Numerics;

namespace Kestrel.Engine.Ui;

/// <summary>
/// A rectangle placed inside its parent's rectangle, in canvas units with y pointing down.
/// Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); the pivot is a fraction of
/// this rectangle; <see cref="Position"/> moves the pivot from its anchor point; <see cref="Size"/>
/// adds to the span between the anchors.
/// </summary>
public sealed class UiRect
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Drawing scale about the pivot (tweens); hit tests follow it.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Drawing rotation about the rectangle's centre in degrees, clockwise on screen; pictures only, hit tests ignore it.</summary>
    public float Rotation { get; set; }
    /// <summary>Opacity multiplied down the hierarchy.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Canvas-space rectangle computed by the last layout pass.</summary>
    public RectF World { get; internal set; }
    /// <summary>Opacity including every ancestor's, from the last layout pass.</summary>
    public float WorldOpacity { get; internal set; } = 1f;

    /// <summary>Computes this rectangle inside <paramref name="parent"/>.</summary>
    public RectF Resolve(RectF parent)
    {
        var refMin = parent.Min + AnchorMin * parent.Size;
        var refMax = parent.Min + AnchorMax * parent.Size;
        var size = refMax - refMin + Size;
        var pivotPos = refMin + (refMax - refMin) * Pivot + Position;
        var min = pivotPos - size * Pivot;
        if (Scale != Vector2.One)
        {
            var scaled = size * Scale;
            min = pivotPos - scaled * Pivot;
            size = scaled;
        }
        return new RectF(min, size);
    }

    // Layout presets the scene builders use.
    public static UiRect Stretch(float inset = 0) => new()
    { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new(-2 * inset, -2 * inset) };

    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size) => new()
    { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, Position = position, Size = size };

    public static UiRect Centered(float x, float y, float w, float h) => new()
    { Position = new(x, y), Size = new(w, h) };
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct RectF(Vector2 Min, Vector2 Size)
{
    public RectF(float x, float y, float w, float h) : this(new Vector2(x, y), new Vector2(w, h)) { }
    public float X => Min.X;
    public float Y => Min.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X < Min.X + Size.X && p.Y < Min.Y + Size.Y;

    public RectF Intersect(RectF o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Min(Max, o.Max);
        return new RectF(min, Vector2.Max(max - min, Vector2.Zero));
    }
}
