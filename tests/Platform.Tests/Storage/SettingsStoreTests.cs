/*
 * Pins down what SettingsStore promises: values, defaults, key matching, the Changed event and the
 * exact text on disk. xUnit builds a new instance of the class for each test case, so each has its
 * own folder and log. Calling Open again gives a second store that shares no memory with the
 * first, so what it reads must have come from the file; this stands for a restart. Where a test
 * ends by asserting an empty log, it shows that neither saving nor loading had anything to
 * complain about.
 */
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordedLog _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Nothing has to be closed or flushed before opening again, since SetInt has written the file
    /// by the time it returns.
    /// </summary>
    private SettingsStore Open() => new(_folder.Path, _log.Log);

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = Open();
        store.SetInt("Sound", 0);
        store.SetInt("Vibrate", 1);
        store.SetInt("adsPlay", 3);
        store.SetInt("adsmain", -7);
        store.SetInt("IsRateUs", 1);

        var restarted = Open();

        Assert.Equal(0, restarted.GetInt("Sound", 1));
        Assert.Equal(1, restarted.GetInt("Vibrate", 0));
        Assert.Equal(3, restarted.GetInt("adsPlay", 0));
        Assert.Equal(-7, restarted.GetInt("adsmain", 0));
        Assert.Equal(1, restarted.GetInt("IsRateUs", 0));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_first_start_gives_the_defaults_and_writes_nothing()
    {
        var folder = _folder.Combine("not", "yet", "there");
        var store = new SettingsStore(folder, _log.Log);

        Assert.Equal(1, store.GetInt("Sound", 1));
        // Asking again with another default must give that default: the first one, 1, is neither
        // remembered nor stored.
        Assert.Equal(-5, store.GetInt("Sound", -5));
        Assert.False(store.HasKey("Sound"));
        Assert.False(Directory.Exists(folder));
        // The path must be absolute and directly inside the folder; the file name is taken from
        // the store itself, so this line does not fix it.
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), Path.GetFileName(store.FilePath)), store.FilePath);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_first_save_creates_the_missing_folder()
    {
        var folder = _folder.Combine("config", "calm-toybox");
        var store = new SettingsStore(folder, _log.Log);

        store.SetInt("Sound", 0);

        Assert.True(File.Exists(store.FilePath));
        Assert.Equal(0, new SettingsStore(folder, _log.Log).GetInt("Sound", 1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_later_value_replaces_the_earlier_one_on_disk()
    {
        var store = Open();
        store.SetInt("adsPlay", 1);
        store.SetInt("adsPlay", 2);
        store.SetInt("adsPlay", 3);

        Assert.Equal(3, store.GetInt("adsPlay", 0));
        Assert.Equal(3, Open().GetInt("adsPlay", 0));
    }

    [Fact]
    public void Setting_a_key_makes_it_known_and_leaves_the_others_absent()
    {
        var store = Open();
        store.SetInt("Sound", 0);

        Assert.True(store.HasKey("Sound"));
        Assert.False(store.HasKey("sound"));
        Assert.False(store.HasKey("Vibrate"));
        Assert.True(Open().HasKey("Sound"));
        Assert.Equal(9, Open().GetInt("Vibrate", 9));
    }

    /// <summary>
    /// Keys picked to clash with the file's own syntax: "=" parts key from value, a line break ends
    /// an entry, "#" begins the header and checksum lines, and "%0041" looks like an escape. A lone
    /// surrogate has no valid UTF-8 form, so written plainly it would come back as U+FFFD.
    /// </summary>
    public static TheoryData<string> OddKeys => new()
    {
        "",
        " ",
        "two words",
        "a=b",
        "=",
        "==1",
        "line\nbreak",
        "\r\n",
        "\t",
        "%",
        "%0041",
        "#sha256 0",
        "#calm-toybox settings 1",
        "\0",
        "ünïcödé",
        "\U0001F600 smile",
        "\uD800 lone high surrogate",
        "lone low \uDC00",
        new string('k', 5000),
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Any_key_text_round_trips_without_disturbing_the_others(string key)
    {
        var store = Open();
        store.SetInt("Sound", 1);
        store.SetInt(key, 42);
        store.SetInt("Vibrate", 0);

        var restarted = Open();

        Assert.Equal(42, restarted.GetInt(key, 0));
        Assert.Equal(1, restarted.GetInt("Sound", 0));
        Assert.Equal(0, restarted.GetInt("Vibrate", 5));
        // Exactly the three keys set may be known. For the key "a=b", the near misses "a=b=" and
        // "a=bx" must be absent, which shows that the key was not split or stretched on reading.
        Assert.Equal(3, KeyCount(restarted, [key, "Sound", "Vibrate", "A", "a=b=", key + "x"]));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Keys_that_differ_only_in_escaping_stay_apart()
    {
        // Each pair would merge if escaping slipped: "%0041" read as an escape gives "A", and a
        // lone surrogate pushed straight through UTF-8 gives U+FFFD.
        var store = Open();
        store.SetInt("A", 1);
        store.SetInt("%0041", 2);
        store.SetInt("\uD800", 3);
        store.SetInt("\uFFFD", 4);

        var restarted = Open();

        Assert.Equal(1, restarted.GetInt("A", 0));
        Assert.Equal(2, restarted.GetInt("%0041", 0));
        Assert.Equal(3, restarted.GetInt("\uD800", 0));
        Assert.Equal(4, restarted.GetInt("\uFFFD", 0));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Extreme_values_round_trip(int value)
    {
        Open().SetInt("adsmain", value);

        // The default 12345 is none of the values tried, so a lost value cannot pass by matching
        // it.
        Assert.Equal(value, Open().GetInt("adsmain", 12345));
    }

    [Fact]
    public void The_file_is_readable_text_with_a_checksum_last()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        store.SetInt("IsRateUs", 0);

        var lines = File.ReadAllText(store.FilePath).Split('\n');

        // Keys are written in sorted order: IsRateUs was set second but comes first.
        Assert.Equal(["#calm-toybox settings 1", "IsRateUs=0", "Sound=1"], lines[..3]);
        Assert.Matches("^#sha256 [0-9a-f]{64}$", lines[3]);
        // The file ends with a line break, so splitting four lines gives a fifth, empty part.
        Assert.Equal("", lines[4]);
        Assert.Equal(5, lines.Length);
    }

    [Fact]
    public void Changed_is_raised_once_per_set_after_the_value_is_on_disk()
    {
        var store = Open();
        var seen = new List<(string Key, int Value, int OnDisk)>();
        // The handler reads through a fresh store while the event is being raised, so a save made
        // after the event would show up as an old value or -1. Setting Sound to 0 twice must still
        // raise it twice.
        store.Changed += (key, value) => seen.Add((key, value, Open().GetInt(key, -1)));

        store.SetInt("Sound", 0);
        store.SetInt("Sound", 0);
        store.SetInt("Vibrate", 1);

        Assert.Equal([("Sound", 0, 0), ("Sound", 0, 0), ("Vibrate", 1, 1)], seen);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        var store = Open();
        store.SetInt("Sound", 1);
        var leftover = store.FilePath + ".tmp";
        // The leftover disagrees with the real file (Sound=0 against 1) and its checksum is cut
        // off, so reading it by mistake would show either in the value or in the log.
        File.WriteAllText(leftover, "#calm-toybox settings 1\nSound=0\n#sha256 half-writ");

        var restarted = Open();

        Assert.Equal(1, restarted.GetInt("Sound", 0));
        Assert.False(File.Exists(leftover));
        Assert.Empty(_log.Lines);
        // Saving must still work after the clean-up, and must carry Sound over along with the new
        // key.
        restarted.SetInt("Vibrate", 0);
        Assert.Equal(1, Open().GetInt("Sound", 0));
    }

    [Fact]
    public void A_null_key_is_refused()
    {
        var store = Open();

        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
    }

    /// <summary>
    /// Distinct keeps a key that appears twice among the candidates from being counted twice.
    /// </summary>
    private static int KeyCount(SettingsStore store, string[] candidates) =>
        candidates.Distinct(StringComparer.Ordinal).Count(store.HasKey);
}
