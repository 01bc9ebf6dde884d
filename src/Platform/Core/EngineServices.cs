using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Core;

/// <summary>What a host hands the engine: where input comes from, where sound goes, the store and the log.</summary>
public sealed class EngineServices
{
    /// <summary>The input of each frame.</summary>
    public required IInputSource Input { get; init; }

    /// <summary>The settings store.</summary>
    public required SettingsStore Settings { get; init; }

    /// <summary>The diagnostic log.</summary>
    public required GameLog Log { get; init; }

    /// <summary>Where sounds play (silent by default).</summary>
    public IAudioBackend Audio { get; init; } = new SilentAudio();

    /// <summary>Link opener and clipboard.</summary>
    public IDesktopServices Desktop { get; init; } = new NoDesktop();

    /// <summary>Where the art comes from (null: the assets folder found next to the program).</summary>
    public ArtLibrary? Art { get; init; }

    /// <summary>Seed of the random source.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    private sealed class NoDesktop : IDesktopServices
    {
        public bool OpenUrl(string url) => false;

        public bool CopyToClipboard(string text) => false;
    }
}
