using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The wax level's keeper: zeroes both counters when the level starts and, once sixteen sticker pieces
/// have been peeled, shows the two finale effects and reloads the level 2 s later.
/// </summary>
public sealed class WaxManager : Behaviour
{
    /// <summary>Cream spots the strip must find to end the strip phase.</summary>
    public const int StripSpotCount = 46;

    /// <summary>Sticker pieces to peel for the finale.</summary>
    public const int PieceCount = 16;

    /// <summary>Seconds from the finale to the reload.</summary>
    public const float ReplayDelay = 2f;

    /// <summary>Cream spots the strip has found since the level started (process-wide).</summary>
    public static int CreamNum;

    /// <summary>Sticker pieces peeled since the level started or since the last finale (process-wide).</summary>
    public static int CreamStickerNum;

    /// <summary>First finale effect; hidden until the finale.</summary>
    public SceneObject? Partical1;

    /// <summary>Second finale effect; hidden until the finale.</summary>
    public SceneObject? Partical2;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        CreamNum = 0;
        CreamStickerNum = 0;
        Partical1?.SetActive(false);
        Partical2?.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (CreamStickerNum != PieceCount)
        {
            return;
        }

        // Back to 0 at once, so the next frame does not start a second finale.
        CreamStickerNum = 0;
        Partical1?.SetActive(true);
        Partical2?.SetActive(true);
        StartRoutine(Replay());
    }

    /// <summary>Reloads the level a moment after the finale.</summary>
    private IEnumerator<Wait?> Replay()
    {
        yield return Wait.Seconds(ReplayDelay);
        Game.Scenes.Reload();
    }
}
