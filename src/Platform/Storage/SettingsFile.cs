using System.Globalization;
using System.Text;

namespace CalmToybox.Platform.Storage;

/// <summary>
/// The settings file's text form, plain ASCII with "\n" line ends:
/// <code>
/// #calm-toybox settings 1
/// IsRateUs=1
/// Sound=0
/// #sha256 &lt;64 lowercase hex digits&gt;
/// </code>
/// Entries are sorted by key (ordinal). In keys, ASCII letters, digits, '_', '-' and '.' stand for
/// themselves and every other UTF-16 unit is written "%XXXX" (hex), so any key text, lone
/// surrogates included, round-trips and no key can contain '=', '#' or a line break. The last line
/// holds the SHA-256 of every byte before it, so a truncated or altered file is recognised.
/// </summary>
internal static class SettingsFile
{
    internal const string Header = "#calm-toybox settings 1";
    internal const string ChecksumPrefix = "#sha256 ";

    /// <summary>The complete file for these values.</summary>
    internal static byte[] Format(IReadOnlyDictionary<string, int> values)
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            AppendEscaped(text, key);
            text.Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        var body = Encoding.ASCII.GetBytes(text.ToString());
        var checksum = Encoding.ASCII.GetBytes(ChecksumPrefix + Convert.ToHexStringLower(Sha256.HashData(body)) + "\n");
        return [.. body, .. checksum];
    }

    /// <summary>Reads a whole file into <paramref name="values"/>; returns null, or what is wrong with it.</summary>
    internal static string? TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> values)
    {
        if (bytes.IsEmpty)
        {
            return "empty";
        }

        if (bytes[^1] != (byte)'\n')
        {
            return "damaged or truncated (no final line end)";
        }

        var checksumStart = bytes[..^1].LastIndexOf((byte)'\n') + 1;
        var body = bytes[..checksumStart];
        var checksumLine = bytes[checksumStart..^1];
        var expected = Encoding.ASCII.GetBytes(ChecksumPrefix + Convert.ToHexStringLower(Sha256.HashData(body)));
        if (!checksumLine.SequenceEqual(expected))
        {
            return checksumLine.StartsWith(Encoding.ASCII.GetBytes(ChecksumPrefix)) && checksumLine.Length == expected.Length
                ? "damaged (checksum does not match)"
                : "truncated or damaged (no checksum line)";
        }

        foreach (var b in body)
        {
            if (b >= 0x80)
            {
                return "damaged (not plain text)";
            }
        }

        var lines = Encoding.ASCII.GetString(body).Split('\n');
        if (lines[0] != Header)
        {
            return "not a settings file of this version (unknown first line)";
        }

        // The body ends with a line end, so the split leaves one empty piece after the last entry.
        for (var i = 1; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0
                || !TryUnescape(line.AsSpan(0, equals), out var key)
                || !int.TryParse(line.AsSpan(equals + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                return "damaged (bad entry on line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")";
            }

            if (!values.TryAdd(key, value))
            {
                return "damaged (a key appears twice, line " + (i + 1).ToString(CultureInfo.InvariantCulture) + ")";
            }
        }

        return null;
    }

    private static bool IsPlain(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';

    private static void AppendEscaped(StringBuilder text, string key)
    {
        foreach (var c in key)
        {
            if (IsPlain(c))
            {
                text.Append(c);
            }
            else
            {
                text.Append('%').Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
        }
    }

    private static bool TryUnescape(ReadOnlySpan<char> escaped, out string key)
    {
        var text = new StringBuilder(escaped.Length);
        for (var i = 0; i < escaped.Length; i++)
        {
            var c = escaped[i];
            if (IsPlain(c))
            {
                text.Append(c);
            }
            else if (c == '%' && i + 4 < escaped.Length
                && ushort.TryParse(escaped.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
            {
                text.Append((char)unit);
                i += 4;
            }
            else
            {
                key = "";
                return false;
            }
        }

        key = text.ToString();
        return true;
    }
}
