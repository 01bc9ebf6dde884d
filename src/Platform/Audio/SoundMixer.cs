using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Audio;

/// <summary>
/// Mixes voices into one mono stream. Stopping, muting and unmuting a voice move its gain over
/// <see cref="RampSeconds"/> instead of in one step, so nothing clicks when a sound is cut mid-wave;
/// loops wrap sample-exact. The sum passes a soft limiter that leaves it untouched below
/// <see cref="LimiterKnee"/> and never lets it reach full scale. The game thread plays and stops
/// voices while the audio thread calls <see cref="Render"/>; both may run at once.
/// </summary>
public sealed class SoundMixer : IAudioBackend
{
    /// <summary>Length in seconds of the gain ramp of a stop, mute or unmute.</summary>
    public const float RampSeconds = 0.006f;

    /// <summary>Level of the mix up to which the limiter leaves it untouched.</summary>
    public const float LimiterKnee = 0.9f;

    /// <summary>Voices playing at once; a new voice beyond this ramps out the oldest one-shot.</summary>
    public const int MaxVoices = 32;

    private readonly Lock _gate = new();
    private readonly Dictionary<int, Voice> _byId = [];
    private readonly List<Voice> _mixing = [];
    private readonly float _rampStep;
    private int _next;

    /// <summary>A mixer rendering at <paramref name="sampleRate"/> samples per second.</summary>
    public SoundMixer(int sampleRate = SoundSynth.SampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        _rampStep = 1f / MathF.Max(1f, RampSeconds * sampleRate);
    }

    /// <summary>Samples per second of the mix.</summary>
    public int SampleRate { get; }

    /// <summary>Voices still sounding, ramps included.</summary>
    public int Sounding
    {
        get
        {
            lock (_gate)
            {
                return _mixing.Count;
            }
        }
    }

    /// <inheritdoc/>
    public int Play(SoundClip clip, bool loop, float volume, bool muted)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        lock (_gate)
        {
            if (_byId.Count >= MaxVoices)
            {
                var oldest = _mixing.Find(v => !v.Released && !v.Loop) ?? _mixing.Find(v => !v.Released)!;
                Release(oldest);
            }

            // Without a device pulling the mix nothing finishes its ramp; keep the fading ones bounded.
            if (_mixing.Count >= 2 * MaxVoices)
            {
                _mixing.RemoveAll(v => v.Released);
            }

            var voice = new Voice(++_next, clip.Samples, clip.SampleRate / (double)SampleRate, loop)
            {
                Volume = volume,
                Muted = muted,
                Gain = muted ? 0f : volume,
                Target = muted ? 0f : volume,
            };
            _byId[voice.Id] = voice;
            _mixing.Add(voice);
            return voice.Id;
        }
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        lock (_gate)
        {
            if (_byId.TryGetValue(voice, out var v))
            {
                Release(v);
            }
        }
    }

    /// <inheritdoc/>
    public void SetMuted(int voice, bool muted)
    {
        lock (_gate)
        {
            if (_byId.TryGetValue(voice, out var v))
            {
                v.Muted = muted;
                v.Target = muted ? 0f : v.Volume;
            }
        }
    }

    /// <inheritdoc/>
    /// <remarks>The gain glides to the new volume over the ramp.</remarks>
    public void SetVolume(int voice, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        lock (_gate)
        {
            if (_byId.TryGetValue(voice, out var v))
            {
                v.Volume = volume;
                v.Target = v.Muted ? 0f : volume;
            }
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice)
    {
        lock (_gate)
        {
            return _byId.ContainsKey(voice);
        }
    }

    /// <summary>Ramps every voice out, as when the game closes.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _mixing)
            {
                Release(v);
            }
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix; silence when nothing plays.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            for (var i = _mixing.Count - 1; i >= 0; i--)
            {
                var v = _mixing[i];
                if (!Mix(v, output))
                {
                    _mixing.RemoveAt(i);
                    if (_byId.TryGetValue(v.Id, out var same) && same == v)
                    {
                        _byId.Remove(v.Id);
                    }
                }
            }
        }

        for (var i = 0; i < output.Length; i++)
        {
            output[i] = Limit(output[i]);
        }
    }

    // Above the knee the level bends smoothly towards full scale and never reaches it.
    private static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= LimiterKnee)
        {
            return x;
        }

        const float room = 0.999f - LimiterKnee;
        return MathF.CopySign(LimiterKnee + (room * MathF.Tanh((a - LimiterKnee) / room)), x);
    }

    private void Release(Voice v)
    {
        v.Target = 0f;
        v.Released = true;
        _byId.Remove(v.Id);
    }

    // Adds one voice into the output; false once it has nothing more to give.
    private bool Mix(Voice v, Span<float> output)
    {
        var s = v.Samples;
        var n = s.Length;
        if (n == 0)
        {
            return false;
        }

        var i = 0;
        while (i < output.Length)
        {
            if (v.Released && v.Gain == 0f)
            {
                return false;
            }

            if (v.Gain == v.Target && v.Step == 1.0)
            {
                // Steady gain at the clip's own rate: a straight run to the clip's end or the buffer's.
                var k = (int)v.Position;
                if (k >= n)
                {
                    if (!v.Loop)
                    {
                        return false;
                    }

                    k %= n;
                }

                var run = Math.Min(output.Length - i, n - k);
                if (v.Gain != 0f)
                {
                    AddScaled(s.AsSpan(k, run), output.Slice(i, run), v.Gain);
                }

                v.Position = k + run;
                i += run;
                continue;
            }

            if (v.Gain != v.Target)
            {
                // A stop or mute falls from the voice's volume in one ramp's time; a volume change glides as fast.
                var step = _rampStep * MathF.Max(MathF.Max(v.Volume, v.Gain), 1e-3f);
                v.Gain = v.Gain < v.Target ? MathF.Min(v.Target, v.Gain + step) : MathF.Max(v.Target, v.Gain - step);
            }

            var p = v.Position;
            var at = (int)p;
            if (at >= n)
            {
                if (!v.Loop)
                {
                    return false;
                }

                p -= n * Math.Floor(p / n);
                at = (int)p;
            }

            var next = at + 1 < n ? s[at + 1] : v.Loop ? s[0] : 0f;
            output[i] += (s[at] + ((next - s[at]) * (float)(p - at))) * v.Gain;
            v.Position = p + v.Step;
            i++;
        }

        return !(v.Released && v.Gain == 0f);
    }

    private static void AddScaled(ReadOnlySpan<float> from, Span<float> into, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            for (; i <= from.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                (new Vector<float>(into[i..]) + (new Vector<float>(from[i..]) * g)).CopyTo(into[i..]);
            }
        }

        for (; i < from.Length; i++)
        {
            into[i] += from[i] * gain;
        }
    }

    private sealed class Voice(int id, float[] samples, double step, bool loop)
    {
        public int Id { get; } = id;
        public float[] Samples { get; } = samples;
        public double Step { get; } = step;
        public bool Loop { get; } = loop;
        public float Volume { get; set; }
        public bool Muted { get; set; }
        public float Gain { get; set; }
        public float Target { get; set; }
        public bool Released { get; set; }
        public double Position { get; set; }
    }
}
