namespace Kestrel.Engine.Rendering;

/// <summary>A view into the world. The enabled camera with the highest depth draws the world.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
    protected override bool WantsUpdate => false;
}
