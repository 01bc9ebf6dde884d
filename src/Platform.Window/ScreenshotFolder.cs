using System.Globalization;

namespace CalmToybox.Platform.Window;

/// <summary>Where F12 screenshots go: the user's pictures folder when it exists, else the state folder's "screenshots".</summary>
public static class ScreenshotFolder
{
    /// <summary>The folder to write into; <paramref name="picturesFolder"/> may be null or missing on disk.</summary>
    public static string Choose(string? picturesFolder, string stateFolder) =>
        !string.IsNullOrEmpty(picturesFolder) && Directory.Exists(picturesFolder)
            ? picturesFolder
            : Path.Combine(stateFolder, "screenshots");

    /// <summary>The user's pictures folder as the desktop names it (XDG user dirs on Linux), or null.</summary>
    public static string? UserPictures()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg))
        {
            return xdg;
        }

        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(pictures) ? null : pictures;
    }

    /// <summary>A new file name in <paramref name="folder"/> stamped with <paramref name="now"/>, never one that exists.</summary>
    public static string NewFilePath(string folder, DateTime now)
    {
        var stem = "calm-toybox-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }

        return path;
    }
}
