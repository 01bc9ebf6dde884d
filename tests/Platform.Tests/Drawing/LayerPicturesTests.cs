/*
 * Checks which pictures are made, kept, filled and freed for a baked layer as the window's size
 * changes. The constructor loads a scene with an empty wall but takes no step, so a test can start
 * recording before the first frame. Most tests then call RecordLayers, add children with Dots,
 * step the host, and read the recorder's Made, Shown and Rebakes. The tests of raw commands leave
 * the scene aside and feed frames they build themselves to a recorder of their own.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Drawing;

/// <summary>
/// A baked layer's picture is as large as the canvas is shown in the window, is baked anew from the scene when the
/// window changes size (nothing lost, nothing moved), and is baked at canvas size for a screenshot.
/// </summary>
public sealed class LayerPicturesTests : IDisposable
{
    /// <summary>
    /// Dots takes these places in turn, so Where, which indexes the array directly, works for the
    /// first five dots only.
    /// </summary>
    private static readonly Vector2[] s_places = [new(-2f, 3f), new(0.5f, -1f), new(2.2f, 4.4f), new(-1f, -4f), new(0f, 0f)];

    private readonly HeadlessHost _host = new();
    private SceneObject _wall = null!;
    /// <summary>
    /// Counts on across calls to Dots within a test, so names stay unique and tell the order in
    /// which the dots were made.
    /// </summary>
    private int _dots;

    public LayerPicturesTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            _wall = e.Create("wall");
            _wall.Add<BakedLayer>();
        });
        _host.Load("Scene");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// From size, then to size: growing, shrinking, and turning from tall to wide. The last case
    /// widens the window by a single pixel, which must still give a new picture.
    /// </summary>
    public static TheoryData<int, int, int, int> Resizes => new()
    {
        { 540, 960, 1080, 1920 },
        { 540, 960, 1920, 1080 },
        { 540, 960, 3840, 2160 },
        { 1080, 1920, 540, 960 },
        { 1920, 1080, 1921, 1080 },
    };

    /// <summary>
    /// The smaller of the two side ratios sets the zoom. For 1920 by 1080 that is 1080 / 1920 =
    /// 0.5625, so the canvas is 607.5 wide; the picture takes 608, and half of the spare 0.5
    /// becomes the origin, 0.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 0.5f, 0f)]
    [InlineData(1080, 1920, 1080, 1920, 1f, 0f)]
    [InlineData(1920, 1080, 608, 1080, 0.5625f, 0.25f)]
    [InlineData(3840, 2160, 1216, 2160, 1.125f, 0.5f)]
    public void The_picture_is_the_size_the_canvas_is_shown_at(int windowWidth, int windowHeight, int width, int height, float zoom, float originX)
    {
        var layers = _host.RecordLayers(windowWidth, windowHeight);
        Dots(3);
        _host.Step();

        var picture = Assert.Single(layers.Made);
        Assert.Equal((width, height, zoom), (picture.Width, picture.Height, picture.Zoom));
        Assert.Equal(originX, picture.Origin.X, 3);
        Assert.Equal(Where(0, picture), picture.Drawn[0].Centre);
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_resized_window_bakes_every_picture_again_at_its_new_size_in_the_same_order_and_places(int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        var layers = _host.RecordLayers(fromWidth, fromHeight);
        // The dots arrive in two separate frames, so the first picture is built up piece by piece,
        // while the new one has to take them all from the scene at once.
        Dots(2);
        _host.Step();
        Dots(1);
        _host.Step(2);
        var before = layers.Shown()!;

        // Resizing and adding a dot before the same step is the hard case: the new dot is both in
        // the scene being baked anew and among that frame's additions.
        layers.WindowSize = (toWidth, toHeight);
        Dots(1);
        _host.Step();

        var after = layers.Shown()!;
        Assert.NotSame(before, after);
        Assert.True(before.Freed);
        Assert.Equal(1, layers.Rebakes);
        var shown = LayerView.InWindow(toWidth, toHeight);
        Assert.Equal((shown.Width, shown.Height), (after.Width, after.Height));

        // The dot added in the frame of the resize is there once, after the three before it.
        Assert.Equal(["dot0", "dot1", "dot2", "dot3"], after.Drawn.Select(d => d.Image));
        for (var i = 0; i < after.Drawn.Count; i++)
        {
            AssertNear(Where(i, after), after.Drawn[i].Centre);
            // A dot is 24 canvas units wide, so at a zoom of 0.5625 it must measure 13.5 in the
            // picture.
            AssertNear(new Vector2(24f, 24f) * after.Zoom, after.Drawn[i].Size);
        }

        // From then on, only new pictures are added to the new picture.
        Dots(1);
        _host.Step();
        Assert.Same(after, layers.Shown());
        Assert.Equal(["dot0", "dot1", "dot2", "dot3", "dot4"], after.Drawn.Select(d => d.Image));
        Assert.Equal(1, layers.Rebakes);
    }

    [Fact]
    public void A_large_layer_is_baked_anew_over_a_few_frames_showing_the_old_picture_meanwhile()
    {
        var layers = _host.RecordLayers(540, 960);
        // Two full shares and a rest of 100, so the bake needs three frames, even with the one dot
        // added in each of them.
        var many = (2 * LayerPictures<RecordedPicture>.RebakeChildrenPerFrame) + 100;
        Dots(many);
        _host.Step();
        var before = layers.Shown()!;

        layers.WindowSize = (1920, 1080);
        var frames = 0;
        // The limit of ten frames ends the loop if the bake never completes; the count of 3 below
        // then fails instead of the test hanging.
        while (layers.Rebakes == 0 && frames < 10)
        {
            // The old picture is shown, and keeps taking new pictures, until the new one is complete.
            Assert.Same(before, layers.Shown());
            Dots(1);
            _host.Step();
            frames++;
        }

        Assert.Equal(3, frames);
        var after = layers.Shown()!;
        Assert.True(before.Freed);
        // The old picture also took the dot of the last frame, so nothing was missing from the
        // window at any time.
        Assert.Equal(many + 3, before.Drawn.Count);
        Assert.Equal((608, 1080), (after.Width, after.Height));
        Assert.Equal(Enumerable.Range(0, many + 3).Select(i => "dot" + i), after.Drawn.Select(d => d.Image));
        // One clear at the start; clearing again with each share would have lost the dots of the
        // shares before it.
        Assert.Equal(1, after.Clears);

        // A size given up before its bake is done: that bake is let go, and the picture shown stays.
        layers.WindowSize = (540, 960);
        // One step cannot finish this many dots, so the bake for 540 by 960 is still under way
        // when the size goes back.
        _host.Step();
        layers.WindowSize = (1920, 1080);
        _host.Step();
        Assert.Same(after, layers.Shown());
        Assert.True(layers.Made[^1].Freed);
        Assert.Equal((540, 960), (layers.Made[^1].Width, layers.Made[^1].Height));
        // Still 1, because a bake that was let go does not count as a rebake.
        Assert.Equal(1, layers.Rebakes);
        Assert.Equal(many + 3, after.Drawn.Count);
    }

    [Fact]
    public void A_window_that_keeps_its_size_never_bakes_the_layer_again()
    {
        var layers = _host.RecordLayers();
        Dots(3);
        _host.Step(5);
        // Setting the size here must not count as a resize: the picture made in the first five
        // steps has to remain the only one.
        layers.WindowSize = (540, 960);
        _host.Step(5);

        Assert.Single(layers.Made);
        Assert.Equal(0, layers.Rebakes);
        Assert.Equal(1, layers.Shown()!.Clears);
    }

    [Fact]
    public void Taking_a_picture_away_after_a_resize_starts_the_new_picture_over_without_it()
    {
        var layers = _host.RecordLayers();
        Dots(3);
        _host.Step();
        layers.WindowSize = (1080, 1920);
        _host.Step();

        // The middle dot of three goes, so the result shows both that it is gone and that the
        // others keep their order.
        _host.Engine.Destroy(_wall.GetChild(1));
        _host.Step();

        Assert.Equal(["dot0", "dot2"], layers.Shown()!.Drawn.Select(d => d.Image));
        // One picture from the first frame and one from the resize; taking the dot away clears and
        // refills the second instead of making a third.
        Assert.Equal(2, layers.Made.Count);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void A_screenshot_bakes_the_layer_at_canvas_size_for_itself_and_leaves_the_window_picture_alone(int windowWidth, int windowHeight)
    {
        var layers = _host.RecordLayers(windowWidth, windowHeight);
        Dots(3);
        _host.Step();
        Dots(2);
        _host.Step();
        var shown = layers.Shown()!;

        var whole = Assert.Single(layers.Screenshot());

        // Whatever the window's size, zoom 1 and a zero origin make picture coordinates equal to
        // canvas coordinates, which is why the centres below are compared without Where.
        Assert.Equal((Canvas.Width, Canvas.Height, 1f, Vector2.Zero), (whole.Width, whole.Height, whole.Zoom, whole.Origin));
        Assert.Equal(["dot0", "dot1", "dot2", "dot3", "dot4"], whole.Drawn.Select(d => d.Image));
        for (var i = 0; i < whole.Drawn.Count; i++)
        {
            AssertNear(Canvas.WorldToCanvas(s_places[i]), whole.Drawn[i].Centre);
        }

        // The screenshot's picture is already freed when it is handed back; its record of what was
        // drawn can still be read.
        Assert.True(whole.Freed);
        Assert.Same(shown, layers.Shown());
        Assert.False(shown.Freed);
        Assert.Equal(1, shown.Clears);
        Assert.Equal(5, shown.Drawn.Count);
        Assert.Equal(0, layers.Rebakes);
    }

    [Fact]
    public void A_layer_with_nothing_in_it_is_not_shown_nor_baked_for_a_screenshot()
    {
        var layers = _host.RecordLayers();
        _host.Step();

        Assert.Null(layers.Shown());
        Assert.Empty(layers.Screenshot());
    }

    [Fact]
    public void A_layer_kept_before_recording_began_is_baked_whole_on_the_first_frame_seen()
    {
        Dots(3);
        _host.Step(2);

        // Recording starts after the dots were first drawn, so the recorder never saw them being
        // added and the layer must be baked from the scene.
        var layers = _host.RecordLayers(1920, 1080);
        _host.Step();

        Assert.Equal(["dot0", "dot1", "dot2"], layers.Shown()!.Drawn.Select(d => d.Image));
    }

    [Fact]
    public void A_layer_of_raw_commands_keeps_its_picture_when_the_window_grows()
    {
        // Nothing keeps what such a layer was sent, so its picture stays as it is and is shown scaled.
        using var layers = new LayerRecorder(540, 960);
        var frame = new RenderFrame();
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.BakedLayer, LayerId = 77, LayerReset = true, LayerItems = [new DrawCommand { Kind = DrawKind.Quad, Centre = new Vector2(540f, 960f), Size = new Vector2(26f, 26f) }] });
        layers.Feed(frame);
        // Later frames of a layer at rest: the same layer id, but no reset and nothing new to
        // draw.
        frame.Commands[0] = frame.Commands[0] with { LayerReset = false, LayerItems = null };
        layers.WindowSize = (1080, 1920);
        layers.Feed(frame);

        var picture = Assert.Single(layers.Made);
        Assert.Same(picture, layers.Shown());
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.Single(picture.Drawn);
        Assert.Equal(0, layers.Rebakes);
        Assert.Empty(layers.Screenshot());
    }

    [Fact]
    public void A_layer_of_raw_commands_started_over_after_the_window_grew_starts_at_the_new_size()
    {
        using var layers = new LayerRecorder(540, 960);
        var frame = new RenderFrame();
        var dot = new DrawCommand { Kind = DrawKind.Quad, Centre = new Vector2(540f, 960f), Size = new Vector2(26f, 26f) };
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.BakedLayer, LayerId = 78, LayerReset = true, LayerItems = [dot] });
        layers.Feed(frame);
        layers.WindowSize = (1080, 1920);
        // The same frame is fed again with LayerReset still set, so the layer starts over and can
        // take the new size without a rebake.
        layers.Feed(frame);

        Assert.Equal(2, layers.Made.Count);
        Assert.True(layers.Made[0].Freed);
        var picture = layers.Shown()!;
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.Equal(new Vector2(540f, 960f), Assert.Single(picture.Drawn).Centre);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Three decimals leave room for float rounding in the zoom and origin sums.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    // Where the i-th dot's centre lies in the picture.
    private static Vector2 Where(int i, RecordedPicture picture) => picture.FromCanvas(Canvas.WorldToCanvas(s_places[i]));

    private void Dots(int count)
    {
        for (var k = 0; k < count; k++)
        {
            var name = "dot" + _dots;
            var dot = _host.Engine.Create(name, _wall);
            dot.LocalPosition = new Vector3(s_places[_dots % s_places.Length], 0f);
            dot.Add<SpriteRenderer>().Sprite = new Sprite(Image.Solid(name, 24, 24, Colour.Black), Canvas.PixelsPerUnit);
            _dots++;
        }
    }
}
