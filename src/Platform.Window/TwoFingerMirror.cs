using System.Numerics;

namespace CalmToybox.Platform.Window;

/// <summary>The desktop stand-in for two fingers: the cursor and its mirror image about a fixed point.</summary>
public static class TwoFingerMirror
{
    /// <summary>Canvas pixels the cursor must be from the anchor before the pair is reported (half the gap of two fingertips).</summary>
    public const float MinimumSpread = 24f;

    /// <summary>Touch 0 under the cursor, touch 1 opposite it about <paramref name="anchor"/> (same units in and out).</summary>
    public static (Vector2 Touch0, Vector2 Touch1) Touches(Vector2 anchor, Vector2 cursor) =>
        (cursor, (2f * anchor) - cursor);
}
