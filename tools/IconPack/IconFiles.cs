using System.Buffers.Binary;

namespace CalmToybox.IconPack;

/// <summary>Packs PNG images into a Windows .ico and a macOS .icns (both formats take PNG entries as they are).</summary>
internal static class IconFiles
{
    /// <summary>An ICO: a 6-byte header, a 16-byte directory entry per image, then the PNGs.</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        if (list.Any(i => i.Size is < 1 or > 256))
        {
            throw new ArgumentException("ICO images are 1 to 256 pixels a side", nameof(images));
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)list.Count);
        var offset = 6 + (16 * list.Count);
        foreach (var (size, png) in list)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(size & 0xff));
            w.Write((byte)(size & 0xff));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in list)
        {
            w.Write(png);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>An ICNS: "icns" and the file's length, then per entry its four-letter type, its length and its PNG; big-endian.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        var list = entries.ToList();
        var length = 8 + list.Sum(e => 8 + e.Png.Length);
        var file = new byte[length];
        WriteTag(file, 0, "icns");
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), length);
        var at = 8;
        foreach (var (type, png) in list)
        {
            WriteTag(file, at, type);
            BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(file, at + 8);
            at += 8 + png.Length;
        }

        return file;
    }

    private static void WriteTag(byte[] file, int at, string tag)
    {
        if (tag.Length != 4 || tag.Any(c => c > 127))
        {
            throw new ArgumentException("an ICNS type is four ASCII letters: " + tag, nameof(tag));
        }

        for (var i = 0; i < 4; i++)
        {
            file[at + i] = (byte)tag[i];
        }
    }
}
