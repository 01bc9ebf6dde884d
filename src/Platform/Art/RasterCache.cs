using System.Buffers.Binary;
using System.IO.Hashing;
using CalmToybox.Platform.Storage;
using System.Text;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Art;

/// <summary>
/// Rasterised art kept on disk between runs, so a start does not wait for the vector library: one file
/// per picture, named by a hash of the SVG text and the size asked for. Each entry carries the key of the
/// SVG it came from and a checksum of its pixels; an entry that does not match them is drawn again and
/// written anew, with one log line. Writes go through a temporary file and a rename.
/// </summary>
internal sealed class RasterCache
{
    private const uint Magic = 0x32435443; // "CTC2": earlier layouts are simply drawn again.
    private const int KeyBytes = 16;
    private const int HeaderBytes = 12 + KeyBytes + 8;
    private readonly string _folder;
    private readonly GameLog _log;
    private volatile bool _writeFailed;

    public RasterCache(string folder, GameLog log)
    {
        _folder = folder;
        _log = log;
    }

    /// <summary>The log that hears about damaged entries.</summary>
    public GameLog Log => _log;

    /// <summary>The folder the entries live in.</summary>
    public string Folder => _folder;

    /// <summary>True once a write failed; nothing more is written this run.</summary>
    public bool WriteFailed => _writeFailed;

    public static string KeyOf(string svgText, string variant)
    {
        var bytes = Sha256.HashData(Encoding.UTF8.GetBytes(variant + "\n" + svgText));
        return Convert.ToHexStringLower(bytes.AsSpan(0, KeyBytes));
    }

    /// <summary>How many pictures <paramref name="folder"/> holds (0 when it cannot be read).</summary>
    public static int EntryCount(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.rgba").Count() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>A checksum of some bytes, for entries that must prove they are whole.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data) => XxHash3.HashToUInt64(data);

    /// <summary>Pictures read ahead on worker threads; an entry asked for is taken from there when it is listed.</summary>
    internal ArtReadAhead? Ahead { get; set; }

    public Image? TryLoad(string name, string key)
    {
        var ahead = Ahead;
        ahead?.Asked(name, key);
        var entry = ahead?.Take(key) ?? ReadEntry(_folder, key);
        return entry.State switch
        {
            EntryState.Whole => new Image(name, entry.Width, entry.Height, entry.Rgba!),
            EntryState.Damaged => Damaged(name),
            _ => null,
        };
    }

    /// <summary>What reading an entry found.</summary>
    internal enum EntryState
    {
        /// <summary>No entry, one of an earlier layout, or one that could not be read: drawn again without a word.</summary>
        Absent,

        /// <summary>An entry that does not match its key or checksum: drawn again, with one log line.</summary>
        Damaged,

        /// <summary>The entry's pixels, proven whole.</summary>
        Whole,
    }

    /// <summary>One entry as read from disk, and what was found.</summary>
    internal readonly record struct Entry(EntryState State, int Width = 0, int Height = 0, byte[]? Rgba = null);

    /// <summary>Reads and checks the entry of <paramref name="key"/> in <paramref name="folder"/>; any thread, logs nothing.</summary>
    internal static Entry ReadEntry(string folder, string key)
    {
        var path = Path.Combine(folder, key + ".rgba");
        Span<byte> header = stackalloc byte[HeaderBytes];
        try
        {
            if (!File.Exists(path))
            {
                return new Entry(EntryState.Absent);
            }

            // The pixels are read straight into the picture's own array: a level's opening makes no second copy of each.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            if (file.Length < 12 || file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < 12 || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic)
            {
                return new Entry(EntryState.Absent);
            }

            var w = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var h = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            if (file.Length < HeaderBytes || w <= 0 || h <= 0 || (long)w * h * 4 != file.Length - HeaderBytes)
            {
                return new Entry(EntryState.Damaged);
            }

            var rgba = GC.AllocateUninitializedArray<byte>(w * h * 4);
            file.ReadExactly(rgba);
            if (!header.Slice(12, KeyBytes).SequenceEqual(Convert.FromHexString(key))
                || BinaryPrimitives.ReadUInt64LittleEndian(header[(12 + KeyBytes)..]) != Checksum(rgba))
            {
                return new Entry(EntryState.Damaged);
            }

            return new Entry(EntryState.Whole, w, h, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(EntryState.Absent);
        }
    }

    /// <summary>True for a key as <see cref="KeyOf"/> makes them (an entry's file name without its ending).</summary>
    internal static bool IsKey(string text) => text.Length == KeyBytes * 2 && text.All(char.IsAsciiHexDigitLower);

    private Image? Damaged(string name)
    {
        _log.Line("art cache: damaged entry for " + name + " drawn again");
        return null;
    }

    public void Store(string key, Image image)
    {
        if (image.IsPlaceholder)
        {
            return;
        }

        var data = new byte[HeaderBytes + image.Rgba.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), image.Height);
        Convert.FromHexString(key).CopyTo(data, 12);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(12 + KeyBytes), Checksum(image.Rgba));
        image.Rgba.CopyTo(data, HeaderBytes);
        Write(key + ".rgba", data);
    }

    /// <summary>One entry's bytes as they are on disk; null when there is none or it cannot be read.</summary>
    public byte[]? Read(string fileName)
    {
        var path = Path.Combine(_folder, fileName);
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when an entry of this name is on disk (whole or not).</summary>
    public bool Has(string fileName) => File.Exists(Path.Combine(_folder, fileName));

    /// <summary>Writes one entry whole (temporary file, then rename); the first failure turns writing off with one log line.</summary>
    public void Write(string fileName, byte[] data) => Write(fileName, data, _log.Line);

    /// <summary>
    /// As <see cref="Write(string, byte[])"/>, with the failure's line given to <paramref name="report"/>:
    /// a writer off the main thread passes it back there, since the log is the main thread's.
    /// </summary>
    public void Write(string fileName, byte[] data, Action<string> report)
    {
        if (_writeFailed)
        {
            return;
        }

        var path = Path.Combine(_folder, fileName);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            report("art cache unavailable (" + e.Message + "); pictures will be drawn anew at every start");
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the cache is only a speed-up.
            }
        }
    }
}
