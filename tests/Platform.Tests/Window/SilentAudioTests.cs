/*
 * Checks that SilentAudio keeps track of playing voices by a clock alone. The test owns that clock
 * and moves it by changing a captured variable, so nothing waits.
 */
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class SilentAudioTests
{
    [Fact]
    public void Without_a_device_a_voice_plays_for_its_length_and_a_loop_until_stopped()
    {
        var now = 10.0;
        var audio = new SilentAudio(() => now);
        // 4410 samples at 44100 a second last 0.1 s, so the 0.2 s step below passes the end.
        var clip = new SoundClip("tap", new float[4410], 44100);

        var once = audio.Play(clip, loop: false, volume: 1f, muted: false);
        var loop = audio.Play(clip, loop: true, volume: 1f, muted: true);
        Assert.NotEqual(once, loop);
        Assert.True(audio.IsPlaying(once));

        now += 0.2;
        Assert.False(audio.IsPlaying(once));
        Assert.True(audio.IsPlaying(loop));

        audio.SetMuted(loop, false);
        audio.Stop(loop);
        // Stopping a voice again, or a number made up here, must do nothing and not throw.
        audio.Stop(loop);
        audio.Stop(12345);
        Assert.False(audio.IsPlaying(loop));
    }
}
