using System.Runtime.CompilerServices;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Tests.Shell;

/// <summary>
/// A level's pictures live as long as its scene: going home lets them go (the next visit reads them back),
/// while every picture the running scene shows stays the very same picture however often memory is collected.
/// </summary>
public sealed class LeavingALevelLetsItsPicturesGo
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(11)]
    public void GoingHomeLetsTheLevelsOwnPicturesGo(int level)
    {
        using var game = new ShellGame();
        var menuNames = ShownNames(game);
        game.StartLevel(level);
        game.Host.Step(3);
        var levelPictures = WeakPictures(game, menuNames);
        Assert.NotEmpty(levelPictures);

        game.Tap("HomeBtn");
        game.Host.SoundEvents.Clear(); // the test host's record of what was heard names the level's objects
        game.Host.Step(5);
        Assert.Equal("MainScreen", game.SceneName);

        var kept = levelPictures.Where(p => p.Image.TryGetTarget(out _)).Select(p => p.Name).ToList();
        Assert.Empty(kept);

        // The next visit shows its pictures again, read back anew: real art, not "missing art" tiles.
        game.StartLevel(level);
        game.Host.Step(3);
        var again = game.Host.LastFrame!.Commands.Where(c => c.Image is not null).Select(c => c.Image!).ToList();
        Assert.Contains(again, i => i.Name == "level-bg-" + level);
        Assert.Contains(again, i => levelPictures.Any(p => p.Name == i.Name && !i.Name.StartsWith("level-bg", StringComparison.Ordinal)));
        Assert.DoesNotContain(again, i => i.IsPlaceholder);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(11)]
    public void EveryPictureTheSceneShowsSurvivesCollections(int level)
    {
        using var game = new ShellGame();
        if (level > 0)
        {
            game.StartLevel(level);
        }

        game.Host.Step(5);
        var before = ShownIds(game);
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            game.Host.Step(10);
        }

        Assert.NotEmpty(before);
        Assert.Subset(ShownIds(game), before);
    }

    private static HashSet<string> ShownNames(ShellGame game) =>
        game.Host.LastFrame!.Commands.Where(c => c.Image is not null).Select(c => c.Image!.Name).ToHashSet();

    private static HashSet<int> ShownIds(ShellGame game) =>
        game.Host.LastFrame!.Commands.Where(c => c.Image is not null && !c.Image.IsPlaceholder).Select(c => c.Image!.Id).ToHashSet();

    // Kept apart so no strong reference to a picture outlives this call on the test's own stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference<Platform.Drawing.Image> Image)> WeakPictures(ShellGame game, HashSet<string> except) =>
        game.Host.LastFrame!.Commands
            .Where(c => c.Image is not null && !except.Contains(c.Image.Name))
            .Select(c => c.Image!)
            .Distinct()
            .Select(i => (i.Name, new WeakReference<Platform.Drawing.Image>(i)))
            .ToList();
}
