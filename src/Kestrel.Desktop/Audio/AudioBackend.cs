using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Services;
using Raylib_cs;

namespace Kestrel.Desktop.Audio;

/// <summary>
/// Plays what the game's audio sources ask for through raylib's audio device: looping clips as streams,
/// one-shots on sound aliases so the same effect can overlap itself. Every voice is tracked with its
/// source so a mute silences the source's one-shots that are still sounding. With no device the game
/// runs on silently.
/// </summary>
public sealed class AudioBackend : IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class ClipSounds(AudioBackend owner, Sound first)
    {
        public readonly AudioBackend Owner = owner;
        public readonly List<Sound> Voices = [first];
        public unsafe byte* Wav;
        public int WavLength;
    }

    private struct Voice
    {
        public AudioSource Source;
        public Sound Sound;
        public bool Main;
        public float Volume;
    }

    private sealed class Stream
    {
        public AudioSource Source = null!;
        public Music Music;
    }

    private readonly DebugLog? _log;
    private readonly List<ClipSounds> _clips = [];
    private readonly List<Voice> _voices = [];
    private readonly List<Stream> _streams = [];

    private AudioBackend(bool ready, DebugLog? log)
    {
        IsReady = ready;
        _log = log;
    }

    /// <summary>Opens the audio device; a machine without one gets a silent back end.</summary>
    public static AudioBackend Open(DebugLog? log = null)
    {
        var ready = false;
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Warning($"no audio: {e.Message}");
        }
        if (!ready) log?.Warning("no audio device: the game runs without sound");
        return new AudioBackend(ready, log);
    }

    // On a machine without a sound card ALSA prints a page of errors while the device is looked for;
    // the one warning above says all the player needs.
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    public bool IsReady { get; }
    public int VoiceCount => _voices.Count;
    public int StreamCount => _streams.Count;

    /// <summary>The volume each sounding voice of a source was last given (tests).</summary>
    internal List<float> VoiceVolumes(AudioSource source)
    {
        var list = new List<float>();
        foreach (var v in _voices) if (v.Source == source) list.Add(v.Volume);
        return list;
    }

    /// <summary>Carries out this frame's audio events and keeps every voice's volume in step with its source.</summary>
    public void Drain(AudioBus bus, DebugLog? log = null)
    {
        _bus = bus;
        if (IsReady)
        {
            var events = bus.Events;
            for (var i = 0; i < events.Count; i++)
            {
                try { Apply(events[i]); }
                catch (Exception e) { (log ?? _log)?.Exception(e, "audio event"); }
            }
            Update();
        }
        bus.Clear();
    }

    private void Apply(in AudioEvent e)
    {
        switch (e.Kind)
        {
            case AudioEventKind.Play when e.Clip is not null:
                StopSource(e.Source);
                if (e.Source.Loop) StartStream(e.Source, e.Clip);
                else StartVoice(e.Source, e.Clip, main: true);
                break;
            case AudioEventKind.OneShot when e.Clip is not null:
                StartVoice(e.Source, e.Clip, main: false);
                break;
            case AudioEventKind.Stop:
                StopSource(e.Source);
                break;
            case AudioEventKind.SourceGone:
                StopSource(e.Source);
                for (var i = _voices.Count - 1; i >= 0; i--)
                    if (_voices[i].Source == e.Source) { Raylib.StopSound(_voices[i].Sound); _voices.RemoveAt(i); }
                break;
        }
    }

    private AudioBus? _bus;

    // The player's mix comes from the bus being drained; music is a source's looping clip.
    private float VolumeOf(AudioSource s, bool music) =>
        _bus?.VolumeFor(s, music) ?? (s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f));

    private void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!Raylib.IsSoundPlaying(v.Sound) || !v.Source.IsAlive)
            {
                if (!v.Source.IsAlive) Raylib.StopSound(v.Sound);
                _voices.RemoveAt(i);
                continue;
            }
            var volume = VolumeOf(v.Source, v.Main && v.Source.Loop);
            if (volume == v.Volume) continue;
            Raylib.SetSoundVolume(v.Sound, volume);
            v.Volume = volume;
            _voices[i] = v;
        }
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            // A runtime torn down (quit, restart) never posts its last stops: music must not outlive its source.
            if (!s.Source.IsAlive) { StopSource(s.Source); continue; }
            Raylib.SetMusicVolume(s.Music, VolumeOf(s.Source, true));
            Raylib.UpdateMusicStream(s.Music);
        }
    }

    private void StartVoice(AudioSource source, AudioClip clip, bool main)
    {
        var sounds = SoundsOf(clip);
        var sound = FreeVoice(sounds);
        var volume = VolumeOf(source, main && source.Loop);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        // A voice taken over from another play is tracked once, for its new source.
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].Sound.Stream.Buffer == sound.Stream.Buffer) { _voices.RemoveAt(i); break; }
        _voices.Add(new Voice { Source = source, Sound = sound, Main = main, Volume = volume });
    }

    /// <summary>A voice of the clip that is silent, a new alias, or (all busy) the oldest one, cut short.</summary>
    private static Sound FreeVoice(ClipSounds sounds)
    {
        foreach (var s in sounds.Voices)
            if (!Raylib.IsSoundPlaying(s)) return s;
        if (sounds.Voices.Count < MaxVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(sounds.Voices[0]);
            sounds.Voices.Add(alias);
            return alias;
        }
        var oldest = sounds.Voices[0];
        sounds.Voices.RemoveAt(0);
        sounds.Voices.Add(oldest);
        Raylib.StopSound(oldest);
        return oldest;
    }

    private unsafe ClipSounds SoundsOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSounds c && c.Owner == this) return c;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var sounds = new ClipSounds(this, sound);
        _clips.Add(sounds);
        clip.BackendHandle = sounds;
        return sounds;
    }

    private unsafe void StartStream(AudioSource source, AudioClip clip)
    {
        var sounds = SoundsOf(clip);
        if (sounds.Wav == null)
        {
            // The stream decodes from this memory for as long as it plays, so it lives outside the managed heap.
            var bytes = WavFile.Encode(clip.Samples, clip.SampleRate);
            sounds.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(sounds.Wav, bytes.Length));
            sounds.WavLength = bytes.Length;
        }
        Music music;
        fixed (byte* ext = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, sounds.Wav, sounds.WavLength);
        if (!Raylib.IsMusicValid(music)) { _log?.Warning($"music {clip.Name} could not be opened"); return; }
        music.Looping = true;
        Raylib.SetMusicVolume(music, VolumeOf(source, true));
        Raylib.PlayMusicStream(music);
        _streams.Add(new Stream { Source = source, Music = music });
    }

    private void StopSource(AudioSource source)
    {
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            if (_streams[i].Source != source) continue;
            Raylib.StopMusicStream(_streams[i].Music);
            Raylib.UnloadMusicStream(_streams[i].Music);
            _streams.RemoveAt(i);
        }
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source != source || !_voices[i].Main) continue;
            Raylib.StopSound(_voices[i].Sound);
            _voices.RemoveAt(i);
        }
    }

    public unsafe void Dispose()
    {
        if (!IsReady) return;
        foreach (var s in _streams) { Raylib.StopMusicStream(s.Music); Raylib.UnloadMusicStream(s.Music); }
        _streams.Clear();
        _voices.Clear();
        foreach (var c in _clips)
        {
            for (var i = c.Voices.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Voices[0]);
            if (c.Wav != null) NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
