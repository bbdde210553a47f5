/*
 * Checks that each synthesized clip holds only finite samples, peaks between 0.1 and 1, and comes
 * back as the same object when asked for twice.
 */
using Kestrel.Engine.Audio;
using Kestrel.Game.Audio;

namespace Kestrel.Game.Tests.Menu;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => new() { "click", "bonus", "powerup", "headshot", "hit", "kill", "menu-theme" };

    /// <summary>
    /// Theory cases carry names and this switch turns them into clips. A name added to Clips needs
    /// its own arm here, because an unmatched one falls through to MenuTheme.
    /// </summary>
    private static AudioClip Get(string name) => name switch
    {
        "click" => SoundSynth.Click,
        "bonus" => SoundSynth.Bonus,
        "powerup" => SoundSynth.PowerUp,
        "headshot" => SoundSynth.HeadShot,
        "hit" => SoundSynth.Hit,
        "kill" => SoundSynth.Kill,
        _ => SoundSynth.MenuTheme,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Sounds_are_audible_without_clipping(string name)
    {
        var clip = Get(name);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        Assert.InRange(peak, 0.1f, 1f);
        Assert.Same(clip, Get(name)); // built once per process
    }
}
