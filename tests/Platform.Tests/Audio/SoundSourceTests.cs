/*
 * Plays a SoundSource in a headless engine and reads back the sound events and log lines the host
 * records. The constructor loads a scene holding one object, "bell", with the chime clip, and
 * steps one frame, so a test begins with a live, silent source. Time passes only when a test steps
 * the host, which makes the end of a clip predictable.
 */
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>Sound sources play, loop, stop, mute and unmute, and every one of those is recorded.</summary>
public sealed class SoundSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    /// <summary>
    /// Filled in by the scene's builder, which has run by the time the constructor ends.
    /// </summary>
    private SoundSource _source = null!;

    public SoundSourceTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            _source = e.Create("bell").Add<SoundSource>();
            _source.Clip = e.Sounds.Get("chime");
        });
        _host.Load("Scene");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so it includes events recorded since the last look. It leaves
    /// out the loop flag, which one test reads from the event itself.
    /// </summary>
    private IEnumerable<(SoundEventKind, string, string)> Events => _host.SoundEvents.Select(e => (e.Kind, e.ObjectName, e.ClipName));

    [Fact]
    public void Play_stop_mute_and_unmute_are_recorded_in_order_with_the_object_and_clip()
    {
        _source.Play();
        _source.Mute();
        _source.Unmute();
        _source.Stop();

        Assert.Equal(
            [
                (SoundEventKind.Started, "bell", "chime"),
                (SoundEventKind.Muted, "bell", "chime"),
                (SoundEventKind.Unmuted, "bell", "chime"),
                (SoundEventKind.Stopped, "bell", "chime"),
            ],
            Events);
        Assert.False(_source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_plays_for_its_length_unless_it_loops(bool loop)
    {
        _source.Loop = loop;
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.Equal(loop, _host.SoundEvents[^1].Loop);

        // The extra 0.2 s is two frames, enough for the end of the clip to be noticed despite the
        // coarse frame time.
        _host.StepSeconds(_source.Clip!.Seconds + 0.2f);

        Assert.Equal(loop, _source.IsPlaying);
    }

    [Fact]
    public void A_muted_source_keeps_playing_and_a_clip_set_later_is_the_one_played()
    {
        _source.Loop = true;
        _source.Play();
        _source.Muted = true;
        _host.Step(3);
        Assert.True(_source.IsPlaying);

        _source.Clip = _host.Engine.Sounds.Get("pop");
        _source.Play();

        // One pop in the list shows that setting the clip started nothing and that Play did, even
        // though the chime was still looping.
        Assert.Equal(["chime", "pop"], _host.SoundsStarted);
        Assert.True(_source.Muted);
    }

    [Fact]
    public void Muting_twice_records_once()
    {
        _source.Mute();
        _source.Mute();
        _source.Unmute();
        _source.Unmute();

        // Only a change of state is recorded: four calls give two events.
        Assert.Equal([SoundEventKind.Muted, SoundEventKind.Unmuted], _host.SoundEvents.Select(e => e.Kind));
    }

    [Fact]
    public void Deactivating_the_object_silences_it_and_an_inactive_source_does_not_play()
    {
        _source.Loop = true;
        _source.Play();

        _source.Object.SetActive(false);
        Assert.False(_source.IsPlaying);
        _source.Play();

        // The one start is from before the deactivation. The second Play neither starts a voice
        // nor records an event.
        Assert.Single(_host.SoundsStarted);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_stopping_a_silent_source_is_harmless()
    {
        // Without a clip, Play must return quietly, and Stop then finds no voice to end.
        _source.Clip = null;
        _source.Play();
        _source.Stop();

        Assert.Empty(_host.SoundsStarted);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_source_set_to_play_on_start_plays_when_its_object_goes_live()
    {
        var template = SceneObject.CreateTemplate("chimer");
        var source = template.Add<SoundSource>();
        source.Clip = _host.Engine.Sounds.Get("click");
        source.PlayOnStart = true;

        _host.Engine.Spawn(template, System.Numerics.Vector3.Zero);

        // A single event shows that the template stayed silent while it was set up and that
        // spawning set the sound off.
        Assert.Equal([(SoundEventKind.Started, "chimer", "click")], Events);
    }

    [Fact]
    public void An_unknown_sound_name_gives_silence_and_one_log_line_and_the_game_goes_on()
    {
        // The random suffix keeps the name from matching a real clip or a name another test has
        // asked for.
        var name = "no-such-sound-" + Guid.NewGuid().ToString("N")[..8];

        var clip = _host.Engine.Sounds.Get(name);
        // Asked for a second time on purpose: the log may still hold just one line.
        _host.Engine.Sounds.Get(name);
        _source.Clip = clip;
        _source.Play();
        _host.Step(2);

        Assert.Equal(["sound missing: " + name + " (no such clip); playing silence"], _host.LogLines);
        Assert.All(clip.Samples, s => Assert.Equal(0f, s));
        Assert.Equal([name], _host.SoundsStarted);
    }
}
