/*
 * Checks how numbers are written as log text, and how lines reach the console, a file and the
 * listeners. The number tests run under a hand-made culture with odd signs, so any formatting that
 * follows the current culture gives a different string. The file tests write through a GameLog in
 * a temporary folder and read the result back, covering appending, rotation into a second file at
 * a size bound, and a path that cannot be opened. Most close the log before reading; one reads
 * while it is still open and so has to flush first.
 */
using System.Globalization;
using System.Text;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Tests.Storage;

namespace CalmToybox.Platform.Tests.Diagnostics;

public sealed class GameLogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(0.1f, "0.1")]
    [InlineData(100f, "100")]
    [InlineData(0f, "0")]
    [InlineData(1f / 3f, "0.33333334")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    public void Floats_are_written_in_their_shortest_invariant_form(float value, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // The current culture outlives the test on its thread, so the finally block puts the
        // earlier one back even when an assertion fails.
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            var text = GameLog.Num(value);

            Assert.Equal(expected, text);
            // The short text must still parse back to the same float: a third needs all of
            // "0.33333334", while 0.1 needs one digit.
            Assert.Equal(value, float.Parse(text, CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Integers_are_plain_decimal_whatever_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            // Under this culture a sign taken from the current settings would come out as
            // "~1234567".
            Assert.Equal("-1234567", GameLog.Num(-1234567));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_line_reaches_the_console_the_file_and_the_listeners()
    {
        var path = _folder.Combine("logs", "game.log");
        var console = new StringWriter();
        var heard = new List<string>();
        using (var log = new GameLog(console, path))
        {
            log.Written += heard.Add;
            log.Line("first");
            log.Line("déjà vu " + GameLog.Num(1.5f));
            log.Flush();

            // The log is still open, so this shows that Flush alone brings the lines to the file,
            // in UTF-8 and with bare "\n" endings on any platform.
            Assert.Equal("first\ndéjà vu 1.5\n", ReadShared(path));
        }

        Assert.Equal(["first", "déjà vu 1.5"], heard);
        // Unlike the file, the console writer may use the platform's line ending, so it is evened
        // out before comparing.
        Assert.Equal("first\ndéjà vu 1.5\n", console.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_new_run_appends_to_the_existing_file()
    {
        var path = _folder.Combine("game.log");
        using (var log = new GameLog(filePath: path))
        {
            log.Line("run one");
        }

        using (var log = new GameLog(filePath: path))
        {
            log.Line("run two");
        }

        Assert.Equal("run one\nrun two\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData("ascii", 1 << 13)]
    [InlineData("ascii", 1 << 16)]
    [InlineData("three-byte", 1 << 13)]
    [InlineData("three-byte", 1 << 16)]
    public void The_file_stays_within_its_bound_however_much_is_logged(string kind, int bound)
    {
        var path = _folder.Combine("game.log");
        var lines = new List<string>();
        var longestLine = 0;
        using (var log = new GameLog(filePath: path, maxFileBytes: bound))
        {
            long written = 0;
            // Twenty times the bound forces many rotations, not just the first.
            for (var i = 0; written < 20L * bound; i++)
            {
                // The katakana letter takes three bytes in UTF-8, so a bound counted in characters
                // would let these files grow to nearly three times the limit.
                var line = i.ToString(CultureInfo.InvariantCulture) + " " + (kind == "ascii" ? new string('x', i % 90) : new string('ア', i % 90));
                log.Line(line);
                lines.Add(line);
                // The extra byte is the line feed.
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                written += bytes;
                longestLine = Math.Max(longestLine, bytes);
            }
        }

        var current = new FileInfo(path);
        var older = new FileInfo(path + ".1");
        Assert.True(older.Exists);
        Assert.InRange(current.Length, 1, bound + longestLine);
        // The older file is at least the bound long, so rotation follows the line that reaches the
        // bound and may overshoot by that one line. With three-byte text and a bound of 8192 the
        // longest line is 273 bytes (four digits, a space, 89 letters, a line feed), giving at
        // most 8465.
        Assert.InRange(older.Length, bound, bound + longestLine);

        // Nothing is lost across the last rotation: the two files hold the newest lines in order.
        var kept = (File.ReadAllText(older.FullName) + File.ReadAllText(current.FullName)).Split('\n')[..^1];
        Assert.Equal(lines[^kept.Length..], kept);
        // Earlier rotated files are replaced rather than piled up, so two files remain.
        Assert.Equal(2, Directory.GetFiles(_folder.Path).Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_and_listeners_working()
    {
        // A plain file stands where the log's folder would have to be, so opening the path must
        // fail.
        File.WriteAllText(_folder.Combine("blocker"), "not a folder");
        var console = new StringWriter();
        var heard = new List<string>();
        using var log = new GameLog(console, _folder.Combine("blocker", "game.log"));
        log.Written += heard.Add;

        log.Line("one");
        log.Line("two");

        Assert.Equal(["one", "two"], heard);
        var printed = console.ToString().ReplaceLineEndings("\n").Split('\n')[..^1];
        // The notice appears once, after the first line, and does not return with the second. It
        // goes to the console and not to the listeners, who heard two lines.
        Assert.Equal(3, printed.Length);
        Assert.Equal("one", printed[0]);
        Assert.Contains("log file unavailable", printed[1], StringComparison.Ordinal);
        Assert.Equal("two", printed[2]);
    }

    private static string ReadShared(string path)
    {
        // Sharing for writing is needed because the log still holds the file open for writing; a
        // reader that refused other writers could be turned away.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // Invariant globalisation is on, so a culture with a decimal comma is made by hand.
    private static CultureInfo CommaCulture()
    {
        // The invariant culture is read-only, so its signs can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "~";
        return culture;
    }
}
