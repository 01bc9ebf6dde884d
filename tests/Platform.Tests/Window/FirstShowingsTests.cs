/*
 * Checks FirstShowings.Find, which goes through a range of draw commands and lists the pictures
 * not yet held that will be seen, each with the finest level it needs. Level 0 is the full picture
 * and each further level halves it, so a lower number is finer. The helper below runs
 * Occlusion.Decide over the whole list first, because Find takes from it which draws are hidden.
 */
using System.Drawing;
using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class FirstShowingsTests
{
    private static readonly RectangleF WholeCanvas = new(0, 0, Canvas.Width, Canvas.Height);

    /// <summary>
    /// The pixels are all zero and so not opaque, which lets these pictures overlap without hiding
    /// one another.
    /// </summary>
    private static Image Picture(string name, int side) => new(name, side, side, new byte[side * side * 4]);

    private static DrawCommand Quad(Image? image, float x, float side, float alpha = 1f, float degrees = 0f) =>
        new() { Kind = DrawKind.Quad, Image = image, Centre = new Vector2(x, 400f), Size = new Vector2(side, side), Tint = new Colour(1f, 1f, 1f, alpha), RotationDegrees = degrees };

    private static List<(Image Image, int Needs)> Find(List<DrawCommand> commands, Predicate<Image> held, int from = 0, int? to = null, float zoom = 0.5f)
    {
        var occlusion = new Occlusion();
        occlusion.Decide(commands, WholeCanvas);
        // The list starts with a stale entry, so a Find that added to it without clearing it would
        // fail the tests.
        var found = new List<(Image, int)> { (Picture("stale", 1), 0) };
        FirstShowings.Find(commands, from, to ?? commands.Count, occlusion, held, zoom, found);
        return found;
    }

    [Fact]
    public void New_pictures_are_listed_once_in_the_order_first_drawn_with_the_finest_level_any_draw_reads()
    {
        Image sky = Picture("sky", 512), tree = Picture("tree", 512), held = Picture("held", 512);

        // At half zoom a 512 picture drawn 512 wide reads from level 1, drawn 1024 wide from level 0, 128 wide from 3.
        var found = Find(
            [Quad(tree, 300f, 512f), Quad(held, 400f, 512f), Quad(sky, 500f, 128f), Quad(tree, 600f, 1024f), Quad(sky, 700f, 512f)],
            image => ReferenceEquals(image, held));

        // Tree is read at levels 1 and 0, sky at 3 and 1, and the lower number wins for each. Tree
        // leads because it is drawn first.
        Assert.Equal([(tree, 0), (sky, 1)], found);
    }

    [Fact]
    public void What_is_not_drawn_makes_no_picture()
    {
        Image hidden = Picture("hidden", 64), clear = Picture("clear", 64), flat = Picture("flat", 64), shown = Picture("shown", 64);
        var cover = new Image("cover", 16, 16, Enumerable.Repeat((byte)255, 16 * 16 * 4).ToArray());
        List<DrawCommand> commands =
        [
            // Under an opaque picture drawn later, off the canvas, clear, of no size, and a plain rectangle.
            Quad(hidden, 400f, 64f),
            Quad(shown, -500f, 64f),
            Quad(clear, 300f, 64f, alpha: 0f),
            Quad(flat, 300f, 0f),
            Quad(null, 300f, 64f),
            new() { Kind = DrawKind.Quad, Image = cover, Centre = new Vector2(400f, 400f), Size = new Vector2(300f, 300f), Tint = Colour.White },
            Quad(shown, 800f, 64f),
        ];

        var found = Find(commands, _ => false);

        // The cover spans 250 to 550 and hides the picture at 368 to 432. Shown comes after the
        // cover because its first draw, at -532 to -468, is off the canvas and only the one at 800
        // counts.
        Assert.Equal([cover, shown], found.Select(f => f.Image));
    }

    [Fact]
    public void Only_the_draws_asked_about_are_looked_at()
    {
        Image a = Picture("a", 64), b = Picture("b", 64), c = Picture("c", 64);

        // The range includes its start but not its end, so 1 to 2 looks at the second draw alone.
        var found = Find([Quad(a, 100f, 64f), Quad(b, 300f, 64f), Quad(c, 500f, 64f)], _ => false, from: 1, to: 2);

        Assert.Equal([b], found.Select(f => f.Image));
    }

    [Fact]
    public void A_turned_draw_reads_as_finely_as_it_would_be_drawn()
    {
        var wheel = Picture("wheel", 400);

        var found = Find([Quad(wheel, 400f, 400f, degrees: 45f)], _ => false);

        Assert.Equal([(wheel, SampledLevels.Finest(400, 400, 400f, 400f, 45f, 0.5f))], found);
        // Upright, 400 units at half zoom fill 200 pixels and would read level 1; the turn calls
        // for level 0. The fixed number also catches a change in SampledLevels.Finest that the
        // comparison above would follow.
        Assert.Equal(0, found[0].Needs);
    }
}
