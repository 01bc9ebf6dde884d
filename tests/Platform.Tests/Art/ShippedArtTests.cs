/*
 * Checks the art files that ship with the game rather than made-up ones. ArtNames lists the SVG
 * files under the art folder as names that Sprite accepts, and the first theory draws each as a
 * case of its own; the rest pin down sizes, the set of level pictures and clear icon corners. The
 * libraries get no cache folder, so pictures are drawn from their SVG and not taken from an
 * earlier run.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Tests.Art;

public class ShippedArtTests
{
    private static readonly string s_artRoot = Path.Combine(ArtLibrary.FindAssetsRoot(), "art");

    public static TheoryData<string> ArtNames()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(s_artRoot, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Cuts the four characters of ".svg" and uses forward slashes on all systems:
            // "ui\button.svg" becomes "ui/button".
            data.Add(Path.GetRelativePath(s_artRoot, file)[..^4].Replace('\\', '/'));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ArtNames))]
    public void Every_shipped_svg_rasterises_into_real_art(string name)
    {
        var lines = new List<string>();
        using var log = new GameLog();
        log.Written += lines.Add;

        var image = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log).Sprite(name).Image;

        Assert.False(image.IsPlaceholder);
        Assert.Empty(lines);
        // Four bytes a pixel with alpha last; above 200 of 255 counts as solid.
        var opaque = Enumerable.Range(0, image.Width * image.Height).Count(i => image.Rgba[(i * 4) + 3] > 200);
        // More than a twentieth must be solid: for a 96 x 96 icon, over 460 of 9216 pixels.
        Assert.True(opaque > image.Width * image.Height / 20, $"{name} is almost empty ({opaque} solid pixels)");
    }

    [Theory]
    [InlineData("ui/button", 360, 120)]
    [InlineData("ui/button_round", 150, 150)]
    [InlineData("ui/panel", 900, 600)]
    [InlineData("ui/icon_home", 96, 96)]
    [InlineData("levels/level01", 220, 220)]
    [InlineData("levels/level11", 220, 220)]
    public void Shell_art_has_its_canvas_size(string name, int width, int height)
    {
        using var log = new GameLog();
        var image = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log).Sprite(name).Image;

        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Fact]
    public void There_is_one_thumbnail_for_each_of_the_eleven_levels()
    {
        var names = Directory.GetFiles(Path.Combine(s_artRoot, "levels"), "level*.svg").Select(Path.GetFileName).Order(StringComparer.Ordinal);

        // Compares the whole list, so an extra file fails as well as a missing one. Two-digit
        // numbers keep level10 after level09 in ordinal order.
        Assert.Equal(Enumerable.Range(1, 11).Select(i => $"level{i:00}.svg"), names);
    }

    [Theory]
    [InlineData("icon_home")]
    [InlineData("icon_close")]
    [InlineData("icon_rate")]
    public void Icons_sit_on_a_transparent_background(string icon)
    {
        using var log = new GameLog();
        var image = new ArtLibrary(ArtLibrary.FindAssetsRoot(), log).Sprite("ui/" + icon).Image;

        Assert.Equal(0, image.GetPixel(0, 0).ToBytes().A);
        Assert.Equal(0, image.GetPixel(image.Width - 1, image.Height - 1).ToBytes().A);
    }
}
