/*
 * Tests the level where presses on a wooden board leave scratches and presses on a glass pane
 * leave shots, both added as children of the Marks object. A press on wood sets a lock shared by
 * all boards through the static Level10.IsClick, and further presses are ignored until it ends;
 * the glass takes presses in quick succession. The tests tap at fixed points, let time pass to
 * fall inside or outside the lock, and then count marks, sounds and pulses.
 */
using System.Numerics;
using CalmToybox.Game.Levels.WaxScrape;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Tests.Levels.WaxScrape;

/// <summary>
/// The test framework creates a new instance for each test case, so each starts with its own
/// harness and an empty set of marks, and Dispose closes that harness.
/// </summary>
public sealed class MarkingTheBoards : IDisposable
{
    private static readonly Vector2 OnTheWood = ScratchMarksScene.BoardCentre + new Vector2(-0.8f, 0.4f);
    private static readonly Vector2 OnTheGlass = ScratchMarksScene.PaneCentre + new Vector2(0.6f, -0.3f);
    private readonly ToyHarness _toy = new(10);

    /// <summary>
    /// Looked up again on each use, because a reload replaces the whole level object; a stored
    /// reference would go on pointing at the old scene and its marks.
    /// </summary>
    private SceneObject Root => _toy.Engine.FindByName("Level10")!;

    private SceneObject Marks => Root.Find("Marks")!;

    private SceneObject Board => Root.Find("WoodBoard")!;

    private SceneObject Pane => Root.Find("GlassPane")!;

    private List<SceneObject> Scratches => Marks.Children.Where(m => m.Name == "Scratch").ToList();

    private List<SceneObject> Shots => Marks.Children.Where(m => m.Name == "Shot").ToList();

    /// <summary>
    /// Counts starts over the harness's whole life, so sounds from before a reload are still
    /// included.
    /// </summary>
    private int SoundsOf(string clip) => _toy.Host.SoundEvents.Count(e => e.Kind == SoundEventKind.Started && e.ClipName == clip);

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.5f, 2)]
    public void ASecondPressOnTheBoardCountsOnlyOnceTheLockHasPassed(float gap, int marks)
    {
        _toy.Host.TapAt(OnTheWood);
        // Two frames are taken off the wait to allow for those the taps use, so the presses lie
        // about the stated gap apart. At 60 frames a second a gap of 0.5 leaves a wait of about
        // 0.467.
        _toy.Host.StepSeconds(gap - (2 * _toy.Host.FrameTime));
        _toy.Host.TapAt(OnTheWood + new Vector2(1f, -0.5f));

        Assert.Equal(marks, Scratches.Count);
        Assert.Equal(marks, SoundsOf("scratch"));
        Assert.Equal(Enumerable.Repeat(50L, marks), _toy.Host.Pulses);
    }

    [Fact]
    public void OnePressLocksEveryBoardForFourTenthsOfASecond()
    {
        var other = _toy.Engine.Create("OtherBoard", Root);
        other.LocalPosition = new Vector3(0f, 4.5f, -1f);
        other.Add(new BoxCollider { Size = new Vector2(4f, 0.8f), IsTrigger = true });
        other.Add(new SoundSource { Clip = _toy.Engine.Sounds.Get("scratch") });
        // The second board shares the template and the parent of the first, so its marks are
        // counted in the same list and the lock is the only thing that can hold its press back.
        other.Add(new Level10 { Scratch = Board.Get<Level10>()!.Scratch, ParentObject = Marks });
        _toy.Host.Step();

        _toy.Host.TapAt(OnTheWood);
        _toy.Host.StepSeconds(0.1f);
        _toy.Host.TapAt(new Vector2(0f, 4.5f));
        Assert.Single(Scratches);
        Assert.True(Level10.IsClick);

        // Together with the 0.1 seconds above this makes at least 0.45 since the first press, just
        // past the lock of 0.4.
        _toy.Host.StepSeconds(0.35f);
        Assert.False(Level10.IsClick);
        _toy.Host.TapAt(new Vector2(0.5f, 4.5f));
        Assert.Equal(2, Scratches.Count);
        Assert.Equal(2, SoundsOf("scratch"));
    }

    [Fact]
    public void AReloadInsideTheLockFreesItForTheNewBoard()
    {
        _toy.Host.TapAt(OnTheWood);
        var before = Root;
        _toy.Engine.Scenes.Reload();
        _toy.Host.Step();
        Assert.NotSame(before, Root);

        _toy.Host.TapAt(OnTheWood);

        // The old scratch went with the old scene, so one scratch means that the press on the new
        // board counted, though it came well within 0.4 seconds of the first.
        Assert.Single(Scratches);
        Assert.Equal(2, SoundsOf("scratch"));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2.5f, 3f)]
    [InlineData(0.2f, -4f)]
    public void AScratchIsHalfSizeAtDepthZeroAndUnturnedWhateverTheTemplateAndTheBoard(float templateScale, float boardZ)
    {
        var level = Board.Get<Level10>()!;
        // The template is made twice as tall as it is wide, so a scratch that took over its scale,
        // or a multiple of it, could not come out as an even 0.5.
        level.Scratch!.LocalScale = new Vector3(templateScale, templateScale * 2f, templateScale);
        Board.LocalPosition = new Vector3(Board.LocalPosition.X, Board.LocalPosition.Y, boardZ);
        _toy.Host.Step();

        _toy.Host.TapAt(OnTheWood);

        var scratch = Assert.Single(Scratches);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), scratch.LocalScale);
        Assert.Equal(new Vector3(OnTheWood.X, OnTheWood.Y, 0f), scratch.Position, new Vector3Tolerance(1e-4f));
        Assert.Equal(Quaternion.Identity, scratch.Rotation);
    }

    [Fact]
    public void AnIgnoredPressIsSilentAndStillAndASoundSettingOffSilencesOnlyTheSound()
    {
        _toy.Host.Settings.SetInt("Sound", 0);
        _toy.Host.TapAt(OnTheWood);
        // Falls inside the lock of the tap before it, so it must add neither a mark nor a pulse.
        _toy.Host.TapAt(OnTheWood);
        Assert.Single(Scratches);
        Assert.Equal(0, SoundsOf("scratch"));
        Assert.Single(_toy.Host.Pulses);

        _toy.Host.Settings.SetInt("Sound", 1);
        _toy.Host.Settings.SetInt("Vibrate", 0);
        // Waits out the lock, so that the next tap counts and shows the sound returning while the
        // pulse stays off.
        _toy.Host.StepSeconds(0.5f);
        _toy.Host.TapAt(OnTheWood);
        Assert.Equal(2, Scratches.Count);
        Assert.Equal(1, SoundsOf("scratch"));
        Assert.Single(_toy.Host.Pulses);
    }

    [Fact]
    public void RapidShotsOnTheGlassEachLeaveAMarkWithItsOwnWholeDegreeTurnOfItsCracksAndNeverPulse()
    {
        for (var i = 0; i < 24; i++)
        {
            // Spreads the taps over a grid of six columns and four rows, 0.3 apart, using
            // whole-number division for the row: tap 7 lands at (-0.5, -0.2) from the chosen
            // point.
            _toy.Host.TapAt(OnTheGlass + new Vector2((i % 6 * 0.3f) - 0.8f, (i / 6 * 0.3f) - 0.5f));
        }

        var shots = Shots;
        Assert.Equal(24, shots.Count);
        Assert.Equal(24, SoundsOf("crack"));
        Assert.Empty(_toy.Host.Pulses);
        var turns = shots.Select(s => GameMath.ZDegrees(s.GetChild(0).Rotation)).ToList();
        Assert.All(turns, t => Assert.Equal(MathF.Round(t), t, 0.01f));
        // The turns may repeat by chance, so more than 16 different values among 24 is asked for
        // and not 24.
        Assert.True(turns.Distinct().Count() > 16, string.Join(", ", turns));
        Assert.All(shots, s =>
        {
            Assert.Equal(Quaternion.Identity, s.Rotation);
            Assert.Equal(0f, s.Position.Z);
            Assert.Equal(new Vector3(ScratchMarksScene.ShotScale, ScratchMarksScene.ShotScale, 1f), s.LocalScale);
            // Only the first child, the cracks, is turned; the shot itself and its second child
            // stay upright.
            Assert.Equal(Quaternion.Identity, s.GetChild(1).Rotation);
        });
        Assert.Empty(Scratches);
    }

    [Fact]
    public void MarksPileUpWithoutACapWhileTheFrameDrawsTheSameNumberOfPictures()
    {
        _toy.Host.TapAt(OnTheGlass);
        _toy.Host.Step();
        // The baseline is taken with one mark already on the glass, so it includes whatever
        // drawing the first mark brings with it.
        var commands = _toy.Host.LastFrame!.Commands.Count;

        for (var i = 0; i < 300; i++)
        {
            _toy.Host.TapAt(OnTheGlass + new Vector2((i % 20 * 0.2f) - 2f, (i / 20 * 0.2f) - 1.4f));
        }

        _toy.Host.StepSeconds(0.5f);
        _toy.Host.TapAt(OnTheWood);
        _toy.Host.Step();

        // One shot for the baseline, 300 from the loop and one scratch: none was dropped or
        // replaced to keep the number down.
        Assert.Equal(302, Marks.ChildCount);
        Assert.NotNull(Marks.Get<BakedLayer>());
        // The marks share a baked layer, so 301 more of them add no drawing commands to the frame.
        Assert.Equal(commands, _toy.Host.LastFrame!.Commands.Count);
    }

    public void Dispose() => _toy.Dispose();

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then have equal hashes; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
