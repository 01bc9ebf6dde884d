using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Headless;

/// <summary>An audio backend that plays nothing and keeps voices "playing" for their clip's length of game time.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly Dictionary<int, (double End, bool Loop)> _voices = [];
    private readonly Func<double> _now;
    private int _next = 1;

    internal RecordingAudio(Func<double> now) => _now = now;

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted)
    {
        var voice = _next++;
        _voices[voice] = (_now() + clip.Seconds, loop);
        return voice;
    }

    /// <inheritdoc/>
    public void Stop(int voice) => _voices.Remove(voice);

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted)
    {
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || _now() < v.End);
}

/// <summary>Records links opened and text copied instead of handing them to the desktop.</summary>
public sealed class RecordingDesktop : IDesktopServices
{
    /// <summary>Links opened, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Texts copied, in order.</summary>
    public List<string> Copied { get; } = [];

    /// <summary>Whether an opener "exists" (tests set false to see the no-opener path).</summary>
    public bool HasOpener { get; set; } = true;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!HasOpener)
        {
            return false;
        }

        OpenedUrls.Add(url);
        return true;
    }

    /// <inheritdoc/>
    public bool CopyToClipboard(string text)
    {
        Copied.Add(text);
        return true;
    }
}
