using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Art;

/// <summary>
/// Rasterised art kept on disk between runs, so a start does not wait for the vector library: one file
/// per picture, named by a hash of the SVG text and the size asked for. A damaged or foreign file is
/// ignored (the picture is rasterised again); writes go through a temporary file and a rename.
/// </summary>
internal sealed class RasterCache
{
    private const uint Magic = 0x31435443; // "CTC1"
    private readonly string _folder;
    private readonly GameLog _log;
    private bool _writeFailed;

    public RasterCache(string folder, GameLog log)
    {
        _folder = folder;
        _log = log;
    }

    public static string KeyOf(string svgText, string variant)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(variant + "\n" + svgText));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 16));
    }

    public Image? TryLoad(string name, string key)
    {
        var path = Path.Combine(_folder, key + ".rgba");
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var data = File.ReadAllBytes(path);
            if (data.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
            {
                return null;
            }

            var w = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4));
            var h = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
            if (w <= 0 || h <= 0 || (long)w * h * 4 != data.Length - 12)
            {
                return null;
            }

            return new Image(name, w, h, data[12..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Store(string key, Image image)
    {
        if (_writeFailed || image.IsPlaceholder)
        {
            return;
        }

        var path = Path.Combine(_folder, key + ".rgba");
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var data = new byte[12 + image.Rgba.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(data, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), image.Height);
            image.Rgba.CopyTo(data, 12);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _log.Line("art cache unavailable (" + e.Message + "); pictures will be drawn anew at every start");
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
