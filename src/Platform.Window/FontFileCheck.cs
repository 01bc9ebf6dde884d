/*
 * Reads a font's header, table list, character map and glyph index, and returns the first
 * objection as a phrase, or null. WhyUnusable works from the outside in: each stage proves the
 * bounds that the next one slices by, so the order of the checks matters. CheckCmap and
 * CheckGlyphIndex rely on table positions already held against the file's length. Numbers are read
 * big-endian, as the format stores them.
 */
using System.Buffers.Binary;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Checks a TrueType / OpenType file before Raylib's font loader sees it. That loader trusts every
/// offset in the file and reads wherever they point, so a cut-short or damaged font would take the
/// whole game down; here the table list, the tables it needs and the glyph index must all lie inside
/// the file.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12;
    /// <summary>
    /// A record holds the tag at byte 0, the offset at 8 and the length at 12.
    /// </summary>
    private const int RecordSize = 16;

    /// <summary>Null when the file can be handed to the loader, else why not (for the log).</summary>
    public static string? WhyUnusable(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize)
        {
            return "too short to be a font (" + file.Length + " bytes)";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return "not a TrueType or OpenType font";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        // Ten tables need 12 + 160 = 172 bytes. Passing this makes the record slices below fit.
        if (tableCount == 0 || HeaderSize + ((long)tableCount * RecordSize) > file.Length)
        {
            return "its table list does not fit in the file";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = file.Slice(HeaderSize + (i * RecordSize), RecordSize);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Added as longs, since two 32-bit values can overflow an int. Once the sum fits the
            // file, both casts below lose nothing.
            if (offset + length > file.Length)
            {
                return "its table '" + tag + "' lies outside the file (cut short?)";
            }

            // If a tag is repeated, the last record wins.
            tables[tag] = ((int)offset, (int)length);
        }

        // The minimums cover the fixed fields read later, such as the two bytes at 50 in 'head'
        // and the glyph count at 4 in 'maxp'.
        foreach (var (tag, minimum) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6) })
        {
            if (!tables.TryGetValue(tag, out var t) || t.Length < minimum)
            {
                return "its table '" + tag + "' is missing or too short";
            }
        }

        // The glyph index is looked at only when the character map passes.
        return CheckCmap(file, tables["cmap"]) ?? CheckGlyphIndex(file, tables);
    }

    private static string? CheckCmap(ReadOnlySpan<byte> file, (int Offset, int Length) cmap)
    {
        var table = file.Slice(cmap.Offset, cmap.Length);
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        // Four bytes of header, then 8 per entry: 3 entries need 28 bytes.
        if (4 + (count * 8) > table.Length)
        {
            return "its character map does not fit in its table";
        }

        for (var i = 0; i < count; i++)
        {
            // This offset counts from the start of the 'cmap' table, not of the file. At least 4
            // bytes must follow it there.
            long sub = BinaryPrimitives.ReadUInt32BigEndian(table[(4 + (i * 8) + 4)..]);
            if (sub + 4 > table.Length)
            {
                return "its character map points outside its table";
            }
        }

        return null;
    }

    private static string? CheckGlyphIndex(ReadOnlySpan<byte> file, Dictionary<string, (int Offset, int Length)> tables)
    {
        // CFF fonts keep their outlines in this table and have no 'loca' or 'glyf' to check. Tags
        // are four characters, hence the trailing space.
        if (tables.ContainsKey("CFF "))
        {
            return null;
        }

        if (!tables.TryGetValue("loca", out var loca) || !tables.TryGetValue("glyf", out var glyf))
        {
            return "it has no glyph outlines (no 'glyf' and 'loca' tables)";
        }

        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(file[(tables["maxp"].Offset + 4)..]);
        // Zero means 2-byte index entries, anything else 4-byte ones.
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(file[(tables["head"].Offset + 50)..]) != 0;
        var entry = longOffsets ? 4 : 2;
        // The index has one entry more than there are glyphs, to mark where the last ends: 100
        // glyphs need 202 bytes short or 404 long.
        if ((long)(glyphs + 1) * entry > loca.Length)
        {
            return "its glyph index is shorter than its glyph count";
        }

        var index = file.Slice(loca.Offset, loca.Length);
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            // Short entries store half the offset, so 150 means byte 300.
            long at = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(index[(g * 4)..])
                : BinaryPrimitives.ReadUInt16BigEndian(index[(g * 2)..]) * 2L;
            // Offsets may repeat, which is an empty glyph, and may equal the length of 'glyf', but
            // must not go backwards.
            if (at < previous || at > glyf.Length)
            {
                return "its glyph index points outside its outlines";
            }

            previous = at;
        }

        return null;
    }
}
