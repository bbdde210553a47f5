using Kestrel.Engine;
using Kestrel.Engine.Audio;
using Kestrel.Game.Profile;

namespace Kestrel.Game.Audio;

/// <summary>
/// Plays the four short effects from one audio source for every screen and the level. One instance
/// lives for the whole run; the sound setting is read again before every effect so the settings
/// switch takes effect at the next one.
/// </summary>
public sealed class MusicController : Component
{
    public static MusicController? Instance { get; private set; }

    public AudioClip? buttonAudioClip;
    public AudioClip? bonusAudioClip;
    public AudioClip? powerUpAudioClip;
    public AudioClip? headShotClip;
    public AudioSource? _audioSource;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        // A copy that comes with a reloaded scene removes itself; the first one stays.
        if (Instance is { IsAlive: true } other && other != this && other.Runtime == Runtime)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => _audioSource = SceneObject.GetComponent<AudioSource>();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Mutes the shared source when "SOUND" reads 0; any other value is audible.</summary>
    public void CheckVolume()
    {
        // A click can come before Start has run (same frame as the scene's creation).
        _audioSource ??= SceneObject.GetComponent<AudioSource>();
        if (_audioSource is null) return;
        _audioSource.Mute = Profile.ReadInt(ProfileKeys.Sound) == 0;
    }

    // The synthesised sounds are fetched at first use: they are still being built while the splash shows.
    public void PlayButtonSound() => Play(buttonAudioClip ??= SoundSynth.Click);
    public void PlayBonusSound() => Play(bonusAudioClip ??= SoundSynth.Bonus);
    public void PlayPowerUpSound() => Play(powerUpAudioClip ??= SoundSynth.PowerUp);
    public void PlayHeadShotSound() => Play(headShotClip ??= SoundSynth.HeadShot);

    private void Play(AudioClip? clip)
    {
        if (!IsAlive) return;
        CheckVolume();
        _audioSource?.PlayOneShot(clip);
    }
}
