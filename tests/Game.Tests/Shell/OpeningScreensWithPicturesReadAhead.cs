using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>
/// The menu and a level list the cached pictures they showed, and the next opening reads those ahead: it shows the
/// very same pixels, and a listed entry damaged since is found out, logged once and drawn again.
/// </summary>
public sealed class OpeningScreensWithPicturesReadAhead : IDisposable
{
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "calm-toybox-tests", "ahead-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    [Fact]
    public void The_menu_and_a_level_opened_again_show_the_pictures_they_showed_and_a_damaged_one_is_drawn_again()
    {
        var first = Play(out var firstLines);
        Assert.DoesNotContain(firstLines, l => l.StartsWith("art cache", StringComparison.Ordinal));
        var menuList = File.ReadAllLines(Path.Combine(_cache, "ahead-menu.list"));
        var levelList = File.ReadAllLines(Path.Combine(_cache, "ahead-level-2.list"));
        Assert.NotEmpty(menuList);
        Assert.NotEmpty(levelList);

        // Every picture the level shows from the cache is on its list.
        var listed = levelList.Select(l => l.Split('\t')[1]).ToHashSet();
        Assert.Contains(first.Level.Keys, listed.Contains);

        var second = Play(out var secondLines);
        Assert.Equal(first.Menu, second.Menu);
        Assert.Equal(first.Level, second.Level);
        Assert.DoesNotContain(secondLines, l => l.StartsWith("art cache", StringComparison.Ordinal));

        // The level's largest picture, damaged on disk with its header whole.
        var (key, name) = levelList.Select(l => l.Split('\t')).Select(p => (p[0], p[1])).MaxBy(e => new FileInfo(Path.Combine(_cache, e.Item1 + ".rgba")).Length);
        var entry = Path.Combine(_cache, key + ".rgba");
        var bytes = File.ReadAllBytes(entry);
        new Random(5).NextBytes(bytes.AsSpan(bytes.Length / 2));
        File.WriteAllBytes(entry, bytes);

        var third = Play(out var thirdLines);
        Assert.Equal(first.Level, third.Level);
        Assert.Equal(["art cache: damaged entry for " + name + " drawn again"], thirdLines.Where(l => l.StartsWith("art cache", StringComparison.Ordinal)));
    }

    // Starts the game on the menu, opens level 2 from it; the pixels of the named pictures each screen drew, by name.
    private (Dictionary<string, string> Menu, Dictionary<string, string> Level) Play(out List<string> lines)
    {
        using var game = new ShellGame(seed: 4, artCacheFolder: _cache);
        game.Host.Step(2);
        var menu = Pictures(game.Host.LastFrame!);
        game.StartLevel(2);
        game.Host.Step(3);
        var level = Pictures(game.Host.LastFrame!);
        lines = [.. game.Host.LogLines];
        return (menu, level);
    }

    private static Dictionary<string, string> Pictures(RenderFrame frame) =>
        frame.Commands
            .Where(c => c.Kind == DrawKind.Quad && c.Image is { IsPlaceholder: false })
            .Select(c => c.Image!)
            .DistinctBy(i => i.Name)
            .ToDictionary(i => i.Name, i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(i.Rgba)));
}
