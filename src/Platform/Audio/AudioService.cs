using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Audio;

/// <summary>What happened to a sound source.</summary>
public enum SoundEventKind
{
    /// <summary>A clip started.</summary>
    Started,
    /// <summary>A source was stopped by the game.</summary>
    Stopped,
    /// <summary>A source was muted.</summary>
    Muted,
    /// <summary>A source was unmuted.</summary>
    Unmuted,
}

/// <summary>One sound event, as the recorders see it.</summary>
public sealed record SoundEvent(SoundEventKind Kind, string ObjectName, string ClipName, long Frame, SoundSource Source)
{
    /// <summary>For a start: whether the clip was started to loop until stopped.</summary>
    public bool Loop { get; init; }
}

/// <summary>The engine's side of sound: hands voices to the backend and reports every event.</summary>
public sealed class AudioService
{
    private readonly IAudioBackend _backend;
    private readonly Func<long> _frame;

    internal AudioService(IAudioBackend backend, Func<long> frame)
    {
        _backend = backend;
        _frame = frame;
    }

    /// <summary>Raised for every start, stop, mute and unmute.</summary>
    public event Action<SoundEvent>? Events;

    internal int Start(SoundSource source, SoundClip clip)
    {
        var voice = _backend.Play(clip, source.Loop, Math.Clamp(source.Volume, 0f, 1f), source.Muted);
        Events?.Invoke(new SoundEvent(SoundEventKind.Started, source.Object.Name, clip.Name, _frame(), source) { Loop = source.Loop });
        return voice;
    }

    internal void StopVoice(SoundSource source, int voice, bool record)
    {
        if (voice >= 0)
        {
            _backend.Stop(voice);
        }

        if (record)
        {
            Raise(SoundEventKind.Stopped, source);
        }
    }

    internal void OnMuteChanged(SoundSource source, int voice, bool muted)
    {
        if (voice >= 0)
        {
            _backend.SetMuted(voice, muted);
        }

        Raise(muted ? SoundEventKind.Muted : SoundEventKind.Unmuted, source);
    }

    internal void OnVolumeChanged(int voice, float volume)
    {
        if (voice >= 0)
        {
            _backend.SetVolume(voice, Math.Clamp(volume, 0f, 1f));
        }
    }

    internal bool IsPlaying(int voice) => _backend.IsPlaying(voice);

    private void Raise(SoundEventKind kind, SoundSource source) =>
        Events?.Invoke(new SoundEvent(kind, source.Object.Name, source.Clip?.Name ?? "", _frame(), source));
}
