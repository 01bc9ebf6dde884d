/*
 * Checks the car-wash level, where the pointer knocks clumps of mud loose, a static counter leads
 * to the finale, and a looping scrape sound is heard or silenced through its Muted flag.
 * ScrapingRig builds the level, and its PassOverTopClump moves the pointer onto the last clump
 * still fixed and runs one frame, pressed or not. Tests that let time run first park the pointer
 * on the wall, since resting over the mud would loosen more clumps and upset the counts.
 * ScrappingCar.TriggerNum is shared by all clumps and must be 0 again after a reload.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

public sealed class ScrapingTheCar : IDisposable
{
    private static readonly Vector2 OnTheWall = ScrapingRig.OnTheWall;
    /// <summary>
    /// Inside the scraping area but clear of clumps, so a press here puts a finger down without
    /// landing on mud.
    /// </summary>
    private static readonly Vector2 AboveTheBoot = new(-2.5f, 1.3f);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with a freshly
    /// built level.
    /// </summary>
    private readonly ScrapingRig _rig = new();

    [Fact]
    public void TheCarIsCakedWithMoreClumpsThanTheFinaleNeedsEachHeldStillWithItsOwnOutline()
    {
        // The finale comes at 77, and another test loosens two clumps after it, so at least 80 are
        // required.
        Assert.True(_rig.Clumps.Count > ScrappingCar.FinishNum + 2, _rig.Clumps.Count + " clumps");
        Assert.All(_rig.Clumps, c =>
        {
            Assert.Equal(BodyKind.Kinematic, c.Get<Body>()!.Kind);
            var outline = Assert.Single(c.GetAll<Collider>());
            Assert.True(outline is PolygonCollider { Enabled: true, ConvexParts.Count: > 0 });
            Assert.Same(_rig.Sound, _rig.Fragment(c).ScrapSound);
        });
        Assert.Equal(0, ScrappingCar.TriggerNum);
        Assert.False(_rig.Particle1.ActiveSelf || _rig.Particle2.ActiveSelf);
        // The loop already plays in silence; scraping is made audible by unmuting it, not by
        // starting it.
        Assert.True(_rig.Sound.IsPlaying && _rig.Sound.Muted);
    }

    [Fact]
    public void PassingOverAClumpLoosensItOnceAndLogsItsCountAloneHoweverLongThePointerFollowsIt()
    {
        var clump = _rig.PassOverTopClump();

        Assert.Equal(1, ScrappingCar.TriggerNum);
        Assert.Equal(BodyKind.Dynamic, clump.Get<Body>()!.Kind);
        // With its outline off, the loose clump can no longer be found under the pointer, which is
        // why following it does not count it twice.
        Assert.False(clump.Get<PolygonCollider>()!.Enabled);
        for (var i = 0; i < 20; i++)
        {
            _rig.Host.Input.MoveToWorld(new Vector2(clump.Position.X, clump.Position.Y));
            _rig.Host.Step();
        }

        // Under it the pointer met other clumps as it fell; each counted once, and the first never again.
        var loose = _rig.Clumps.Count(c => _rig.Fragment(c).IsLoose);
        Assert.Equal(loose, ScrappingCar.TriggerNum);
        // Counted keeps just the log lines made wholly of digits, so a repeated, skipped or
        // decorated number would break this sequence.
        Assert.Equal(Enumerable.Range(1, loose), _rig.Counted);
        Assert.Contains("1", _rig.Host.LogLines);
        Assert.True(clump.Position.Y < ScrapingCarScene.CarCentre.Y + 1.5f, "the loose clump falls");
    }

    [Fact]
    public void TheSeventySeventhClumpShowsBothEffectsMutesAndTheLevelReloadsThreeSecondsLaterWhileLaterClumpsCountOn()
    {
        _rig.Host.PressAt(_rig.SpotOn(_rig.Fixed[^1]));
        while (ScrappingCar.TriggerNum < ScrappingCar.FinishNum)
        {
            Assert.False(_rig.Particle1.ActiveSelf);
            _rig.PassOverTopClump();
        }

        Assert.True(_rig.Particle1.ActiveSelf && _rig.Particle2.ActiveSelf);
        // The finger is still down here, so the silence comes from the finale and not from a
        // release.
        Assert.True(_rig.Sound.Muted, "the finale mutes the scraping");
        _rig.Host.DragTo(OnTheWall);
        Assert.Single(_rig.Host.SoundsStarted, c => c == "chime");
        var root = _rig.Root;
        var first = _rig.Clumps[0];

        _rig.PassOverTopClump();
        _rig.PassOverTopClump();
        Assert.Equal([.. Enumerable.Range(1, 79)], _rig.Counted);
        // The clump that reached 77 carries the reload routine; the 78th and 79th must not start
        // their own.
        Assert.Single(_rig.Clumps, c => _rig.Fragment(c).RunningRoutineCount > 0);

        _rig.Host.Release();
        _rig.Host.Input.MoveToWorld(OnTheWall);
        // The frames spent since the finale have to fit in the 0.2 seconds held back here; the
        // further 0.3 then takes the wait past the delay.
        _rig.Host.StepSeconds(ScrappingCar.ReloadDelay - 0.2f);
        Assert.Same(root, _rig.Root);
        _rig.Host.StepSeconds(0.3f);

        Assert.NotSame(root, _rig.Root);
        Assert.NotSame(first, _rig.Clumps[0]);
        Assert.Equal(0, ScrappingCar.TriggerNum);
        Assert.False(_rig.Particle1.ActiveSelf);
        Assert.True(_rig.Fixed.Count == _rig.Clumps.Count);
    }

    [Fact]
    public void FewerClumpsThanTheFinaleNeedsNeverFinish()
    {
        // Skipping 76 leaves that many clumps, one short of the finale. The list is copied first
        // because destroying clumps can change the children being enumerated.
        foreach (var clump in _rig.Clumps.Skip(ScrappingCar.FinishNum - 1).ToList())
        {
            _rig.Toy.Engine.Destroy(clump);
        }

        _rig.Host.Step();
        while (_rig.Fixed.Count > 0)
        {
            _rig.PassOverTopClump();
        }

        _rig.Host.StepSeconds(4f);
        // A reload would have set the count back to 0, so finding 76 also shows that the level was
        // not rebuilt.
        Assert.Equal(ScrappingCar.FinishNum - 1, ScrappingCar.TriggerNum);
        Assert.DoesNotContain("chime", _rig.Host.SoundsStarted);
        Assert.False(_rig.Particle1.ActiveSelf || _rig.Particle2.ActiveSelf);
    }

    [Fact]
    public void ThePressOnAClumpAndEachLoosenedClumpUnmuteAndLiftingTheFingerMutesInTheNextFrame()
    {
        _rig.Host.PressAt(_rig.SpotOn(_rig.Fixed[^1]));
        Assert.False(_rig.Sound.Muted);
        _rig.PassOverTopClump();
        Assert.False(_rig.Sound.Muted);

        _rig.Host.Release();
        Assert.True(_rig.Sound.Muted);

        // The loop was started once, with the level, and is never stopped or restarted.
        var events = _rig.Host.SoundEvents.Where(e => e.ObjectName == "ScrapSound").ToList();
        Assert.Single(events, e => e.Kind == SoundEventKind.Started && e.Loop && e.ClipName == "scrape");
        Assert.DoesNotContain(events, e => e.Kind == SoundEventKind.Stopped);
    }

    [Fact]
    public void APressOffTheClumpsDoesNotUnmuteNorDoesThePointerPassingOverThemWithoutAFinger()
    {
        _rig.Host.PressAt(OnTheWall);
        Assert.True(_rig.Sound.Muted);
        _rig.Host.Release();

        // The finger was lifted first, so this pass is a bare hover: it still loosens and counts
        // the clump, but makes no sound.
        _rig.PassOverTopClump();
        Assert.Equal(1, ScrappingCar.TriggerNum);
        Assert.True(_rig.Sound.Muted, "no finger on the screen: the clump comes loose in silence");
    }

    [Fact]
    public void WithTheSoundOffScrapingStaysMutedButAPressRightOnAClumpUnmutesUntilNoTouchIsLeft()
    {
        _rig.Host.Settings.SetInt("Sound", 0);
        // Pressing beside the clumps keeps the press itself from unmuting, so the two passes show
        // what loosening alone does with the setting off.
        _rig.Host.PressAt(AboveTheBoot);
        _rig.PassOverTopClump();
        _rig.PassOverTopClump();
        Assert.Equal(2, ScrappingCar.TriggerNum);
        Assert.True(_rig.Sound.Muted);
        _rig.Host.Release();

        // A press that lands on a clump unmutes regardless of the setting, and the sound then
        // lasts through further scraping until the release.
        _rig.Host.PressAt(_rig.SpotOn(_rig.Fixed[^1]));
        Assert.False(_rig.Sound.Muted);
        _rig.PassOverTopClump();
        _rig.PassOverTopClump();
        Assert.False(_rig.Sound.Muted);

        _rig.Host.Release();
        Assert.True(_rig.Sound.Muted);
    }

    [Fact]
    public void LeavingTheScrapingAreaMutesEvenWithAFingerDown()
    {
        _rig.Host.PressAt(_rig.SpotOn(_rig.Fixed[^1]));
        _rig.Host.DragTo(AboveTheBoot);
        Assert.False(_rig.Sound.Muted);
        Assert.Same(_rig.Root.Find("ScrapingArea"), _rig.TopAt(AboveTheBoot));

        _rig.Host.DragTo(OnTheWall);

        // The touch is still counted, so the mute came from leaving the area.
        Assert.Equal(1, _rig.Toy.Engine.Input.TouchCount);
        Assert.True(_rig.Sound.Muted);
    }

    [Fact]
    public void ALooseClumpThatHasFallenOffTheScreenLeavesPhysicsAndTheDrawingButKeepsMuting()
    {
        var clump = _rig.PassOverTopClump();
        _rig.Host.Input.MoveToWorld(OnTheWall);
        _rig.Host.StepSeconds(3f);

        Assert.True(_rig.Fragment(clump).IsGone);
        Assert.Null(clump.Get<Body>());
        Assert.Null(clump.Get<Platform.Drawing.SpriteRenderer>());
        // Only the body and the picture are removed; the object and its ScrappingCar stay in the
        // scene.
        Assert.True(clump.ActiveInScene);

        _rig.Host.PressAt(_rig.SpotOn(_rig.Fixed[^1]));
        _rig.Host.Release();
        Assert.True(_rig.Sound.Muted);
    }

    [Fact]
    public void TheClumpThatBringsTheFinaleFallsOffTheScreenAndStillReloadsTheLevel()
    {
        while (ScrappingCar.TriggerNum < ScrappingCar.FinishNum)
        {
            _rig.PassOverTopClump();
        }

        // The finale clump is recognised by its running routine, since its place in the list is
        // not known beforehand.
        var last = Assert.Single(_rig.Clumps, c => _rig.Fragment(c).RunningRoutineCount > 0);
        var root = _rig.Root;
        _rig.Host.Input.MoveToWorld(OnTheWall);
        _rig.Host.StepSeconds(ScrappingCar.ReloadDelay - 0.2f);

        Assert.True(_rig.Fragment(last).IsGone, "the 77th clump has left the screen: " + last.Position);
        Assert.Null(last.Get<Body>());
        // The pending reload belongs to this clump's own component, so the object has to outlive
        // its fall.
        Assert.False(last.IsDestroyed);
        Assert.Equal(1, _rig.Fragment(last).RunningRoutineCount);
        Assert.Same(root, _rig.Root);

        _rig.Host.StepSeconds(0.3f);
        Assert.NotSame(root, _rig.Root);
        Assert.Equal(0, ScrappingCar.TriggerNum);
    }

    [Fact]
    public void AClumpPopsOffInAPuffOfDustThatFadesAway()
    {
        var clump = _rig.PassOverTopClump();
        var puff = _rig.Toy.Engine.FindByName("Dust")!;
        Assert.Equal(clump.Position.X, puff.Position.X, 0.2f);
        _rig.Host.StepSeconds(0.3f);
        // Partway through the fade the dust must be neither opaque nor invisible.
        Assert.InRange(puff.Get<Platform.Drawing.SpriteRenderer>()!.Colour.A, 0.1f, 0.9f);

        _rig.Host.StepSeconds(ScrappingCar.DustSeconds);
        Assert.True(puff.IsDestroyed);
    }

    [Fact]
    public void TheScraperIsInHandWithItsBladeOnThePointerOnlyWhileAFingerIsDown()
    {
        var scraper = _rig.Root.Find("Scraper")!;
        var picture = scraper.Get<Platform.Drawing.SpriteRenderer>()!;
        Assert.False(picture.Enabled);

        _rig.Host.PressAt(AboveTheBoot);
        // The small drag to the right gives the tool a direction of travel, which decides its
        // lean.
        _rig.Host.DragTo(AboveTheBoot + new Vector2(0.4f, 0f));
        Assert.True(picture.Enabled);
        var tool = scraper.Get<ScraperTool>()!;
        // The blade sits BladeDrop below the tool's position along the tool's own axis, so the
        // offset is turned by its rotation before being subtracted. Upright, that is straight
        // down; leaning, it swings sideways, yet must still end at the pointer, here (-2.1, 1.3).
        var blade = scraper.Position - Vector3.Transform(new Vector3(0f, tool.BladeDrop, 0f), scraper.Rotation);
        Assert.Equal(AboveTheBoot.X + 0.4f, blade.X, 0.01f);
        Assert.Equal(AboveTheBoot.Y, blade.Y, 0.01f);
        Assert.True(GameMath.ZDegrees(scraper.Rotation) < 0f, "moving right, the blade drags and the handle leans right");

        _rig.Host.Release();
        Assert.False(picture.Enabled);
    }

    public void Dispose() => _rig.Dispose();
}
