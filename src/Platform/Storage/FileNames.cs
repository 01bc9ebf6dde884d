namespace CalmToybox.Platform.Storage;

/// <summary>File names made from names the game gives (a screen's, a set's), safe as one name in any folder.</summary>
internal static class FileNames
{
    /// <summary><paramref name="prefix"/>, then the ASCII letters and digits of <paramref name="name"/> (anything else as '-'), then <paramref name="suffix"/>.</summary>
    public static string Plain(string prefix, string name, string suffix) =>
        string.Concat(prefix, string.Create(name.Length, name, static (into, from) =>
        {
            for (var i = 0; i < from.Length; i++)
            {
                into[i] = char.IsAsciiLetterOrDigit(from[i]) ? from[i] : '-';
            }
        }), suffix);
}
