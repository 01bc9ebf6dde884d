/*
 * Tests how the art library finds, sizes, remembers and refuses pictures. The constructor writes a
 * small assets folder under the temp path and points a library at it, and Dispose deletes the
 * folder again; xUnit makes a new instance for each test, so no sprite or log line carries over.
 * The log feeds its lines into a list, and most tests check both the sprite and those lines,
 * because a failed lookup does not throw but gives a placeholder and one line. Only the last test
 * looks at the real assets folder.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Tests.Art;

public sealed class ArtLibraryTests : IDisposable
{
    /// <summary>
    /// Twice as wide as high, so swapped sides would show: at 192 pixels per unit it measures 1 by
    /// 0.5 world units.
    /// </summary>
    private const string Square192 =
        "<svg xmlns='http://www.w3.org/2000/svg' width='192' height='96'><rect width='192' height='96' rx='20' fill='#88ccaa'/></svg>";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "calm-art-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = [];
    private readonly GameLog _log = new();
    private readonly ArtLibrary _art;

    public ArtLibraryTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "art", "pins"));
        File.WriteAllText(Path.Combine(_root, "assets", "art", "pins", "pin_green.svg"), Square192);
        // The rect tag is never closed, so the file is found but cannot be parsed, which is a
        // different failure from a missing file.
        File.WriteAllText(Path.Combine(_root, "assets", "art", "pins", "pin_broken.svg"), "<svg xmlns='http://www.w3.org/2000/svg'><rect");
        // A real SVG just outside the art folder: an escaping name must not reach it.
        File.WriteAllText(Path.Combine(_root, "assets", "secret.svg"), Square192);
        // One folder higher again, where "../../secret" would lead; the copy above is the target
        // of "../secret" and "pins/../../secret".
        File.WriteAllText(Path.Combine(_root, "secret.svg"), Square192);
        // Hooked up before the library is made, so nothing it logs can be missed.
        _log.Written += _lines.Add;
        _art = new ArtLibrary(Path.Combine(_root, "assets"), _log);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_svg_of_192_canvas_pixels_is_one_world_unit_wide()
    {
        var sprite = _art.Sprite("pins/pin_green");

        Assert.False(sprite.Image.IsPlaceholder);
        Assert.Equal((192, 96), (sprite.Image.Width, sprite.Image.Height));
        Assert.Equal(Canvas.PixelsPerUnit, sprite.PixelsPerUnit);
        Assert.Equal(1f, sprite.WorldSize.X, 4);
        Assert.Equal(0.5f, sprite.WorldSize.Y, 4);
        Assert.Equal("pins/pin_green", sprite.Name);
        // Success has to be silent, or the exact line lists in the failure tests would mean
        // little.
        Assert.Empty(_lines);
    }

    [Fact]
    public void Asking_again_gives_the_same_sprite_without_rasterising_again()
    {
        var first = _art.Sprite("pins/pin_green");
        var second = _art.Sprite("pins/pin_green");

        // Being the same object, not merely having equal pixels, is what shows that nothing was
        // drawn a second time.
        Assert.Same(first, second);
    }

    [Fact]
    public void A_higher_resolution_has_more_pixels_but_the_same_world_size()
    {
        var normal = _art.Sprite("pins/pin_green");
        var sharp = _art.Sprite("pins/pin_green", resolution: 2f);

        // 192 x 96 doubled on both sides. The extra pixels must be cancelled out in the world
        // size, or sharper art would appear twice as large.
        Assert.Equal((384, 192), (sharp.Image.Width, sharp.Image.Height));
        Assert.Equal(normal.WorldSize, sharp.WorldSize);
        Assert.NotSame(normal.Image, sharp.Image);
        // The resolution is part of what a sprite is remembered by: this gives the sharp one, not
        // the normal one asked for first.
        Assert.Same(sharp, _art.Sprite("pins/pin_green", resolution: 2f));
    }

    [Fact]
    public void Pixels_per_unit_sets_the_world_size()
    {
        // 192 pixels / 96 pixels per unit = 2 units.
        var sprite = _art.Sprite("pins/pin_green", pixelsPerUnit: 96f);

        Assert.Equal(2f, sprite.WorldSize.X, 4);
    }

    [Fact]
    public void A_missing_file_gives_a_placeholder_and_one_log_line_however_often_it_is_asked_for()
    {
        var first = _art.Sprite("pins/pin_red");
        // Another resolution or pixels per unit is a separate request for a sprite, yet the
        // failure is reported once per name, not once per request.
        var second = _art.Sprite("pins/pin_red", resolution: 2f);
        _art.Sprite("pins/pin_red", pixelsPerUnit: 50f);

        Assert.True(first.Image.IsPlaceholder);
        Assert.True(second.Image.IsPlaceholder);
        Assert.Equal(["art missing: pins/pin_red (file not found)"], _lines);
    }

    [Fact]
    public void A_broken_file_gives_a_placeholder_and_one_log_line()
    {
        var first = _art.Sprite("pins/pin_broken");
        _art.Sprite("pins/pin_broken");

        Assert.True(first.Image.IsPlaceholder);
        var line = Assert.Single(_lines);
        // Only the start is compared; the wording after the colon is left open.
        Assert.StartsWith("art missing: pins/pin_broken (broken svg: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case is too big in its own way: 30000 x 30000 at four bytes a pixel is 3.6 billion
    /// bytes, more than an int can count; 1e30 does not fit an int at all; 5000000 x 1 is few
    /// pixels but one very long side; and the last gives no width or height, only a viewBox.
    /// </summary>
    [Theory]
    [InlineData("width='100000' height='100000'")]
    [InlineData("width='30000' height='30000'")]
    [InlineData("width='1e30' height='10'")]
    [InlineData("width='5000000' height='1'")]
    [InlineData("viewBox='0 0 1e20 1e20'")]
    public void A_file_claiming_an_absurd_size_gives_a_placeholder_and_one_log_line(string size)
    {
        File.WriteAllText(
            Path.Combine(_root, "assets", "art", "pins", "pin_huge.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' " + size + "><rect width='50' height='50' fill='#f00'/></svg>");

        var first = _art.Sprite("pins/pin_huge");
        _art.Sprite("pins/pin_huge", resolution: 2f);

        Assert.True(first.Image.IsPlaceholder);
        var line = Assert.Single(_lines);
        Assert.StartsWith("art missing: pins/pin_huge (broken svg: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_missing_name_gets_its_own_line()
    {
        _art.Sprite("a");
        _art.Sprite("b");
        // "a" comes back after "b", so the library has to remember every failed name, not just the
        // latest.
        _art.Sprite("a");

        Assert.Equal(["art missing: a (file not found)", "art missing: b (file not found)"], _lines);
    }

    /// <summary>
    /// Covers climbing out directly, climbing out after entering a real subfolder, a backslash as
    /// separator, a rooted path and a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("../../secret")]
    [InlineData("pins/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/tmp/secret")]
    [InlineData("C:/secret")]
    public void A_name_that_leaves_the_art_folder_is_refused(string name)
    {
        var sprite = _art.Sprite(name);
        _art.Sprite(name);

        Assert.True(sprite.Image.IsPlaceholder);
        // The secret files do exist, so the reason matters: the name is turned down before any
        // file is looked for. It is logged exactly as it was asked for, backslash included.
        Assert.Equal(["art missing: " + name + " (name leaves the assets folder)"], _lines);
    }

    /// <summary>
    /// These stay inside the art folder but are not in plain form. As paths, "./pins/pin_green" and
    /// "pins//pin_green" would reach a real file, giving one picture several names.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("./pins/pin_green")]
    [InlineData("pins//pin_green")]
    [InlineData("pins/")]
    public void A_malformed_name_is_refused(string name)
    {
        var sprite = _art.Sprite(name);
        _art.Sprite(name, resolution: 2f);

        Assert.True(sprite.Image.IsPlaceholder);
        Assert.Equal(["art missing: " + name + " (not an asset name)"], _lines);
    }

    [Fact]
    public void Svg_text_made_in_code_is_cached_by_name()
    {
        var first = _art.FromSvg("dot", "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'><circle cx='10' cy='10' r='8' fill='#f00'/></svg>");
        // A different picture, 50 wide, under the same name: the first one wins and the new text
        // is ignored, so changed art needs a new name.
        var again = _art.FromSvg("dot", "<svg xmlns='http://www.w3.org/2000/svg' width='50' height='50'/>");

        Assert.Same(first, again);
        Assert.Equal(20, first.Image.Width);
        // (10, 10) is the middle of the circle, well away from its blended edge, so red is at its
        // full 255.
        Assert.Equal(255, first.Image.GetPixel(10, 10).ToBytes().R);
    }

    [Fact]
    public void Broken_svg_text_made_in_code_gives_a_placeholder_and_one_line()
    {
        var sprite = _art.FromSvg("made/broken", "<svg");
        _art.FromSvg("made/broken", "<svg");

        Assert.True(sprite.Image.IsPlaceholder);
        Assert.StartsWith("art missing: made/broken (broken svg: ", Assert.Single(_lines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_placeholder_is_a_visible_pink_tile_with_a_darker_cross_and_clear_corners()
    {
        var image = _art.Placeholder("x");

        Assert.True(image.IsPlaceholder);
        Assert.Equal((ArtLibrary.PlaceholderSize, ArtLibrary.PlaceholderSize), (image.Width, image.Height));
        Assert.Equal(0, image.GetPixel(0, 0).ToBytes().A);
        var centre = image.GetPixel(image.Width / 2, image.Height / 2);
        // One fifth of the way down the middle column lies clear of the cross, whose strokes meet
        // at the centre.
        var tile = image.GetPixel(image.Width / 2, image.Height / 5);
        Assert.Equal(1f, centre.A, 2);
        Assert.Equal(1f, tile.A, 2);
        Assert.True(tile.R > tile.G && tile.R > 0.8f, "the tile should be a light grey-pink");
        Assert.True(centre.R + centre.G + centre.B < tile.R + tile.G + tile.B - 0.3f, "the cross should be darker than the tile");
        // Making a placeholder logs nothing by itself; the line belongs to the failed lookup.
        Assert.Empty(_lines);
    }

    [Fact]
    public void The_assets_folder_of_this_build_is_found_walking_up_from_the_program()
    {
        var root = ArtLibrary.FindAssetsRoot();

        // The path found is passed as the failure message, so a wrong folder shows up in the test
        // output.
        Assert.True(File.Exists(Path.Combine(root, "art", "ui", "button.svg")), root);
    }
}
