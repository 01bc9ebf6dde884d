namespace CalmToybox.Platform.Window;

/// <summary>What to do with a picture's texture for one draw.</summary>
internal enum LevelStep
{
    /// <summary>The texture held has every level the draw reads.</summary>
    Keep,

    /// <summary>Nothing is held yet: make a texture from the level given.</summary>
    Make,

    /// <summary>The draw reads finer levels than are held (the window grew, or the picture is drawn larger): make it again from the level given.</summary>
    Remake,

    /// <summary>A one-off full-size draw (a screenshot) reads finer levels: lend a texture from the level given, let go after that draw.</summary>
    Borrow,
}

/// <summary>
/// Decides, draw by draw, from which mip level a picture's texture starts. A texture is made no finer than
/// the window's zoom needs (finer only for a draw that reads finer), made again from the source when a draw
/// needs finer levels than it holds, and never made coarser while it lives: a picture drawn larger now and
/// then does not go back and forth. A screenshot's finer levels are lent for its draw alone.
/// </summary>
internal static class LevelPlan
{
    /// <param name="held">The first level of the texture held, or null when none is.</param>
    /// <param name="needs">The finest level this draw reads (<see cref="SampledLevels.Finest"/>).</param>
    /// <param name="windowLevel">The finest level a picture drawn at its own size reads at the window's zoom.</param>
    /// <param name="lending">True while a one-off full-size picture is drawn.</param>
    public static (LevelStep Step, int Level) Decide(int? held, int needs, int windowLevel, bool lending)
    {
        var level = Math.Min(needs, windowLevel);
        if (held is not { } have)
        {
            return (LevelStep.Make, level);
        }

        if (have <= needs)
        {
            return (LevelStep.Keep, have);
        }

        return lending ? (LevelStep.Borrow, needs) : (LevelStep.Remake, level);
    }
}
