/*
 * Gives the settings store broken files and checks that it starts with defaults, moves the broken
 * file aside unchanged and logs one line. The store reads its file when constructed, so a test
 * takes the path from a first store, writes bytes there and builds a second. The Damage table
 * supplies the broken versions, many cut or altered from a file the store wrote itself, others
 * made by Checksummed from faulty text. A good file is a header line, key=value lines and a
 * closing #sha256 line over the bytes before it.
 */
using System.Security.Cryptography;
using System.Text;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Tests.Storage;

public sealed class DamagedSettingsFileTests : IDisposable
{
    /// <summary>
    /// In the order GoodFile sets them, on which the expected values 1, 0, 3, 4, 1 rely.
    /// </summary>
    private static readonly string[] GameKeys = ["Sound", "Vibrate", "adsPlay", "adsmain", "IsRateUs"];

    private readonly TempFolder _folder = new();
    private readonly RecordedLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>Each case turns a good settings file into a damaged one.</summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> Damage = new()
    {
        ["empty"] = _ => [],
        ["cut after one byte"] = good => good[..1],
        ["cut inside the header"] = good => good[..10],
        ["cut after the header"] = good => good[..(IndexOf(good, "\n") + 1)],
        ["cut inside an entry"] = good => good[..(IndexOf(good, "Sound=") + 3)],
        ["cut before the checksum"] = good => good[..(IndexOf(good, "#sha256"))],
        ["cut inside the checksum"] = good => good[..^10],
        ["cut before the last line end"] = good => good[..^1],
        ["random bytes"] = _ => RandomBytes(512),
        ["zero bytes"] = _ => new byte[4096],
        ["one checksum digit changed"] = good => Replace(good, good.Length - 2, good[^2] == (byte)'0' ? (byte)'1' : (byte)'0'),
        ["one value changed"] = good => Replace(good, IndexOf(good, "Sound=") + 6, (byte)'7'),
        ["a line appended"] = good => [.. good, .. "Extra=1\n"u8],
        ["a value that is not a number"] = _ => Checksummed("#calm-toybox settings 1\nSound=loud\n"),
        ["a value too large"] = _ => Checksummed("#calm-toybox settings 1\nSound=99999999999\n"),
        ["an entry without '='"] = _ => Checksummed("#calm-toybox settings 1\nSound\n"),
        ["a broken escape"] = _ => Checksummed("#calm-toybox settings 1\nSo%00und=1\n"),
        ["a raw space in a key"] = _ => Checksummed("#calm-toybox settings 1\nSo und=1\n"),
        ["a key twice"] = _ => Checksummed("#calm-toybox settings 1\nSound=1\nSound=0\n"),
        ["an unknown version"] = _ => Checksummed("#calm-toybox settings 2\nSound=1\n"),
        ["no header"] = _ => Checksummed("Sound=1\n"),
        ["Windows line ends"] = _ => Checksummed("#calm-toybox settings 1\r\nSound=1\r\n"),
        ["text that is not ASCII"] = _ => Checksummed("#calm-toybox settings 1\nSönd=1\n"),
    };

    public static TheoryData<string> Cases => [.. Damage.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_gives_defaults_and_is_kept_aside_with_one_log_line(string damage)
    {
        var good = GoodFile();
        var bad = Damage[damage](good);
        // The folder is still empty, and this first store must not log the missing file, as the
        // test allows one line in all.
        var path = new SettingsStore(_folder.Path, _log.Log).FilePath;
        File.WriteAllBytes(path, bad);

        var store = new SettingsStore(_folder.Path, _log.Log);

        foreach (var key in GameKeys)
        {
            Assert.False(store.HasKey(key));
            // GoodFile stores no −99, so getting it back shows that nothing was taken from the
            // damaged file, not even entries ahead of the damage.
            Assert.Equal(-99, store.GetInt(key, -99));
        }

        var kept = Assert.Single(KeptFiles());
        Assert.Matches(@"^settings\.corrupt-\d{14}\.txt$", Path.GetFileName(kept));
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.False(File.Exists(path));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(kept, line, StringComparison.Ordinal);
        Assert.Contains("default", line, StringComparison.Ordinal);

        // Saving must still work after the loss: a new store reads the value back, logs nothing
        // more and leaves the kept file alone.
        store.SetInt("Sound", 5);
        var restarted = new SettingsStore(_folder.Path, _log.Log);
        Assert.Equal(5, restarted.GetInt("Sound", 0));
        Assert.Single(_log.Lines);
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(KeptFiles())));
    }

    /// <summary>
    /// Guards the table: if GoodFile could not be read even undamaged, the cases cut from it would
    /// pass for the wrong reason.
    /// </summary>
    [Fact]
    public void The_undamaged_file_used_by_the_table_reads_back()
    {
        File.WriteAllBytes(new SettingsStore(_folder.Path, _log.Log).FilePath, GoodFile());

        var store = new SettingsStore(_folder.Path, _log.Log);

        Assert.Equal([1, 0, 3, 4, 1], GameKeys.Select(key => store.GetInt(key, -99)));
        Assert.Empty(_log.Lines);
        Assert.Empty(KeptFiles());
    }

    /// <summary>
    /// Does the same for Checksummed. The second key shows the escape form, a % and four hex
    /// digits, so %0020 reads as a space.
    /// </summary>
    [Fact]
    public void A_hand_made_file_with_a_right_checksum_is_accepted()
    {
        File.WriteAllBytes(new SettingsStore(_folder.Path, _log.Log).FilePath,
            Checksummed("#calm-toybox settings 1\nSound=0\ntwo%0020words=-3\n"));

        var store = new SettingsStore(_folder.Path, _log.Log);

        Assert.Equal(0, store.GetInt("Sound", 1));
        Assert.Equal(-3, store.GetInt("two words", 0));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The two losses follow each other at once, and even then the kept files need different names.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_kept_one()
    {
        var path = new SettingsStore(_folder.Path, _log.Log).FilePath;
        File.WriteAllBytes(path, "first damage"u8.ToArray());
        _ = new SettingsStore(_folder.Path, _log.Log);
        File.WriteAllBytes(path, "second damage"u8.ToArray());
        _ = new SettingsStore(_folder.Path, _log.Log);

        var kept = KeptFiles().Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(["first damage", "second damage"], kept);
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void A_settings_path_that_cannot_be_read_gives_defaults_and_is_kept_aside()
    {
        var path = new SettingsStore(_folder.Path, _log.Log).FilePath;
        // A folder in the file's place makes the read itself fail. It is moved aside whole,
        // contents included, which frees the path for the later SetInt.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        var store = new SettingsStore(_folder.Path, _log.Log);

        Assert.Equal(1, store.GetInt("Sound", 1));
        var kept = Assert.Single(KeptFiles());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside")));
        Assert.Contains(kept, Assert.Single(_log.Lines), StringComparison.Ordinal);
        store.SetInt("Sound", 0);
        Assert.Equal(0, new SettingsStore(_folder.Path, _log.Log).GetInt("Sound", 1));
    }

    /// <summary>
    /// Lists folders as well as files, since a folder can be kept aside too.
    /// </summary>
    private string[] KeptFiles() => Directory.GetFileSystemEntries(_folder.Path, "settings.corrupt-*");

    /// <summary>
    /// Uses a folder and a log of its own, so the calling test's log stays empty; the bytes are
    /// read before the folder is disposed.
    /// </summary>
    private static byte[] GoodFile()
    {
        using var folder = new TempFolder();
        using var log = new RecordedLog();
        var store = new SettingsStore(folder.Path, log.Log);
        store.SetInt("Sound", 1);
        store.SetInt("Vibrate", 0);
        store.SetInt("adsPlay", 3);
        store.SetInt("adsmain", 4);
        store.SetInt("IsRateUs", 1);
        return File.ReadAllBytes(store.FilePath);
    }

    /// <summary>
    /// The checksum is right for whatever text is passed, so a store that refuses the result has
    /// judged the text itself.
    /// </summary>
    private static byte[] Checksummed(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return [.. bytes, .. Encoding.ASCII.GetBytes("#sha256 " + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\n")];
    }

    /// <summary>
    /// Fails the test when the text is missing. Otherwise −1 + 1 = 0 would cut the file to nothing,
    /// and the case would pass as an empty file.
    /// </summary>
    private static int IndexOf(byte[] bytes, string text)
    {
        var at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(text));
        Assert.True(at >= 0, text);
        return at;
    }

    private static byte[] Replace(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
