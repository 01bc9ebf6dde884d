using CalmToybox.Platform.Art;

namespace CalmToybox.Game;

/// <summary>The game cannot start without its art: say so plainly instead of opening a window of placeholders.</summary>
internal static class AssetsCheck
{
    /// <summary>Null when the assets folder holds the art, else one line saying where it was looked for.</summary>
    public static string? WhyMissing(string? baseDir = null)
    {
        baseDir ??= AppContext.BaseDirectory;
        var root = ArtLibrary.FindAssetsRoot(baseDir);
        return Directory.Exists(Path.Combine(root, "art"))
            ? null
            : "the game's assets folder is missing or incomplete (looked for " + Path.Combine(root, "art")
              + "); keep the assets folder next to the CalmToybox program, as it came in the download";
    }
}
