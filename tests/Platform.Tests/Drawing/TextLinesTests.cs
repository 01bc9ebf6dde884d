using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>Wrapped text: lines break at spaces to fit the box, and short or unbreakable text stays exactly as it is.</summary>
public sealed class TextLinesTests
{
    // Every character one unit wide, so widths are lengths.
    private static float Width(string s) => s.Length;

    [Theory]
    [InlineData("Yes", 10f, new[] { "Yes" })]
    [InlineData(" May be", 10f, new[] { " May be" })]
    [InlineData("There's some positive possibility", 16f, new[] { "There's some", "positive", "possibility" })]
    [InlineData("There's no hope, for sure", 16f, new[] { "There's no hope,", "for sure" })]
    [InlineData("unquestionably", 5f, new[] { "unquestionably" })]
    [InlineData("a verylongword b", 5f, new[] { "a", "verylongword", "b" })]
    public void Lines_fit_the_width_and_break_only_at_spaces(string text, float width, string[] expected)
    {
        var lines = TextLines.Wrap(text, width, Width);

        Assert.Equal(expected, lines);
        Assert.All(lines.Where(l => l.Contains(' ', StringComparison.Ordinal)), l => Assert.True(Width(l) <= width, l));
    }
}
