using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>What the game hears of Escape (or Back) over a few frames, from what the keyboard reported each frame.</summary>
public class BackKeyTests
{
    // Each frame: "d" the key is down at the poll, "r" the window saw it come up since the last poll,
    // "t" it went down since the last poll; "-" nothing. Heard: "H" held, "R" released this frame, "HR" both.
    [Theory]
    [InlineData("held over three frames", new[] { "dt", "d", "d", "r", "-" }, new[] { "H", "H", "H", "R", "" })]
    [InlineData("down and up between two polls", new[] { "t", "-" }, new[] { "HR", "" })]
    [InlineData("two quick taps a frame apart", new[] { "t", "-", "t" }, new[] { "HR", "", "HR" })]
    [InlineData("up and down again between two polls", new[] { "dt", "drt", "r" }, new[] { "H", "HR", "R" })]
    [InlineData("nothing", new[] { "-", "-" }, new[] { "", "" })]
    public void A_press_of_any_length_is_held_at_least_one_frame_and_released_once(string gesture, string[] frames, string[] heard)
    {
        var result = frames.Select(f => BackKey.Read(f.Contains('d'), f.Contains('r'), f.Contains('t')))
            .Select(k => (k.Held ? "H" : "") + (k.Released ? "R" : ""))
            .ToArray();

        Assert.True(heard.SequenceEqual(result), gesture + ": heard " + string.Join(",", result));
    }
}
