using Kestrel.Engine.Audio;

namespace Kestrel.Game.Audio;

/// <summary>
/// The game's sounds, synthesised once per process from fixed formulas (so every run sounds the same).
/// Everything is built on first use; <see cref="Prewarm"/> builds it all on worker threads while the
/// splash is showing, so neither the first click nor the menu waits for it.
/// </summary>
public static class SoundSynth
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    /// <summary>Length of one loop of the menu theme: four chords of four beats at 80 beats a minute.</summary>
    public const float ThemeSeconds = 12f;

    private static readonly Lazy<AudioClip> ClickClip = new(BuildClick);
    private static readonly Lazy<AudioClip> BonusClip = new(BuildBonus);
    private static readonly Lazy<AudioClip> PowerUpClip = new(BuildPowerUp);
    private static readonly Lazy<AudioClip> HeadShotClip = new(BuildHeadShot);
    private static readonly Lazy<AudioClip> HitClip = new(BuildHit);
    private static readonly Lazy<AudioClip> KillClip = new(BuildKill);
    private static readonly Lazy<AudioClip> ThemeClip = new(BuildMenuTheme);
    private static Task? _prewarm;

    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Bonus => BonusClip.Value;
    public static AudioClip PowerUp => PowerUpClip.Value;
    public static AudioClip HeadShot => HeadShotClip.Value;

    /// <summary>A shot that landed: a short dry tick.</summary>
    public static AudioClip Hit => HitClip.Value;

    /// <summary>A shot that killed: a lower, fuller knock with a second tick after it.</summary>
    public static AudioClip Kill => KillClip.Value;

    /// <summary>The calm looping menu music (waits for the worker if <see cref="Prewarm"/> started it).</summary>
    public static AudioClip MenuTheme => ThemeClip.Value;

    /// <summary>Starts building every sound in the background; safe to call any number of times.</summary>
    public static void Prewarm()
    {
        if (_prewarm is not null) return;
        _prewarm = Task.Run(() => Parallel.Invoke(
            () => _ = ThemeClip.Value,
            () => { _ = ClickClip.Value; _ = BonusClip.Value; _ = PowerUpClip.Value; _ = HeadShotClip.Value; _ = HitClip.Value; _ = KillClip.Value; }));
    }

    private static float[] Samples(float seconds, int rate) => new float[(int)(seconds * rate)];

    // A fixed noise sequence (not game randomness: the same bytes every run).
    private static float Noise(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / (float)(1 << 23) - 1f;
    }

    private static AudioClip BuildClick()
    {
        var s = Samples(0.045f, EffectRate);
        uint seed = 7;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)EffectRate;
            var env = MathF.Exp(-t * 140f);
            var tone = MathF.Sin(2 * MathF.PI * 1650f * t) * 0.6f + MathF.Sin(2 * MathF.PI * 2900f * t) * 0.2f;
            s[i] = (tone + Noise(ref seed) * 0.25f * MathF.Exp(-t * 600f)) * env * 0.55f;
        }
        return new AudioClip("click", s, EffectRate);
    }

    /// <summary>A bell partial pair: fundamental plus an inharmonic overtone, struck at <paramref name="start"/>.</summary>
    private static void Bell(float[] s, int rate, float start, float freq, float decay, float gain)
    {
        var from = (int)(start * rate);
        for (var i = from; i < s.Length; i++)
        {
            var t = (i - from) / (float)rate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f);
            s[i] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.35f * MathF.Sin(2 * MathF.PI * freq * 2.76f * t) * MathF.Exp(-t * decay * 2f));
        }
    }

    private static AudioClip BuildBonus()
    {
        var s = Samples(0.9f, EffectRate);
        // C6 E6 G6 C7, rising.
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var n = 0; n < notes.Length; n++) Bell(s, EffectRate, n * 0.07f, notes[n], 5.5f, 0.22f);
        return new AudioClip("bonus", s, EffectRate);
    }

    private static AudioClip BuildPowerUp()
    {
        var s = Samples(0.65f, EffectRate);
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)EffectRate;
            var k = t / 0.65f;
            var freq = 280f * MathF.Pow(4.5f, k) * (1f + 0.03f * MathF.Sin(2 * MathF.PI * 14f * t));
            phase += freq / EffectRate;
            var p = (float)(phase - Math.Floor(phase));
            // Soft square: a band-limited blend of odd harmonics.
            var w = MathF.Sin(2 * MathF.PI * p) + MathF.Sin(6 * MathF.PI * p) / 3f + MathF.Sin(10 * MathF.PI * p) / 5f;
            var env = MathF.Min(1f, t * 60f) * (1f - k * k);
            s[i] = w * env * 0.28f;
        }
        Bell(s, EffectRate, 0.5f, 2637f, 9f, 0.12f);
        return new AudioClip("powerup", s, EffectRate);
    }

    // A struck tick: a high partial that dies within a few milliseconds over a breath of noise.
    private static void Tick(float[] s, float start, float freq, float decay, float gain, uint seed)
    {
        var from = (int)(start * EffectRate);
        for (var i = from; i < s.Length; i++)
        {
            var t = (i - from) / (float)EffectRate;
            var env = MathF.Exp(-t * decay);
            if (env < 1e-4f) break;
            s[i] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) * 0.8f + Noise(ref seed) * 0.35f * MathF.Exp(-t * decay * 3f));
        }
    }

    /// <summary>A sine whose pitch falls from <paramref name="low"/> + <paramref name="rise"/> Hz to <paramref name="low"/> as it dies away.</summary>
    private static void Drop(float[] s, float low, float rise, float fall, float decay, float gain)
    {
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)EffectRate;
            phase += (low + rise * MathF.Exp(-t * fall)) / EffectRate;
            s[i] += MathF.Sin(2 * MathF.PI * (float)(phase - Math.Floor(phase))) * MathF.Exp(-t * decay) * gain;
        }
    }

    private static AudioClip BuildHit()
    {
        var s = Samples(0.08f, EffectRate);
        Tick(s, 0f, 2350f, 95f, 0.45f, 11);
        return new AudioClip("hit", s, EffectRate);
    }

    private static AudioClip BuildKill()
    {
        var s = Samples(0.3f, EffectRate);
        Drop(s, 180f, 160f, 40f, 28f, 0.55f); // knock: a mid sine that falls an octave as it dies
        Tick(s, 0f, 1650f, 70f, 0.35f, 23);
        Tick(s, 0.075f, 2200f, 80f, 0.3f, 31);
        return new AudioClip("kill", s, EffectRate);
    }

    private static AudioClip BuildHeadShot()
    {
        var s = Samples(0.7f, EffectRate);
        Drop(s, 45f, 90f, 30f, 22f, 0.7f); // thump: a low sine whose pitch drops fast
        Bell(s, EffectRate, 0.015f, 1480f, 6.5f, 0.3f);
        return new AudioClip("headshot", s, EffectRate);
    }

    /// <summary>A sin² swell over <paramref name="length"/> samples.</summary>
    private static float[] Swell(int length)
    {
        var e = new float[length];
        for (var i = 0; i < length; i++)
        {
            var v = MathF.Sin(MathF.PI * i / length);
            e[i] = v * v;
        }
        return e;
    }

    /// <summary>
    /// Four-chord pad (Am, F, C, G) with a soft eighth-note arpeggio and a heartbeat pulse on every beat.
    /// The end is cross-faded into the start so the loop has no seam.
    /// </summary>
    private static AudioClip BuildMenuTheme()
    {
        const int rate = MusicRate;
        const float beat = 60f / 80f;
        const float chordLen = beat * 4;
        const float fade = 0.6f;
        var loop = (int)(ThemeSeconds * rate);
        var total = loop + (int)(fade * rate);
        var s = new float[total];

        // Chord tones in Hz (root low, two upper voices) and the arpeggio notes for each chord.
        float[][] pad =
        [
            [110.00f, 261.63f, 329.63f], // Am
            [87.31f, 261.63f, 349.23f],  // F
            [130.81f, 329.63f, 392.00f], // C
            [98.00f, 293.66f, 392.00f],  // G
        ];
        float[][] arp =
        [
            [440.00f, 523.25f, 659.25f, 523.25f],
            [440.00f, 523.25f, 698.46f, 523.25f],
            [392.00f, 523.25f, 659.25f, 523.25f],
            [392.00f, 493.88f, 587.33f, 493.88f],
        ];

        // One wavetable cycle of a warm pad voice (sine with a little second and third harmonic).
        const int tableSize = 2048;
        var table = new float[tableSize];
        for (var i = 0; i < tableSize; i++)
        {
            var x = 2 * MathF.PI * i / tableSize;
            table[i] = MathF.Sin(x) + 0.25f * MathF.Sin(2 * x) + 0.12f * MathF.Sin(3 * x);
        }

        // Pad: each chord swells in and out over its slot, overlapping its neighbours; two detuned voices per tone.
        var chordSamples = (int)(chordLen * rate);
        var envelope = Array.Empty<float>();
        for (var c = 0; c < pad.Length; c++)
        {
            var start = c * chordSamples - (int)(0.4f * rate);
            var length = chordSamples + (int)(0.8f * rate);
            if (envelope.Length != length) envelope = Swell(length);
            foreach (var f in pad[c])
            {
                for (var v = 0; v < 2; v++)
                {
                    var step = f * (v == 0 ? 0.997f : 1.003f) * tableSize / rate;
                    var ph = (float)(v * 517);
                    var gain = f < 150f ? 0.09f : 0.055f;
                    for (var i = 0; i < length; i++)
                    {
                        var env = envelope[i];
                        ph += step;
                        if (ph >= tableSize) ph -= tableSize;
                        var idx = (start + i + total) % total;
                        s[idx] += table[(int)ph] * env * gain;
                    }
                }
            }
        }

        // Arpeggio: plucked triangle notes on the eighths; pulse: a soft low thump on each beat.
        var eighth = beat / 2;
        var notesPerChord = (int)(chordLen / eighth);
        for (var c = 0; c < arp.Length; c++)
        {
            for (var n = 0; n < notesPerChord; n++)
            {
                var at = (int)((c * chordLen + n * eighth) * rate);
                var f = arp[c][n % 4];
                var len = (int)(0.5f * rate);
                var gain = n % 2 == 0 ? 0.07f : 0.05f;
                for (var i = 0; i < len && at + i < total; i++)
                {
                    var t = i / (float)rate;
                    var p = f * t; p -= MathF.Floor(p);
                    var tri = 4f * MathF.Abs(p - 0.5f) - 1f;
                    s[at + i] += tri * gain * MathF.Exp(-t * 7f) * MathF.Min(1f, t * 300f);
                }
            }
        }
        var beats = (int)(ThemeSeconds / beat);
        for (var b = 0; b < beats; b++)
        {
            var at = (int)(b * beat * rate);
            var len = (int)(0.25f * rate);
            for (var i = 0; i < len; i++)
            {
                var t = i / (float)rate;
                var f = 50f + 25f * MathF.Exp(-t * 25f);
                s[at + i] += MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-t * 14f) * 0.16f;
            }
        }

        // Fold the tail into the head so the last sample runs straight into the first.
        var fadeSamples = total - loop;
        var outp = new float[loop];
        Array.Copy(s, outp, loop);
        for (var i = 0; i < fadeSamples; i++)
        {
            var k = i / (float)fadeSamples;
            outp[i] = s[i] * k + s[loop + i] * (1 - k);
        }
        return new AudioClip("menu-theme", outp, rate);
    }
}
