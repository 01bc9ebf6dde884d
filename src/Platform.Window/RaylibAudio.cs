using System.Runtime.InteropServices;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes one 16-bit sound the first time it plays;
/// voices are aliases of it, so a clip can overlap itself. Create after InitAudioDevice succeeded;
/// <see cref="Update"/> once a frame; <see cref="Dispose"/> before CloseAudioDevice.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> _clips = [];
    private readonly Dictionary<int, Stack<Sound>> _spare = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _next;

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted)
    {
        var alias = TakeAlias(clip);
        var voice = new Voice(clip.Id, alias, loop, Math.Clamp(volume, 0f, 1f), muted);
        Raylib.SetSoundVolume(alias, muted ? 0f : voice.Volume);
        Raylib.PlaySound(alias);
        _voices[++_next] = voice;
        return _next;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Release(v);
        }
    }

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Muted = muted;
            Raylib.SetSoundVolume(v.Sound, muted ? 0f : v.Volume);
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Restarts looping voices that reached their end and recycles finished ones; once a frame.</summary>
    public void Update()
    {
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            _voices.Remove(id, out var v);
            Release(v!);
        }

        _finished.Clear();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        foreach (var stack in _spare.Values)
        {
            foreach (var alias in stack)
            {
                Raylib.UnloadSoundAlias(alias);
            }
        }

        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _voices.Clear();
        _spare.Clear();
        _clips.Clear();
    }

    private Sound TakeAlias(SoundClip clip)
    {
        if (_spare.TryGetValue(clip.Id, out var stack) && stack.TryPop(out var alias))
        {
            return alias;
        }

        if (!_clips.TryGetValue(clip.Id, out var sound))
        {
            sound = Upload(clip);
            _clips[clip.Id] = sound;
        }

        return Raylib.LoadSoundAlias(sound);
    }

    private void Release(Voice v)
    {
        if (!_spare.TryGetValue(v.ClipId, out var stack))
        {
            stack = new Stack<Sound>();
            _spare[v.ClipId] = stack;
        }

        if (stack.Count < 8)
        {
            stack.Push(v.Sound);
        }
        else
        {
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private static unsafe Sound Upload(SoundClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        var frames = Math.Max(1, pcm.Length);
        var data = (short*)NativeMemory.Alloc((nuint)frames, sizeof(short));
        try
        {
            pcm.AsSpan().CopyTo(new Span<short>(data, frames));
            if (pcm.Length == 0)
            {
                data[0] = 0;
            }

            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // The sound keeps its own converted copy, so the wave's memory is ours to free.
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>Float samples in [-1, 1] to 16-bit PCM, clamping anything outside.</summary>
    internal static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }

        return pcm;
    }

    private sealed class Voice(int clipId, Sound sound, bool loop, float volume, bool muted)
    {
        public int ClipId { get; } = clipId;
        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public float Volume { get; } = volume;
        public bool Muted { get; set; } = muted;
    }
}
