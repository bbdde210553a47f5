namespace Kestrel.Engine.Audio;

public enum AudioEventKind { Play, Stop, OneShot, SourceGone }

public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip);

/// <summary>
/// What the sources asked for; the desktop's audio back end drains it after every frame. Without a back end
/// (headless runs) nobody drains it, so events left over from before the previous frame are dropped at the
/// start of each frame: the bus never holds more than about two frames' worth.
/// </summary>
public sealed class AudioBus
{
    private readonly List<AudioEvent> _events = [];
    private int _olderThanLastFrame;

    public IReadOnlyList<AudioEvent> Events => _events;
    internal void Post(AudioEvent e) => _events.Add(e);

    public void Clear()
    {
        _events.Clear();
        _olderThanLastFrame = 0;
    }

    /// <summary>Start of a frame: drops what has waited a whole frame undrained.</summary>
    internal void BeginFrame()
    {
        if (_olderThanLastFrame > 0) _events.RemoveRange(0, _olderThanLastFrame);
        _olderThanLastFrame = _events.Count;
    }
}
