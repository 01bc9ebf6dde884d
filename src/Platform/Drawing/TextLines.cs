namespace CalmToybox.Platform.Drawing;

/// <summary>Breaks text into lines for a box of a given width, the same way in every backend.</summary>
public static class TextLines
{
    /// <summary>Distance between the baselines of two wrapped lines, as a multiple of the text height.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>
    /// The text's lines no wider than <paramref name="width"/> by <paramref name="measure"/> (same units), broken
    /// at spaces; a word wider than the box gets a line of its own. Text without a space to break at is one line,
    /// kept exactly as it is (leading spaces too).
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        if (measure(text) <= width || !text.Trim().Contains(' ', StringComparison.Ordinal))
        {
            lines.Add(text);
            return lines;
        }

        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }
}
