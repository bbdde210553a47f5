using Kestrel.Engine.Audio;

namespace Kestrel.Game.Level;

/// <summary>The kill camera's two sounds, synthesised once: the rifle's crack and the bullet striking home.</summary>
public static class KillCameraSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> ShotClip = new(() => Synth("sniper-shot", 0.7f, crack: true));
    private static readonly Lazy<AudioClip> ImpactClip = new(() => Synth("bullet-impact", 0.35f, crack: false));

    public static AudioClip Shot => ShotClip.Value;
    public static AudioClip Impact => ImpactClip.Value;

    // Noise through a one-pole low-pass for the body, a sine thump under it, an exponential tail.
    private static AudioClip Synth(string name, float seconds, bool crack)
    {
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        uint seed = crack ? 0x9E3779B9u : 0x85EBCA6Bu; // fixed: the same sound every run
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            seed = seed * 1664525u + 1013904223u;
            var noise = (seed >> 8) / 8388608f - 1f;
            var cutoff = crack ? 0.55f * MathF.Exp(-t * 9f) + 0.04f : 0.12f;
            low += (noise - low) * cutoff;
            var thump = MathF.Sin(MathF.Tau * (crack ? 70f : 95f) * t * (1f - t)) * MathF.Exp(-t * (crack ? 14f : 22f));
            var edge = crack ? noise * MathF.Exp(-t * 60f) * 0.6f : 0f;
            var env = MathF.Exp(-t * (crack ? 6f : 16f));
            samples[i] = Math.Clamp((low * 0.9f + thump * 0.7f + edge) * env, -1f, 1f) * 0.8f;
        }
        return new AudioClip(name, samples, Rate);
    }
}
