/*
 * Plays one whole level through the shell, using only pointer input and elapsed time. Dragging the
 * strip must take it out of the scene with CreamNum at StripSpotCount and both stickers showing.
 * Rubbing the stickers then hides their pieces and starts the two finale objects, and once
 * ReplayDelay has passed a new scene replaces the old one. Each stage needs the state left by the
 * one before, so the order of the steps matters.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Shell;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Core;
using static CalmToybox.Game.Tests.Levels.WaxScrape.WaxStripRig;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>The whole wax level played from the menu: strip down both legs, peel every piece, a fresh level follows.</summary>
public sealed class WaxingBothLegsFromTheMenuTests
{
    [Fact]
    public void StrippingBothLegsAndPeelingEveryPieceBringsTheFinaleAndAFreshLevel()
    {
        using var game = new ShellGame(seed: 4);
        game.StartLevel(2);
        Assert.Equal("Game", game.SceneName);
        var host = game.Host;
        var strip = game.Find("Strip");
        var stik = strip.Get<StikMove>()!;
        var manager = game.Find("WaxManager").Get<WaxManager>()!;

        // Up beside the left leg, down it, across and down the right one, until the strip is done.
        host.PressAt(strip.Position.Xy());
        // The path starts where the strip was pressed, so the first drag does not jump. The
        // crossing from the left ankle climbs to the top of the right leg.
        var path = Line(strip.Position.Xy(), new Vector2(-2.5f, 3.5f), 0.3f)
            .Concat(DownTheLeg(-1))
            .Concat(Line(new Vector2(-1.2f, -3.7f), new Vector2(1.2f, 3.5f), 0.3f))
            .Concat(DownTheLeg(1));
        foreach (var p in path)
        {
            // The strip goes inactive when its last spot is found, possibly before the path ends;
            // the remaining points are then dropped.
            if (!strip.ActiveInScene)
            {
                break;
            }

            host.DragTo(p);
            host.Step();
        }

        Assert.False(strip.ActiveInScene);
        Assert.Equal(WaxManager.StripSpotCount, WaxManager.CreamNum);
        Assert.True(stik.LeftSticker!.ActiveInScene);
        Assert.True(stik.RightSticker!.ActiveInScene);
        Assert.False(stik.HairObject!.ActiveInScene);
        Assert.True(host.SoundsStarted.Count(c => c == "smear") >= WaxManager.StripSpotCount);
        host.Release();

        // Sweep the pointer up and down both stickers, as a player rubbing them off would.
        var pieces = stik.LeftSticker.Children.Concat(stik.RightSticker.Children).Where(c => c.Get<WaxCreamRemove>() is not null).ToList();
        host.PressAt(new Vector2(-1.2f, 3.2f));
        foreach (var x in new[] { -1.2f, 1.2f })
        {
            foreach (var p in Line(new Vector2(x, 3.2f), new Vector2(x, -2.2f), 0.2f))
            {
                host.DragTo(p);
            }
        }

        Assert.All(pieces, p => Assert.False(p.ActiveInScene));
        Assert.True(manager.Partical1!.ActiveInScene);
        Assert.True(manager.Partical2!.ActiveInScene);
        // Exact counts: a piece that peeled twice would add a second sound and a second pulse.
        Assert.Equal(WaxManager.PieceCount, host.SoundsStarted.Count(c => c == "peel"));
        Assert.Equal(WaxManager.PieceCount, host.Pulses.Count);
        host.Release();

        // The extra 0.1 s carries the clock just past the delay.
        host.StepSeconds(WaxManager.ReplayDelay + 0.1f);
        Assert.Equal("Game", game.SceneName);
        Assert.Equal(2, MainScreen.LevelNum);
        var fresh = game.Find("Strip");
        Assert.NotSame(strip, fresh);
        Assert.True(fresh.ActiveInScene);
        // The counters are static and outlive the scene, so zero here proves that the new level
        // reset them.
        Assert.Equal(0, WaxManager.CreamNum);
        Assert.Equal(0, WaxManager.CreamStickerNum);
        Assert.False(fresh.Get<StikMove>()!.LeftSticker!.ActiveInScene);
    }
}
