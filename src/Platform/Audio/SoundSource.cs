using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Audio;

/// <summary>
/// A sound player on an object. Playing restarts the clip; a muted source keeps playing silently. A source
/// only plays while its object is live; deactivating or destroying the object stops it.
/// </summary>
public sealed class SoundSource : Component
{
    private bool _muted;
    private int _voice = -1;
    private float _volume = 1f;

    /// <summary>The clip to play.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>Plays the clip over and over until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume from 0 to 1; a change reaches the clip already playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (_volume == value)
            {
                return;
            }

            _volume = value;
            Engine?.Audio.OnVolumeChanged(_voice, value);
        }
    }

    /// <summary>Starts playing as soon as the object is live.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value)
            {
                return;
            }

            _muted = value;
            Engine?.Audio.OnMuteChanged(this, _voice, value);
        }
    }

    /// <summary>True while the clip is playing (muted or not).</summary>
    public bool IsPlaying => _voice >= 0 && Engine is not null && Engine.Audio.IsPlaying(_voice);

    /// <summary>Plays the clip from its start (restarting it if it plays already).</summary>
    public void Play()
    {
        if (Engine is null || Clip is null || !IsLive)
        {
            return;
        }

        if (_voice >= 0)
        {
            Engine.Audio.StopVoice(this, _voice, record: false);
        }

        _voice = Engine.Audio.Start(this, Clip);
    }

    /// <summary>Stops the clip; stopping a silent or stopped source is harmless.</summary>
    public void Stop()
    {
        Engine?.Audio.StopVoice(this, _voice, record: true);
        _voice = -1;
    }

    /// <summary>Mutes the source (shortcut for <see cref="Muted"/> = true).</summary>
    public void Mute() => Muted = true;

    /// <summary>Unmutes the source.</summary>
    public void Unmute() => Muted = false;

    internal override void Attach()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    internal override void Detach()
    {
        if (_voice >= 0)
        {
            Engine?.Audio.StopVoice(this, _voice, record: false);
            _voice = -1;
        }
    }

    private protected override void ResetCopy() => _voice = -1;
}
