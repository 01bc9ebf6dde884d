namespace CalmToybox.Platform.Window;

/// <summary>
/// The device back key (Escape, or Back where the keyboard has one) from one frame's keyboard reports.
/// A key pressed and let go between two polls is not down at either, so its going down counts as held
/// for that frame: the level host, which acts on the held state, hears a quick tap as the menu does.
/// </summary>
internal static class BackKey
{
    /// <summary>Held and released-this-frame from: down at the poll, came up since the last poll, went down since the last poll.</summary>
    public static (bool Held, bool Released) Read(bool down, bool releasedEdge, bool wentDown) =>
        (down || wentDown, releasedEdge || (wentDown && !down));
}
