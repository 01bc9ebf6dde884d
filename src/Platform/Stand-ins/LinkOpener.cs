using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.StandIns;

/// <summary>The platform's URL opener: hands a link to the desktop's opener; when there is none, says so in the log.</summary>
public static class LinkOpener
{
    /// <summary>Opens a link; false (and one log line) when the desktop has no opener for it.</summary>
    public static bool Open(Engine engine, string url)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Desktop.OpenUrl(url ?? ""))
        {
            return true;
        }

        engine.Log.Line("link not opened, no opener on this desktop: " + url);
        return false;
    }
}
