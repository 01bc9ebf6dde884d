using System.Diagnostics;
using CalmToybox.Platform.Hosting;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>Links go to the desktop's opener, text to the window's clipboard. Lives as long as the window.</summary>
public sealed class DesktopServices : IDesktopServices
{
    private readonly Func<string, string?> _findOnPath;

    /// <summary>Services that look openers up on PATH.</summary>
    public DesktopServices()
        : this(FindOnPath)
    {
    }

    internal DesktopServices(Func<string, string?> findOnPath) => _findOnPath = findOnPath;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        var start = OpenerFor(url, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), _findOnPath);
        if (start is null)
        {
            return false;
        }

        try
        {
            using var process = Process.Start(start);
            return process is not null || start.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <inheritdoc/>
    public bool CopyToClipboard(string text)
    {
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>
    /// How to hand <paramref name="url"/> to the system: null when it is not an absolute link of a
    /// scheme worth opening, or when no opener exists. Never goes through a shell on Linux or macOS.
    /// </summary>
    internal static ProcessStartInfo? OpenerFor(string url, bool windows, bool macOS, Func<string, string?> findOnPath)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc
            || uri.Scheme is not ("http" or "https" or "mailto" or "market"))
        {
            return null;
        }

        if (windows)
        {
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }

        var opener = findOnPath(macOS ? "open" : "xdg-open");
        if (opener is null)
        {
            return null;
        }

        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
