/*
 * Plays the car-wash level through the whole shell with strokes like a player's, to show that the
 * finale can be reached by ordinary scraping and that the shell then brings the same level back
 * fresh. Strokes sweep the car from top to bottom, repeating until enough clumps are loose, and
 * the test then waits out the reload.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

public sealed class ScrapingTheCarInTheLevelHost
{
    [Fact]
    public void StrokesBackAndForthAcrossTheCarScrapeItCleanToTheFinaleAndTheSameLevelComesBackFresh()
    {
        using var game = new ShellGame(seed: 4);
        game.StartLevel(7);
        var mud = game.Find("Mud");
        var clumps = mud.ChildCount;
        var sound = game.Find("ScrapSound").Get<Platform.Audio.SoundSource>()!;

        var strokes = 0;
        for (var pass = 0; pass < 6 && ScrappingCar.TriggerNum < ScrappingCar.FinishNum; pass++)
        {
            // One pass makes 15 strokes, from 0.8 down to -0.88, so six passes give at most 90.
            for (var y = 0.8f; y > -0.95f && ScrappingCar.TriggerNum < ScrappingCar.FinishNum; y -= 0.12f)
            {
                // The stroke number runs on across passes, so direction keeps alternating.
                var leftward = strokes++ % 2 == 1;
                game.Host.PressAt(new Vector2(leftward ? 2.75f : -2.75f, y));
                for (var x = -2.75f; x <= 2.75f; x += 0.05f)
                {
                    game.Host.DragTo(new Vector2(leftward ? -x : x, y + (0.05f * MathF.Sin(x * 3f))));
                }

                // The finale mutes the sound mid-stroke, so audibility is required only before it.
                Assert.True(ScrappingCar.TriggerNum >= ScrappingCar.FinishNum || !sound.Muted, "a stroke over the mud is heard");
                game.Host.Release();
                Assert.True(sound.Muted);
            }
        }

        Assert.True(ScrappingCar.TriggerNum >= ScrappingCar.FinishNum, "strokes loosened " + ScrappingCar.TriggerNum + " of " + clumps);
        Assert.True(game.Find("Particle1").ActiveInScene && game.Find("Particle2").ActiveInScene);
        Assert.Contains("77", game.Host.LogLines);

        // Off the car, the pointer cannot loosen clumps in the rebuilt level and spoil the zero
        // count.
        game.Host.Input.MoveToWorld(new Vector2(0f, 3f));
        game.Host.StepSeconds(ScrappingCar.ReloadDelay + 0.1f);

        Assert.Equal("Game", game.SceneName);
        Assert.Equal(7, MainScreen.LevelNum);
        var fresh = game.Find("Mud");
        Assert.NotSame(mud, fresh);
        Assert.Equal(clumps, fresh.ChildCount);
        Assert.Equal(0, ScrappingCar.TriggerNum);
        Assert.False(fresh.Parent!.Find("Particle1")!.ActiveSelf);
        Assert.All(fresh.Children, c => Assert.False(c.Get<ScrappingCar>()!.IsLoose));
    }
}
