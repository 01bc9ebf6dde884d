using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Audio;

/// <summary>The audio of a machine without a sound device: voices exist for their length, nothing is heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<int, (double EndsAt, bool Loop)> _voices = [];
    private readonly Func<double> _clock;
    private int _next;

    /// <summary>A silent backend timed by <paramref name="clock"/> (seconds).</summary>
    public SilentAudio(Func<double> clock) => _clock = clock;

    /// <summary>A silent backend timed by the real clock.</summary>
    public SilentAudio()
        : this(() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency)
    {
    }

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted)
    {
        _voices[++_next] = (_clock() + clip.Seconds, loop);
        return _next;
    }

    /// <inheritdoc/>
    public void Stop(int voice) => _voices.Remove(voice);

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted)
    {
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return false;
        }

        if (v.Loop || _clock() < v.EndsAt)
        {
            return true;
        }

        _voices.Remove(voice);
        return false;
    }
}
