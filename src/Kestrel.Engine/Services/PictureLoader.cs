using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Services;

/// <summary>The outcome of a picture request: a picture, or the reason there is none.</summary>
public readonly record struct PictureResult(Picture? Picture, string Error)
{
    public bool Ok => Picture is not null;
    public static PictureResult Failed(string error) => new(null, error);
}

/// <summary>
/// Loads pictures named by an address (advertisement artwork). The answer always arrives later, on the
/// main thread at the start of a frame, never inside <see cref="Load"/>.
/// </summary>
public interface IPictureLoader
{
    void Load(string address, Action<PictureResult> done);
}

/// <summary>For runs without a picture source: every request fails, one frame later.</summary>
public sealed class UnavailablePictureLoader : IPictureLoader
{
    public const string Reason = "no picture source";

    public void Load(string address, Action<PictureResult> done)
    {
        if (GameRuntime.Current is { } runtime) runtime.Post(() => done(PictureResult.Failed(Reason)));
    }
}
