using Kestrel.Engine;
using Kestrel.Engine.Audio;

namespace Kestrel.Desktop.Tests.Window;

[Collection("window")]
public sealed class AudioTests(WindowFixture fixture)
{
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(44100 * seconds)).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray());

    // ALSA's null device swallows samples instantly, so one-shots end at once here; what this checks is that
    // every event kind goes through a real device without errors and that streams and voices are released.
    [WindowFact]
    public void EveryAudioEventPlaysThroughTheDeviceAndIsReleased()
    {
        var audio = fixture.Window.Audio!;
        var runtime = new GameRuntime(new SceneCatalog().Add("A", (_, _) => { }));
        runtime.Boot();
        runtime.RunFrame(1 / 60f);
        var log = runtime.Services.Log;
        var source = runtime.CreateObject("Speaker").AddComponent<AudioSource>();
        var music = runtime.CreateObject("Music").AddComponent<AudioSource>();
        var click = Tone("click", 0.2f);

        music.Clip = Tone("music", 1f);
        music.Loop = true;
        music.Play();
        for (var i = 0; i < 12; i++) source.PlayOneShot(click);
        audio.Drain(runtime.Audio, log);
        Assert.Empty(runtime.Audio.Events);
        if (!audio.IsReady)
        {
            // No sound card and no ALSA on this machine: the game goes on silently, events are still drained.
            Assert.Equal((0, 0), (audio.StreamCount, audio.VoiceCount));
            return;
        }
        Assert.Equal(1, audio.StreamCount);
        Assert.True(audio.VoiceVolumes(source).Count <= 8, "one-shots of one clip pile up beyond the voice limit");

        music.Mute = true;
        source.Mute = true;
        source.PlayOneShot(click);
        audio.Drain(runtime.Audio, log);
        Assert.All(audio.VoiceVolumes(source), v => Assert.Equal(0f, v));

        music.Play(); // playing again replaces the stream instead of adding one
        audio.Drain(runtime.Audio, log);
        Assert.Equal(1, audio.StreamCount);
        runtime.Destroy(music.SceneObject);
        runtime.Destroy(source.SceneObject);
        audio.Drain(runtime.Audio, log);
        Assert.Equal(0, audio.StreamCount);
        Assert.Empty(audio.VoiceVolumes(source));
        Assert.True(log.ExceptionCount == 0, string.Join("\n", log.Lines));
        runtime.Dispose();
    }
}
