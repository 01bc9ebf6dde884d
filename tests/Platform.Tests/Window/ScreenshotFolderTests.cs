/*
 * Checks where screenshots are saved and how their files are named, against real folders. xUnit
 * makes a new instance for each test case, so each has its own temporary root, deleted by Dispose.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public sealed class ScreenshotFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("calm-toybox-shots-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Screenshots_go_to_the_pictures_folder_when_it_exists()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_root, "Pictures")).FullName;

        Assert.Equal(pictures, ScreenshotFolder.Choose(pictures, Path.Combine(_root, "state")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no-such-folder")]
    public void Without_a_pictures_folder_screenshots_go_under_the_state_folder(string? pictures)
    {
        var state = Path.Combine(_root, "state");
        // Null and empty are passed on as they are: Path.Combine throws on null, and with an empty
        // name returns the root, which exists and would be chosen.
        var chosen = ScreenshotFolder.Choose(pictures is null or "" ? pictures : Path.Combine(_root, pictures), state);

        Assert.Equal(Path.Combine(state, "screenshots"), chosen);
    }

    [Fact]
    public void Two_screenshots_in_the_same_second_do_not_overwrite_each_other()
    {
        var now = new DateTime(2025, 3, 4, 5, 6, 7);
        var first = ScreenshotFolder.NewFilePath(_root, now);
        // The first name must be taken on disk before the second is asked for with the same time.
        File.WriteAllText(first, "");
        var second = ScreenshotFolder.NewFilePath(_root, now);

        Assert.Equal(Path.Combine(_root, "calm-toybox-20250304-050607.png"), first);
        Assert.NotEqual(first, second);
        Assert.EndsWith(".png", second, StringComparison.Ordinal);
    }
}
