using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class LevelPlanTests
{
    [Theory]
    [InlineData("Make", null, 1, 1, false, 1)]
    // First drawn small (growing in, or the bars' soft copy): made no coarser than a picture at its own size reads.
    [InlineData("Make", null, 4, 1, false, 1)]
    [InlineData("Make", null, 0, 1, false, 0)]
    [InlineData("Keep", 1, 1, 1, false, 1)]
    [InlineData("Keep", 1, 3, 1, false, 1)]
    [InlineData("Keep", 0, 1, 1, false, 0)]
    // The window grew (540 × 960 to 1080 × 1920): the picture is made again with its full-size level.
    [InlineData("Remake", 1, 0, 0, false, 0)]
    // Drawn larger or turned in the same window: made again from the level that draw reads.
    [InlineData("Remake", 2, 0, 1, false, 0)]
    // Made again for a window grown two levels finer while this draw reads one: from the window's level.
    [InlineData("Remake", 2, 1, 0, false, 0)]
    // A screenshot draws the canvas at full size: its finer levels are lent, not kept.
    [InlineData("Borrow", 1, 0, 1, true, 0)]
    [InlineData("Keep", 0, 0, 1, true, 0)]
    [InlineData("Make", null, 0, 1, true, 0)]
    public void A_texture_is_kept_made_again_finer_or_lent_as_draws_need(string step, int? held, int needs, int windowLevel, bool lending, int level)
    {
        Assert.Equal((Enum.Parse<LevelStep>(step), level), LevelPlan.Decide(held, needs, windowLevel, lending));
    }

    [Fact]
    public void A_texture_is_never_made_coarser_while_it_lives()
    {
        // Grown to full size, then the window shrinks back: the finer texture it has still serves every draw.
        Assert.Equal((LevelStep.Keep, 0), LevelPlan.Decide(0, 1, 1, lending: false));
        Assert.Equal((LevelStep.Keep, 0), LevelPlan.Decide(0, 3, 2, lending: false));
    }
}
