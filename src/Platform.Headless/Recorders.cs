using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Headless;

/// <summary>Records links opened and text copied instead of handing them to the desktop.</summary>
public sealed class RecordingDesktop : IDesktopServices
{
    /// <summary>Links opened, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Texts copied, in order.</summary>
    public List<string> Copied { get; } = [];

    /// <summary>Whether an opener "exists" (tests set false to see the no-opener path).</summary>
    public bool HasOpener { get; set; } = true;

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        if (!HasOpener)
        {
            return false;
        }

        OpenedUrls.Add(url);
        return true;
    }

    /// <inheritdoc/>
    public bool CopyToClipboard(string text)
    {
        Copied.Add(text);
        return true;
    }
}
