using System.Numerics;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Headless;

/// <summary>
/// The engine without a window: the same frame loop at a fixed frame time, scripted input, no audio
/// device, settings in a folder of its own, and recorders of sounds, pulses, log lines and links.
/// Behaviour errors are rethrown so a test fails where the game would have logged.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly StringWriter _console = new();
    private SnapshotRenderer? _snapshots;
    private LayerRecorder? _layers;
    private double _heardDue;

    /// <summary>
    /// A host with a seeded random source, a fixed frame time in seconds, a settings folder (a new
    /// temporary one when null) and an art cache folder (none when null). A listening host mixes its
    /// sounds as the window would and keeps what it heard in <see cref="Heard"/>.
    /// </summary>
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, string? settingsFolder = null, bool listen = false, string? artCacheFolder = null)
    {
        FrameTime = frameTime;
        _ownsFolder = settingsFolder is null;
        SettingsFolder = settingsFolder ?? Path.Combine(Path.GetTempPath(), "calm-toybox-test-" + Guid.NewGuid().ToString("N"));
        Log = new GameLog(null, null);
        Log.Written += LogLines.Add;
        Input = new ScriptedInput();
        Desktop = new RecordingDesktop();
        Engine? engine = null;
        Mixer = listen ? new SoundMixer() : null;
        Audio = Mixer ?? (IAudioBackend)new SilentAudio(() => engine?.Time.Precise ?? 0);
        Settings = new SettingsStore(SettingsFolder, Log);
        var art = artCacheFolder is null ? null : new ArtLibrary(ArtLibrary.FindAssetsRoot(), Log, artCacheFolder);
        engine = new Engine(new EngineServices { Input = Input, Audio = Audio, Desktop = Desktop, Settings = Settings, Log = Log, Seed = seed, Art = art })
        {
            RethrowBehaviourErrors = true,
        };
        Engine = engine;
        Engine.Audio.Events += SoundEvents.Add;
        Engine.Haptics.Pulsed += ms => Pulses.Add(ms);
    }

    /// <summary>The engine under test.</summary>
    public Engine Engine { get; }

    /// <summary>The scripted pointer, touches and back key.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The audio backend: silent, or the mixer of a listening host.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>A listening host's mixer; null otherwise.</summary>
    public SoundMixer? Mixer { get; }

    /// <summary>Every sample a listening host's mixer gave, frame after frame, at its sample rate.</summary>
    public List<float> Heard { get; } = [];

    /// <summary>Links and clipboard recorder.</summary>
    public RecordingDesktop Desktop { get; }

    /// <summary>The settings store (in <see cref="SettingsFolder"/>).</summary>
    public SettingsStore Settings { get; }

    /// <summary>Folder of the settings file.</summary>
    public string SettingsFolder { get; }

    /// <summary>The log.</summary>
    public GameLog Log { get; }

    /// <summary>Seconds of game time per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Every log line, in order.</summary>
    public List<string> LogLines { get; } = [];

    /// <summary>Every sound event, in order.</summary>
    public List<SoundEvent> SoundEvents { get; } = [];

    /// <summary>Every haptic pulse's length in milliseconds, in order.</summary>
    public List<long> Pulses { get; } = [];

    /// <summary>Clip names of the sounds started so far.</summary>
    public IEnumerable<string> SoundsStarted => SoundEvents.Where(e => e.Kind == SoundEventKind.Started).Select(e => e.ClipName);

    /// <summary>Every sound source in the running scene and the kept objects, on inactive objects too, with the path of its object.</summary>
    public IEnumerable<(string Path, SoundSource Source)> SoundSources
    {
        get
        {
            var stack = new Stack<(string Path, SceneObject Object)>();
            foreach (var root in Engine.Roots.Concat(Engine.KeptRoots).Reverse())
            {
                stack.Push((root.Name, root));
            }

            while (stack.TryPop(out var at))
            {
                foreach (var source in at.Object.GetAll<SoundSource>())
                {
                    yield return (at.Path, source);
                }

                for (var i = at.Object.Children.Count - 1; i >= 0; i--)
                {
                    var child = at.Object.Children[i];
                    stack.Push((at.Path + "/" + child.Name, child));
                }
            }
        }
    }

    /// <summary>The last frame's draw commands.</summary>
    public RenderFrame? LastFrame => Engine.LastFrame;

    /// <summary>Loads a scene at once.</summary>
    public void Load(string scene) => Engine.LoadNow(scene);

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Starts feeding every frame to a snapshot renderer, so <see cref="SaveSnapshot"/> can draw the scene.</summary>
    public void EnableSnapshots() => _snapshots ??= new SnapshotRenderer();

    /// <summary>Saves the last frame as a PNG (call <see cref="EnableSnapshots"/> before the frames that matter).</summary>
    public void SaveSnapshot(string path, int width = 540)
    {
        if (_snapshots is null)
        {
            throw new InvalidOperationException("call EnableSnapshots() before stepping the frames to draw");
        }

        _snapshots.SavePng(path, width);
    }

    /// <summary>
    /// Keeps the baked layers from the next frame on as a window of this size would, recording what their pictures
    /// hold; resize through <see cref="LayerRecorder.WindowSize"/>, take a screenshot through <see cref="LayerRecorder.Screenshot"/>.
    /// </summary>
    public LayerRecorder RecordLayers(int windowWidth = 540, int windowHeight = 960)
    {
        _layers ??= new LayerRecorder(windowWidth, windowHeight);
        _layers.WindowSize = (windowWidth, windowHeight);
        return _layers;
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false when the limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private void RunFrame()
    {
        var frame = Engine.Frame(FrameTime);
        _snapshots?.Feed(frame);
        _layers?.Feed(frame);
        if (Mixer is not null)
        {
            // Whole samples per frame, carrying the fraction so the heard time keeps up with game time.
            _heardDue += FrameTime * Mixer.SampleRate;
            var count = (int)_heardDue;
            _heardDue -= count;
            var buffer = new float[count];
            Mixer.Render(buffer);
            Heard.AddRange(buffer);
        }
    }

    /// <summary>Runs frames for about this many seconds of game time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Puts the pointer down at a world point and runs one frame.</summary>
    public void PressAt(Vector2 world)
    {
        Input.MoveToWorld(world);
        Input.Press();
        Step();
    }

    /// <summary>Puts the pointer down at a screen-UI point and runs one frame.</summary>
    public void PressAtUi(Vector2 ui)
    {
        Input.MoveToUi(ui);
        Input.Press();
        Step();
    }

    /// <summary>Moves the held pointer to a world point and runs one frame.</summary>
    public void DragTo(Vector2 world)
    {
        Input.MoveToWorld(world);
        Step();
    }

    /// <summary>Lifts the pointer and runs one frame.</summary>
    public void Release()
    {
        Input.Release();
        Step();
    }

    /// <summary>A tap at a world point: press, one frame, release, one frame.</summary>
    public void TapAt(Vector2 world)
    {
        PressAt(world);
        Release();
    }

    /// <summary>A tap at a screen-UI point: press, one frame, release, one frame.</summary>
    public void TapAtUi(Vector2 ui)
    {
        PressAtUi(ui);
        Release();
    }

    /// <summary>Taps the centre of an object (its world or screen-UI position, by its layer).</summary>
    public void Tap(SceneObject target)
    {
        var p = target.Position;
        if (target.EffectiveLayer == DrawLayer.ScreenUi)
        {
            TapAtUi(new Vector2(p.X, p.Y));
        }
        else
        {
            TapAt(new Vector2(p.X, p.Y));
        }
    }

    /// <summary>Presses and holds the back key for one frame, then lets go and runs one more frame.</summary>
    public void PressBack()
    {
        Input.BackDown();
        Step();
        Input.BackUp();
        Step();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _snapshots?.Dispose();
        _layers?.Dispose();
        Log.Dispose();
        _console.Dispose();
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(SettingsFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
