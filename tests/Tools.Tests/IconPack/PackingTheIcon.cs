/*
 * Renders the real icon once at each size in IconSizes.All, packs the PNGs with IconFiles, and
 * walks the resulting bytes as a reader of each format would. Both walks keep a running position,
 * so a gap, an overlap or trailing bytes fail the test. The remaining tests cover refused input
 * and whether the picture survives at 16 pixels.
 */
using System.Buffers.Binary;
using CalmToybox.IconPack;
using CalmToybox.Platform.Art;
using SkiaSharp;

namespace CalmToybox.Tools.Tests.IconPack;

/// <summary>The game's icon, packed for Windows and macOS: each entry must read back as the picture at its size.</summary>
public sealed class PackingTheIcon
{
    /// <summary>
    /// Rendered on first use and shared by the tests, so they must not change the arrays. If the
    /// factory throws, Lazy keeps the exception and each later use throws it again.
    /// </summary>
    private static readonly Lazy<Dictionary<int, byte[]>> s_pngs = new(() =>
    {
        var svg = File.ReadAllText(FindIcon());
        return IconSizes.All.ToDictionary(s => s, s => PngEncoder.Encode(SvgRasterizer.Rasterize("icon", svg, s, s)));
    });

    [Fact]
    public void Every_ico_entry_points_at_a_png_of_its_size()
    {
        var ico = IconFiles.Ico(IconSizes.Windows.Select(s => (s, s_pngs.Value[s])));

        Assert.Equal((0, 1, IconSizes.Windows.Length), (U16(ico, 0), U16(ico, 2), U16(ico, 4)));
        // The first PNG starts right after the header and directory: 6 + 16 * 7 = 118 for seven
        // sizes.
        var end = 6 + (16 * IconSizes.Windows.Length);
        for (var i = 0; i < IconSizes.Windows.Length; i++)
        {
            var entry = 6 + (16 * i);
            var size = IconSizes.Windows[i];
            // 256 is written as 0: the field is one byte.
            Assert.Equal(size == 256 ? 0 : size, ico[entry]);
            Assert.Equal(32, U16(ico, entry + 6));
            var (length, offset) = (BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 8)), BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 12)));
            // Each image must begin exactly where the previous one ended.
            Assert.Equal(end, offset);
            AssertPng(ico.AsSpan(offset, length), size);
            end = offset + length;
        }

        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void Every_icns_entry_is_a_png_of_its_type_size_and_the_lengths_add_up()
    {
        var icns = IconFiles.Icns(IconSizes.MacOS.Select(e => (e.Type, s_pngs.Value[e.Size])));

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, size) in IconSizes.MacOS)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length counts its own 8 bytes of type and length, so the PNG is 8
            // shorter, while the step to the next entry uses the full length.
            AssertPng(icns.AsSpan(at + 8, length - 8), size);
            at += length;
        }

        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void Sizes_the_formats_cannot_hold_are_refused()
    {
        // A side of 512 does not fit the one-byte size field, and "ic1" is one letter short of a
        // type.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([(512, s_pngs.Value[512])]));
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([("ic1", s_pngs.Value[16])]));
    }

    [Fact]
    public void The_small_sizes_still_show_the_pink_box_on_the_cream_tile()
    {
        using var small = SKBitmap.Decode(s_pngs.Value[16]);
        var box = small.GetPixel(4, 11);
        var corner = small.GetPixel(0, 0);

        // The limit on green is what tells the pink box from the cream tile, since both are strong
        // in red.
        Assert.True(box.Red > 200 && box.Green < 190 && box.Alpha == 255, $"box pixel {box}");
        Assert.True(corner.Alpha < 128, $"corner pixel {corner} should be outside the rounded tile");
    }

    private static void AssertPng(ReadOnlySpan<byte> png, int size)
    {
        // Decode returns null for bytes it cannot read as an image, hence the null check before
        // the size.
        using var bitmap = SKBitmap.Decode(png.ToArray());
        Assert.NotNull(bitmap);
        Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
    }

    /// <summary>
    /// Little-endian, so it suits the ICO fields only; ICNS numbers are big-endian.
    /// </summary>
    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));

    private static string FindIcon()
    {
        // Climbs from the test's output folder to the drive root, so the depth of the build folder
        // does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "icon", "calm-toybox.svg");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("assets/icon/calm-toybox.svg not found above " + AppContext.BaseDirectory);
    }
}
