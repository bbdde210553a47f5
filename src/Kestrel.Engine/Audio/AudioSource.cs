namespace Kestrel.Engine.Audio;

/// <summary>
/// Plays clips: one looping clip (music) and any number of overlapping one-shots. Mute applies to all
/// of them at once, including one-shots still sounding.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }

    /// <summary>One-shots started since the source was created (tests read this).</summary>
    public int OneShotCount { get; private set; }

    /// <summary>One-shots started while not muted (what a player could have heard).</summary>
    public int AudibleOneShotCount { get; private set; }

    public AudioClip? LastOneShot { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        Runtime.Audio.Post(new AudioEvent(AudioEventKind.Play, this, Clip));
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Runtime.Audio.Post(new AudioEvent(AudioEventKind.Stop, this, Clip));
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null) return;
        OneShotCount++;
        if (!Mute) AudibleOneShotCount++;
        LastOneShot = clip;
        Runtime.Audio.Post(new AudioEvent(AudioEventKind.OneShot, this, clip));
    }

    protected override void OnDestroy()
    {
        if (IsPlaying) Stop();
        Runtime.Audio.Post(new AudioEvent(AudioEventKind.SourceGone, this, null));
    }
}
