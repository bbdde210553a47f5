namespace Kestrel.Engine.Audio;

public enum AudioEventKind { Play, Stop, OneShot, SourceGone }

public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip);

/// <summary>What the sources asked for this frame; the desktop's audio back end drains it, headless drops it.</summary>
public sealed class AudioBus
{
    private readonly List<AudioEvent> _events = [];
    public IReadOnlyList<AudioEvent> Events => _events;
    internal void Post(AudioEvent e) => _events.Add(e);
    public void Clear() => _events.Clear();
}
