using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Sound through Raylib's audio device: one mono float stream that the device pulls from our own
/// <see cref="SoundMixer"/> on its audio thread, so stops, mutes and loop seams are ramped and
/// sample-exact whatever the frame rate. Create after InitAudioDevice succeeded; <see cref="Dispose"/>
/// before CloseAudioDevice. One per process (the device's callback carries no context).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private static SoundMixer? s_mixer;
    private readonly SoundMixer _mixer = new();
    private AudioStream _stream;
    private bool _open;

    /// <summary>Opens the stream and starts pulling the mix.</summary>
    public RaylibAudio()
    {
        s_mixer = _mixer;
        _stream = Raylib.LoadAudioStream((uint)_mixer.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            return;
        }

        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    /// <summary>The mix the device plays.</summary>
    public SoundMixer Mixer => _mixer;

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted) => _mixer.Play(clip, loop, volume, muted);

    /// <inheritdoc/>
    public void Stop(int voice) => _mixer.Stop(voice);

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted) => _mixer.SetMuted(voice, muted);

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) => _mixer.SetVolume(voice, volume);

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _mixer.IsPlaying(voice);

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_open)
        {
            // Let what is still sounding ramp out over the next buffers rather than stop dead.
            _mixer.StopAll();
            Thread.Sleep(40);
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _open = false;
        }

        if (s_mixer == _mixer)
        {
            s_mixer = null;
        }
    }

    // Runs on the device's thread; an exception must not cross back into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_mixer is { } mixer)
            {
                mixer.Render(output);
            }
            else
            {
                output.Clear();
            }
        }
        catch (Exception)
        {
            output.Clear();
        }
    }
}
