/*
 * Runs a real Engine on a recording audio backend and compares what the backend was told with what
 * the test did to a SoundSource. VolumeBackend keeps starting volumes and later volume changes in
 * two separate lists, so a test can tell a new play from a change to a running voice. Scenes are
 * registered with a builder that hands the source out to the test, which is why LoadNow must come
 * before the source is touched.
 */
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Tests.Audio;

/// <summary>A source's volume changed while it plays reaches the voice already playing, clamped to 0..1.</summary>
public sealed class ChangingVolumeTests : IDisposable
{
    /// <summary>
    /// A random folder for each test instance keeps settings from one test out of another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "calm-toybox-test-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new(null, null);
    private readonly VolumeBackend _backend = new();
    private readonly Engine _engine;

    public ChangingVolumeTests()
    {
        _engine = new Engine(new EngineServices { Input = new ScriptedInput(), Audio = _backend, Settings = new SettingsStore(_folder, _log), Log = _log, Seed = 1 });
    }

    public void Dispose()
    {
        _log.Dispose();
        // Directory.Delete throws on a missing folder, and a test may end without anything having
        // been saved there.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_new_volume_reaches_the_playing_voice_and_the_next_play_starts_at_it()
    {
        SoundSource? air = null;
        _engine.Scenes.Register("S", e => air = e.Create("air").Add(new SoundSource { Clip = e.Sounds.Get("water"), Loop = true, Volume = 0.5f, PlayOnStart = true }));
        _engine.LoadNow("S");
        _engine.Frame(0.02f);
        Assert.Equal([0.5f], _backend.Started);

        air!.Volume = 0.2f;
        air.Volume = 0.2f;
        air.Volume = 3f;
        // Three assignments give two changes: the repeated 0.2 is not passed on, and 3 arrives
        // clamped to 1. Both carry voice 1, the first number the backend gave out.
        Assert.Equal([(1, 0.2f), (1, 1f)], _backend.Changes);

        air.Play();
        Assert.Equal([0.5f, 1f], _backend.Started);
    }

    [Fact]
    public void A_volume_set_before_anything_plays_tells_the_backend_nothing()
    {
        SoundSource? bell = null;
        _engine.Scenes.Register("S", e => bell = e.Create("bell").Add(new SoundSource { Clip = e.Sounds.Get("chime") }));
        _engine.LoadNow("S");
        bell!.Volume = 0.3f;

        // With no voice running there is nothing to change, so the new volume waits in the source
        // until Play hands it over.
        Assert.Empty(_backend.Changes);
        bell.Play();
        Assert.Equal([0.3f], _backend.Started);
    }

    private sealed class VolumeBackend : IAudioBackend
    {
        private int _next;

        public List<float> Started { get; } = [];

        public List<(int Voice, float Volume)> Changes { get; } = [];

        public int Play(SoundClip clip, bool loop, float volume, bool muted)
        {
            Started.Add(volume);
            // Counts up before returning, so voices are numbered from 1.
            return ++_next;
        }

        public void Stop(int voice)
        {
        }

        public void SetMuted(int voice, bool muted)
        {
        }

        public void SetVolume(int voice, float volume) => Changes.Add((voice, volume));

        /// <summary>
        /// Voices here never end by themselves, so a source's voice counts as playing whenever the
        /// engine asks.
        /// </summary>
        public bool IsPlaying(int voice) => true;
    }
}
