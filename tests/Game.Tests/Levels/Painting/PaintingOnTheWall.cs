/*
 * Drives the wall brush with simulated presses, drags and releases, and reads the result from the
 * stamped dots, the brush picture, the sound events and the log. The dot counts rest on one
 * rhythm: a valid press stamps one dot, and each later frame with the pointer held stamps three.
 * The height of a point against the last one painted decides the brush picture and the held dots'
 * name, while the press alone decides whether the stroke paints. LastPos and IsErase are static on
 * WallPaint, so they outlive a scene and tests set them where the start matters.
 */
using System.Numerics;
using CalmToybox.Game.Levels.Painting;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.Painting;

public sealed class PaintingOnTheWall : IDisposable
{
    /// <summary>
    /// xUnit creates a new fixture object for each test, so the scene and its dots start afresh;
    /// the brush's static fields do not.
    /// </summary>
    private readonly PaintingRig _rig = new();

    [Fact]
    public void APressAboveTheFloorStampsOneSmallDotAboveThePointerAndBringsTheBrush()
    {
        WallPaint.LastPos = Vector3.Zero;
        var brushZ = _rig.BrushObject.Position.Z;

        _rig.Host.PressAt(new Vector2(0.5f, 1.25f));

        var dot = Assert.Single(_rig.Stamped);
        Assert.Equal("SmallDot", dot.Name);
        Assert.Equal(new Vector3(0.5f, 1.25f + WallPaint.DotLift, _rig.Brush.SmallCOlorPrefab!.Position.Z), dot.Position);
        Assert.Equal(new Vector3(0.5f, 1.25f, brushZ), _rig.BrushObject.Position);
        Assert.True(_rig.Brush.IsValidPos);
        // The stored point keeps the pointer's own z of -10, while the brush object keeps the
        // depth it had before the press.
        Assert.Equal(new Vector3(0.5f, 1.25f, -10f), WallPaint.LastPos);
        Assert.Contains(_rig.BrushSounds, e => e.Kind == SoundEventKind.Started && e.ClipName == "brush");
    }

    /// <summary>
    /// The floor itself, y = -2.0, already refuses the stroke. The later drags go well above the
    /// floor and still paint nothing, because validity is settled at the press.
    /// </summary>
    [Theory]
    [InlineData(-2.0f)]
    [InlineData(-2.6f)]
    [InlineData(-3.9f)]
    public void APressOnOrBelowTheFloorOnlyStartsTheSoundAndADragPaintsNothing(float y)
    {
        var before = _rig.BrushObject.Position;
        var picture = _rig.BrushPicture.Sprite;
        // This lies under all three presses, so a brush that did compare heights would see an
        // upward move and choose the DownSideSprite.
        WallPaint.LastPos = new Vector3(0f, -3.95f, -10f);

        _rig.Host.PressAt(new Vector2(0.3f, y));
        _rig.Host.DragTo(new Vector2(0.4f, 1.0f));
        _rig.Host.DragTo(new Vector2(0.6f, 1.5f));

        Assert.Single(_rig.BrushSounds, e => e.Kind == SoundEventKind.Started);
        Assert.Empty(_rig.Stamped);
        Assert.Equal(before, _rig.BrushObject.Position);
        Assert.Same(picture, _rig.BrushPicture.Sprite);
        Assert.False(_rig.Brush.IsValidPos);
        Assert.DoesNotContain(_rig.Host.LogLines, l => l.StartsWith('x'));
    }

    [Fact]
    public void AStrokeBegunJustAboveTheFloorKeepsPaintingBelowIt()
    {
        // A press at -1.99 is just valid, and the floor is not tested again while the stroke
        // lasts. Two drag frames give the six dots left after the press dot is skipped, named Dot
        // because the pointer moves down.
        _rig.Host.PressAt(new Vector2(0f, -1.99f));
        _rig.Host.DragTo(new Vector2(0.2f, -2.5f));
        _rig.Host.DragTo(new Vector2(0.4f, -3.2f));

        var below = _rig.Stamped.Skip(1).ToList();
        Assert.Equal(6, below.Count);
        Assert.All(below, d => Assert.Equal("Dot", d.Name));
        var brush = _rig.BrushObject.Position;
        Assert.Equal(0.4f, brush.X, 4);
        Assert.Equal(-3.2f, brush.Y, 4);
        Assert.All(below.TakeLast(3), d => Assert.Equal(new Vector3(brush.X, brush.Y + WallPaint.DotLift, _rig.Brush.ColorPrefab!.Position.Z), d.Position));
    }

    [Fact]
    public void HoldingStillStampsThreeBigDotsAFrameOnOnePointAndLogsEachStep()
    {
        _rig.Host.PressAt(new Vector2(-1f, 0.5f));
        // Dropping the press's own lines leaves only those of the held frames: 4 frames of 3
        // stamps make 12.
        _rig.Host.LogLines.Clear();
        _rig.Host.Step(4);

        var held = _rig.Stamped.Skip(1).ToList();
        Assert.Equal(12, held.Count);
        Assert.All(held, d => Assert.Equal("Dot", d.Name));
        Assert.All(held, d => Assert.Equal(new Vector2(-1f, 0.5f + WallPaint.DotLift), new Vector2(d.Position.X, d.Position.Y)));
        Assert.Same(_rig.Brush.UpSideSprite, _rig.BrushPicture.Sprite);
        Assert.Equal(Enumerable.Repeat("x-1 y0.5", 12), _rig.Host.LogLines);
    }

    [Fact]
    public void MovingUpStampsSmallDotsWithTheDownSidePictureAndSidewaysCountsAsFlat()
    {
        _rig.Host.PressAt(new Vector2(0f, 0f));
        _rig.Host.DragTo(new Vector2(0f, 0.3f));
        // The three dots of a frame share one verdict, taken against the previous frame's point
        // and not against each other; otherwise only the first would count as moving up.
        Assert.Equal(["SmallDot", "SmallDot", "SmallDot"], _rig.Stamped.Skip(1).Select(d => d.Name));
        Assert.Same(_rig.Brush.DownSideSprite, _rig.BrushPicture.Sprite);

        _rig.Host.DragTo(new Vector2(0.4f, 0.3f));
        // Skip counts run 1, 4, 7: the press dot, then three for each drag. An equal height is not
        // upward, so a sideways move gives Dot.
        Assert.Equal(["Dot", "Dot", "Dot"], _rig.Stamped.Skip(4).Select(d => d.Name));
        Assert.Same(_rig.Brush.UpSideSprite, _rig.BrushPicture.Sprite);

        _rig.Host.DragTo(new Vector2(0.4f, -0.2f));
        Assert.Equal(["Dot", "Dot", "Dot"], _rig.Stamped.Skip(7).Select(d => d.Name));
    }

    [Fact]
    public void ThePressDotTakesTheSmallTemplatesDepthAndEveryHeldDotTheBigTemplates()
    {
        // Different depths show which template each dot took its z from. A SmallDot stamped while
        // moving up still takes 0.3 from the big template; only the press dot takes 0.6.
        _rig.Brush.SmallCOlorPrefab!.Position = new Vector3(0f, 0f, 0.6f);
        _rig.Brush.ColorPrefab!.Position = new Vector3(0f, 0f, 0.3f);

        _rig.Host.PressAt(new Vector2(0f, 0f));
        _rig.Host.DragTo(new Vector2(0f, 0.5f));
        _rig.Host.DragTo(new Vector2(0.3f, 0.2f));
        _rig.Host.Release();

        Assert.Equal(
            [("SmallDot", 0.6f), ("SmallDot", 0.3f), ("SmallDot", 0.3f), ("SmallDot", 0.3f), ("Dot", 0.3f), ("Dot", 0.3f), ("Dot", 0.3f)],
            _rig.Stamped.Select(d => (d.Name, d.Position.Z)));
    }

    /// <summary>
    /// The comparison is strict: from a last height of 0, a press at 0.01 gives the down picture
    /// and one at exactly 0 gives the up picture.
    /// </summary>
    [Theory]
    [InlineData(0.01f, "down")]
    [InlineData(2.5f, "down")]
    [InlineData(0f, "up")]
    [InlineData(-1.5f, "up")]
    public void TheFirstPressComparesAgainstTheLastPointPainted(float y, string picture)
    {
        WallPaint.LastPos = Vector3.Zero;

        _rig.Host.PressAt(new Vector2(1f, y));

        Assert.Same(picture == "down" ? _rig.Brush.DownSideSprite : _rig.Brush.UpSideSprite, _rig.BrushPicture.Sprite);
    }

    [Fact]
    public void TheLastPointPaintedOutlivesAReplay()
    {
        // The stroke leaves LastPos at height 3. Loading the scene again builds a new brush but
        // leaves that static value alone, and the rig looks its objects up on each call, so the
        // later checks see the new scene.
        _rig.Stroke(new Vector2(0f, 1f), new Vector2(0.5f, 3f));
        _rig.Host.Load("ToyHarness");
        _rig.Host.Step();
        Assert.Empty(_rig.Stamped);

        // Below the last point of the old scene (3.0), though above the origin a fresh start would compare with.
        _rig.Host.PressAt(new Vector2(0f, 2f));

        Assert.Same(_rig.Brush.UpSideSprite, _rig.BrushPicture.Sprite);
    }

    [Fact]
    public void PressAndReleaseInOneFrameStampOneSmallDotAndStartAndStopTheSound()
    {
        // Press and release are both queued before the step, so one frame handles them together.
        // The three steps after it would reveal any held dots stamped once the pointer is up.
        _rig.Host.Input.MoveToWorld(new Vector2(0.7f, 0.7f));
        _rig.Host.Input.Press();
        _rig.Host.Input.Release();
        _rig.Host.Step();
        _rig.Host.Step(3);

        Assert.Equal("SmallDot", Assert.Single(_rig.Stamped).Name);
        Assert.False(_rig.Brush.IsValidPos);
        Assert.Equal([SoundEventKind.Started, SoundEventKind.Stopped], _rig.BrushSounds.Select(e => e.Kind));
        Assert.Single(_rig.BrushSounds.Select(e => e.Frame).Distinct());
    }

    [Fact]
    public void TheReleaseStopsTheBrushEvenWithSoundOff()
    {
        _rig.Host.Settings.SetInt("Sound", 0);

        _rig.Stroke(new Vector2(0f, 0f), new Vector2(0.3f, 0.1f));

        // The Sound setting holds back only the start; the stop is issued regardless, so it
        // appears alone.
        Assert.Equal([SoundEventKind.Stopped], _rig.BrushSounds.Select(e => e.Kind));
        Assert.NotEmpty(_rig.Stamped);
    }

    [Fact]
    public void TheColourIsReadAtEveryStampSoEarlierDotsKeepTheirs()
    {
        // The panel would write its own choice back each frame; here the brush alone is under test.
        _rig.Find("ColourWiring").Get<PaintColourSource>()!.Enabled = false;
        var first = Colour.FromHex("#336699");
        var second = Colour.FromHex("#cc5500");
        _rig.ColourSource.Colour = first;
        _rig.Host.PressAt(new Vector2(0f, 0f));
        _rig.Host.Step();
        _rig.ColourSource.Colour = second;
        _rig.Host.Step();

        // The press dot and one held frame give four dots in the first colour, and the next frame
        // gives three in the second.
        Assert.Equal(Enumerable.Repeat(first, 4).Concat(Enumerable.Repeat(second, 3)), _rig.Stamped.Select(PaintingRig.ColourOf));
    }

    [Fact]
    public void EraseModePaintsTheSameDotsAsBrushMode()
    {
        // The path rises, runs level and then falls, so both dot names occur among its ten dots.
        var path = new[] { new Vector2(-1f, 0f), new Vector2(-0.8f, 0.2f), new Vector2(-0.6f, 0.2f), new Vector2(-0.4f, -0.1f) };
        _rig.Stroke(path);
        var brushed = _rig.Stamped.Select(d => (d.Name, d.Position)).ToList();

        _rig.TapPanel("EraseBtn");
        Assert.True(WallPaint.IsErase);
        // Counted after the tap on the panel, so that the comparison starts at the second stroke's
        // press dot.
        var before = _rig.Stamped.Count;
        _rig.Stroke(path);

        Assert.Equal(brushed, _rig.Stamped.Skip(before).Select(d => (d.Name, d.Position)));
    }

    [Fact]
    public void ABrushStartsInBrushMode()
    {
        WallPaint.IsErase = true;
        // The fixture's own rig already exists, so it is the building of this second one that has
        // to clear the flag.
        using var fresh = new PaintingRig();
        Assert.False(WallPaint.IsErase);
    }

    public void Dispose() => _rig.Dispose();
}
