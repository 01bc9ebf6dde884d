namespace CalmToybox.Platform.Audio;

/// <summary>A mono sound as float samples in [-1, 1]; a shared asset that never changes.</summary>
public sealed class SoundClip
{
    private static int s_nextId;

    /// <summary>Wraps samples at the given rate (samples per second).</summary>
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Process-unique id, for backends' caches.</summary>
    public int Id { get; }
    /// <summary>Clip name; the recorders of the headless host report it.</summary>
    public string Name { get; }
    /// <summary>Mono samples in [-1, 1].</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
