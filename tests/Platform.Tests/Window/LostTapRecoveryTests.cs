using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>
/// A tap whose press and release reach the window between two frames is heard as a whole tap, once:
/// pressed in the frame it is found, released in the next; ordinary presses pass through unchanged.
/// </summary>
public class LostTapRecoveryTests
{
    /// <summary>
    /// Frames as "library/server" pairs: the library's report as D (down), P (pressed edge), R (released
    /// edge) or - (nothing), then the presses the server saw; the expected frames in the same letters.
    /// </summary>
    public static TheoryData<string, string, string> Frames => new()
    {
        { "a held press seen by both at once", "DP/1 D/0 D/0 R/0 -/0", "DP D D R -" },
        { "a held press the library shows a frame after the server", "-/1 DP/0 D/0 R/0 -/0", "- DP D R -" },
        { "a tap the library never saw", "-/1 -/0 -/0 -/0", "- DP R -" },
        { "a release with no press before it", "R/0 -/0 -/0", "DP R -" },
        { "a release with no press, the server's press in the same frame", "R/1 -/0 -/0 -/0", "DP R - -" },
        { "a release with no press, the server's press a frame before", "-/1 R/0 -/0 -/0", "- DP R -" },
        { "a lost tap, then a real press at once", "-/1 -/0 DP/1 D/0 R/0", "- DP DPR D R" },
        { "no server at all, a quick ordinary tap", "DP/0 R/0 -/0", "DP R -" },
        { "nothing at all", "-/0 -/0 -/0", "- - -" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_tap_reaches_the_game_once_with_its_press_before_its_release(string what, string frames, string expected)
    {
        var recovery = new LostTapRecovery();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            var (library, server) = (frame.Split('/')[0], int.Parse(frame.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture));
            var (down, pressed, released) = recovery.Next(library.Contains('D'), library.Contains('P'), library.Contains('R'), server);
            var text = (down ? "D" : "") + (pressed ? "P" : "") + (released ? "R" : "");
            seen.Add(text.Length == 0 ? "-" : text);
        }

        Assert.True(expected == string.Join(' ', seen), what + ": got " + string.Join(' ', seen));
    }
}
