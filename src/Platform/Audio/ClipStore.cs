using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using CalmToybox.Platform.Storage;
using System.Text;
using CalmToybox.Platform.Art;

namespace CalmToybox.Platform.Audio;

/// <summary>
/// The sound bank's finished clips kept on disk beside the art cache, so a level with long ambient beds
/// opens without synthesising and levelling them again. An entry is named by a hash of the clip's name,
/// the layout's version and the build of the code that makes it (any change to a maker or to the
/// levelling gives new names, so a stale clip is never heard), and carries that key and a checksum of its
/// samples; an entry that does not match them is made again, with one line for the log.
/// </summary>
/// <remarks>
/// Safe to use from several threads at once. It never writes to the log itself: the lines it has for
/// the log wait in <see cref="TakeLines"/> for the main thread.
/// </remarks>
internal sealed class ClipStore
{
    private const uint Magic = 0x31535443; // "CTS1"
    private const int Version = 1;
    private const int KeyBytes = 16;
    private const int HeaderBytes = 4 + KeyBytes + 8 + 4 + 4;
    private static readonly string s_build = typeof(ClipStore).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    private readonly RasterCache _cache;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

    public ClipStore(RasterCache cache) => _cache = cache;

    /// <summary>True when an entry for this clip is on disk (not yet checked).</summary>
    public bool Has(string name) => _cache.Has(FileName(KeyOf(name)));

    /// <summary>The kept clip, or null when there is none or it is damaged (then with a line for the log).</summary>
    public SoundClip? TryLoad(string name)
    {
        var key = KeyOf(name);
        if (_cache.Read(FileName(key)) is not { } data)
        {
            return null;
        }

        var rate = data.Length >= HeaderBytes ? BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4 + KeyBytes + 8)) : 0;
        var count = data.Length >= HeaderBytes ? BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4 + KeyBytes + 12)) : -1;
        if (data.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic
            || !data.AsSpan(4, KeyBytes).SequenceEqual(Convert.FromHexString(key))
            || rate <= 0 || count < 0 || (long)count * sizeof(float) != data.Length - HeaderBytes
            || BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(4 + KeyBytes)) != RasterCache.Checksum(data.AsSpan(HeaderBytes)))
        {
            _lines.Enqueue("sound cache: damaged entry for " + name + " made again");
            return null;
        }

        var samples = new float[count];
        var body = data.AsSpan(HeaderBytes);
        if (BitConverter.IsLittleEndian)
        {
            body.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * sizeof(float))..]);
            }
        }

        return new SoundClip(name, samples, rate);
    }

    public void Store(SoundClip clip)
    {
        var key = KeyOf(clip.Name);
        var data = new byte[HeaderBytes + (clip.Samples.Length * sizeof(float))];
        var body = data.AsSpan(HeaderBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(body[(i * sizeof(float))..], clip.Samples[i]);
        }

        BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
        Convert.FromHexString(key).CopyTo(data, 4);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(4 + KeyBytes), RasterCache.Checksum(body));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4 + KeyBytes + 8), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4 + KeyBytes + 12), clip.Samples.Length);
        _cache.Write(FileName(key), data, _lines.Enqueue);
    }

    /// <summary>Hands over the lines waiting for the log, oldest first.</summary>
    public IEnumerable<string> TakeLines()
    {
        while (_lines.TryDequeue(out var line))
        {
            yield return line;
        }
    }

    private static string FileName(string key) => key + ".clip";

    private static string KeyOf(string name)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"clip v{Version} {s_build} {name}");
        return Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(text)).AsSpan(0, KeyBytes));
    }
}
