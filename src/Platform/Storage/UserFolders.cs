namespace CalmToybox.Platform.Storage;

/// <summary>Where the game keeps its files for the current user, following each desktop's conventions.</summary>
public static class UserFolders
{
    private const string AppFolder = "calm-toybox";

    /// <summary>Settings: $XDG_CONFIG_HOME/calm-toybox (or ~/.config/…; %APPDATA% on Windows; Application Support on macOS).</summary>
    public static string Config => Resolve(
        "XDG_CONFIG_HOME",
        ".config",
        // On macOS .NET answers ~/.config for ApplicationData; the system's own place is Application Support.
        OperatingSystem.IsMacOS() ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.ApplicationData);

    /// <summary>Logs and screenshots: $XDG_STATE_HOME/calm-toybox (or ~/.local/state/…; %LOCALAPPDATA% on Windows).</summary>
    public static string State => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.SpecialFolder.LocalApplicationData);

    private static string Resolve(string xdgVariable, string homeRelative, Environment.SpecialFolder fallback)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.DoNotVerify), AppFolder);
        }

        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, homeRelative, AppFolder);
    }
}
