/*
 * Checks how a start-up note gets its file name from a screen's name, and that Begin reports false
 * instead of throwing when its folder cannot be created.
 */
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Hosting;

public sealed class StartupCodeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ct-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the blocked-folder test writes this file; the name cases leave nothing to delete.
        if (File.Exists(_folder))
        {
            File.Delete(_folder);
        }
    }

    [Theory]
    [InlineData("menu", "menu.jitprofile")]
    [InlineData("level-2", "level-2.jitprofile")]
    [InlineData("level 11/../x", "level-11----x.jitprofile")]
    public void Each_first_screen_keeps_its_note_in_a_plain_file_of_its_own(string screen, string file)
    {
        // Space, slash and dot each become one dash, so "/../" turns into four and the name cannot
        // climb out of its folder.
        Assert.Equal(file, StartupCode.NoteName(screen));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_start_as_it_was()
    {
        // A file where the folder should be.
        File.WriteAllText(_folder, "in the way");

        Assert.False(StartupCode.Begin(Path.Combine(_folder, "notes"), "menu"));
        Assert.True(File.Exists(_folder));
    }
}
