using System.Runtime.InteropServices;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes one 16-bit sound the first time it plays;
/// voices are aliases of it, so a clip can overlap itself. A looping voice is a music stream over the
/// clip's WAV image instead, so it wraps round without the gap a restarted sound would leave.
/// Create after InitAudioDevice succeeded; <see cref="Update"/> once a frame; <see cref="Dispose"/>
/// before CloseAudioDevice.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> _clips = [];
    // The music decoder reads the WAV image in place, so it lives in native memory until disposal.
    private readonly Dictionary<int, (nint Data, int Length)> _wavImages = [];
    private readonly Dictionary<int, (Music Music, float Volume, bool Muted)> _loops = [];
    private readonly Dictionary<int, Stack<Sound>> _spare = [];
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly List<int> _finished = [];
    private int _next;

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (loop && TryLoop(clip, volume, muted, out var music))
        {
            _loops[++_next] = (music, volume, muted);
            return _next;
        }

        var alias = TakeAlias(clip);
        var voice = new Voice(clip.Id, alias, loop, volume, muted);
        Raylib.SetSoundVolume(alias, muted ? 0f : voice.Volume);
        Raylib.PlaySound(alias);
        _voices[++_next] = voice;
        return _next;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (_loops.Remove(voice, out var looping))
        {
            Raylib.StopMusicStream(looping.Music);
            Raylib.UnloadMusicStream(looping.Music);
            return;
        }

        if (_voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Release(v);
        }
    }

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted)
    {
        if (_loops.TryGetValue(voice, out var looping))
        {
            _loops[voice] = looping with { Muted = muted };
            Raylib.SetMusicVolume(looping.Music, muted ? 0f : looping.Volume);
            return;
        }

        if (_voices.TryGetValue(voice, out var v))
        {
            v.Muted = muted;
            Raylib.SetSoundVolume(v.Sound, muted ? 0f : v.Volume);
        }
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_loops.TryGetValue(voice, out var looping))
        {
            _loops[voice] = looping with { Volume = volume };
            Raylib.SetMusicVolume(looping.Music, looping.Muted ? 0f : volume);
            return;
        }

        if (_voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
            Raylib.SetSoundVolume(v.Sound, v.Muted ? 0f : volume);
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _loops.ContainsKey(voice) || (_voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound)));

    /// <summary>Restarts looping voices that reached their end and recycles finished ones; once a frame.</summary>
    public void Update()
    {
        foreach (var (music, _, _) in _loops.Values)
        {
            Raylib.UpdateMusicStream(music);
        }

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
        foreach (var (music, _, _) in _loops.Values)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }

        foreach (var (data, _) in _wavImages.Values)
        {
            NativeMemory.Free((void*)data);
        }

        _loops.Clear();
        _wavImages.Clear();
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

    private static Sound Upload(SoundClip clip)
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

    private bool TryLoop(SoundClip clip, float volume, bool muted, out Music music)
    {
        if (!_wavImages.TryGetValue(clip.Id, out var image))
        {
            var wav = EncodeWav(ToPcm16(clip.Samples), clip.SampleRate);
            var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(data, wav.Length));
            image = ((nint)data, wav.Length);
            _wavImages[clip.Id] = image;
        }

        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)image.Data, image.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            return false;
        }

        music.Looping = true;
        Raylib.SetMusicVolume(music, muted ? 0f : volume);
        Raylib.PlayMusicStream(music);
        return true;
    }

    /// <summary>A mono 16-bit PCM WAV file image of the samples.</summary>
    internal static byte[] EncodeWav(ReadOnlySpan<short> pcm, int sampleRate)
    {
        var dataBytes = pcm.Length * 2;
        var file = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(file));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var sample in pcm)
        {
            w.Write(sample);
        }

        return file;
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
        public float Volume { get; set; } = volume;
        public bool Muted { get; set; } = muted;
    }
}
