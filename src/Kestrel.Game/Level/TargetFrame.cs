using Kestrel.Engine;

namespace Kestrel.Game.Level;

/// <summary>Keeps the application's frame rate at <see cref="rate"/> with vertical synchronisation off.</summary>
public sealed class TargetFrame : Component
{
    public int rate = 60;

    protected override void Start() => Services.App.VerticalSync = false;

    protected override void Update()
    {
        if (Services.App.TargetFrameRate != rate) Services.App.TargetFrameRate = rate;
    }
}
