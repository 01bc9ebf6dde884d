/*
 * Checks how small pictures are packed into a shared texture: which sizes are taken, how far apart
 * cells lie, and what each mip level of a cell holds. The last test builds a real MipChain, has
 * CellLevel write one level at a time into a reused block, and compares single texels of the two
 * through the Pixel helpers.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class PictureAtlasTests
{
    [Theory]
    [InlineData(96, 96, true)]
    [InlineData(128, 16, true)]
    [InlineData(144, 144, true)]
    [InlineData(176, 96, false)]
    [InlineData(100, 96, false)]
    [InlineData(96, 8, false)]
    [InlineData(0, 0, false)]
    public void Only_small_pictures_whose_sides_divide_by_the_border_go_in(int width, int height, bool taken) =>
        Assert.Equal(taken, PictureAtlas.Takes(width, height));

    /// <summary>
    /// A cell needs the side plus 16 on both sides, but may get more: 144 needs 176 and gets 256.
    /// </summary>
    [Theory]
    [InlineData(16, 48)]
    [InlineData(64, 96)]
    [InlineData(96, 128)]
    [InlineData(128, 160)]
    [InlineData(144, 256)]
    public void Cells_fill_a_page_row_in_whole_borders_and_leave_a_border_round_the_picture(int side, int stride)
    {
        Assert.Equal(stride, PictureAtlas.CellStride(side));
        Assert.True(stride >= side + 32);
        Assert.Equal(0, stride % 16);
    }

    [Fact]
    public void Each_level_holds_the_pictures_own_level_inset_by_the_border_with_its_edges_carried_to_the_cell_sides()
    {
        // 16 × 16, each pixel a different colour: red = x * 16, green = y * 16.
        var rgba = new byte[16 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Alpha is 255 throughout, so these bytes are already premultiplied, as
                // MipChain.Build expects.
                var i = ((y * 16) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 3]) = ((byte)(x * 16), (byte)(y * 16), 255);
            }
        }

        using var chain = MipChain.Build(16, 16, rgba);
        var block = new byte[48 * 48 * 4];

        Assert.Equal((48, 96, 48, 48), PictureAtlas.CellLevel(48, 96, 48, chain, 0, block));
        Assert.Equal(Pixel(chain, 0, 16, 0, 0), Pixel(block, 48, 16, 16));
        Assert.Equal(Pixel(chain, 0, 16, 5, 9), Pixel(block, 48, 16 + 5, 16 + 9));
        // A border texel repeats the nearest picture texel: block (47, 3) less the inset of 16 is
        // (31, -13), which clamps to (15, 0).
        Assert.Equal(Pixel(chain, 0, 16, 0, 0), Pixel(block, 48, 0, 0));
        Assert.Equal(Pixel(chain, 0, 16, 15, 0), Pixel(block, 48, 47, 3));
        Assert.Equal(Pixel(chain, 0, 16, 15, 15), Pixel(block, 48, 47, 47));
        Assert.Equal(Pixel(chain, 0, 16, 7, 15), Pixel(block, 48, 16 + 7, 40));

        // Level 1: 8 × 8 inside a 24 × 24 cell, inset 8.
        Assert.Equal((24, 48, 24, 24), PictureAtlas.CellLevel(48, 96, 48, chain, 1, block));
        // Level 1 starts after the 1024 bytes of level 0.
        var level1 = 16 * 16 * 4;
        Assert.Equal(Pixel(chain, level1, 8, 3, 6), Pixel(block, 24, 8 + 3, 8 + 6));
        Assert.Equal(Pixel(chain, level1, 8, 7, 0), Pixel(block, 24, 23, 0));

        // Past the picture's last level (1 × 1) its one texel fills the cell.
        var last = chain.Length - 4;
        // Level 5 of a chain whose last is 4. The cell's edges are halved five times, rounding
        // down: 48 and 96 become 1 and 3, 96 and 144 become 3 and 4, so the cell is 2 × 1 texels
        // at (1, 3).
        Assert.Equal((1, 3, 2, 1), PictureAtlas.CellLevel(48, 96, 48, chain, 5, block));
        Assert.Equal(chain.Pixels.Slice(last, 4).ToArray(), Pixel(block, 1, 0, 0));
        // Proves the picture's opposite corners differ; were they alike, the corner checks above
        // could pass on the wrong texel.
        Assert.NotEqual(Pixel(chain, 0, 16, 0, 0), Pixel(chain, 0, 16, 15, 15));
    }

    /// <summary>
    /// The offset is the byte where the level starts, and the width must be that level's own.
    /// </summary>
    private static byte[] Pixel(MipChain chain, int offset, int width, int x, int y) =>
        chain.Pixels.Slice(offset + (((y * width) + x) * 4), 4).ToArray();

    private static byte[] Pixel(byte[] block, int width, int x, int y) =>
        block.AsSpan((((y * width) + x) * 4), 4).ToArray();
}
