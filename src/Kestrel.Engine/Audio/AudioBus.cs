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
    // Room for a busy frame's sounds from the start: the first shot of a fight must not grow the list.
    private readonly List<AudioEvent> _events = new(64);
    private int _olderThanLastFrame;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The player's mix, 0..1 each: everything, the looping music, and the one-shot effects.</summary>
    public float MasterVolume { get => _master; set => _master = Level(value); }
    public float MusicVolume { get => _music; set => _music = Level(value); }
    public float EffectsVolume { get => _effects; set => _effects = Level(value); }
    private float _master = 1f, _music = 1f, _effects = 1f;

    private static float Level(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// How loud a source sounds in the mix: muted is silent whatever the levels; a source's looping clip is music,
    /// its one-shots are effects.
    /// </summary>
    public float VolumeFor(AudioSource source, bool music) =>
        source.Mute ? 0f : Math.Clamp(source.Volume, 0f, 1f) * _master * (music ? _music : _effects);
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
