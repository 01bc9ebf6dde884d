using System.Runtime;
using CalmToybox.Platform.Storage;

namespace CalmToybox.Platform.Hosting;

/// <summary>
/// Has the code a start runs compiled ahead, on a core of its own: the runtime notes which methods a start
/// compiled, one note per first screen, and the next start with that first screen compiles them on a background
/// thread while the main thread is still opening the window, so most of them are ready when first called. A note
/// made by another build of the game is passed over by the runtime and made anew.
/// </summary>
public static class StartupCode
{
    private static int s_noting;

    /// <summary>Where the notes are kept for the current user.</summary>
    public static string DefaultFolder => Path.Combine(UserFolders.State, "startup-code");

    /// <summary>
    /// Begins compiling ahead what the last start with <paramref name="firstScreen"/> (a name the game gives its first
    /// screen) compiled, and noting what this one compiles, in <paramref name="folder"/>. Call once, as early as can be.
    /// False, and nothing done, when the folder cannot be made.
    /// </summary>
    public static bool Begin(string folder, string firstScreen)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentException.ThrowIfNullOrEmpty(firstScreen);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(NoteName(firstScreen));
        Volatile.Write(ref s_noting, 1);
        return true;
    }

    /// <summary>
    /// Ends this start's note (any thread, any number of times). The vector library is only loaded when a picture is
    /// not cached: a note taken past that point would have every later start load and compile it too (the runtime
    /// loads what a note names), where a warm start never needs it.
    /// </summary>
    public static void StopNoting()
    {
        if (Interlocked.Exchange(ref s_noting, 0) == 1)
        {
            ProfileOptimization.StartProfile(null);
        }
    }

    /// <summary>The file the note of <paramref name="firstScreen"/> is kept in: its letters and digits, the rest as '-'.</summary>
    public static string NoteName(string firstScreen) => FileNames.Plain(string.Empty, firstScreen, ".jitprofile");
}
