using System.Buffers.Binary;
using System.Text;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

/// <summary>
/// A damaged font file must never reach the font loader, which reads wherever the file's tables point
/// and takes the whole game down; it is refused with a reason and the built-in font stands in.
/// </summary>
public class FontFileCheckTests
{
    private static byte[] Shipped(string face) =>
        File.ReadAllBytes(Path.Combine(ArtLibrary.FindAssetsRoot(), "fonts", face));

    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    public void The_shipped_fonts_pass(string face) => Assert.Null(FontFileCheck.WhyUnusable(Shipped(face)));

    public static TheoryData<string, byte[]> Damaged()
    {
        var font = Shipped("Quicksand-Medium.ttf");
        var random = new byte[3000];
        new Random(7).NextBytes(random);
        var pointsOutside = (byte[])font.Clone();
        // The first table record's offset (bytes 12 + 8) now points past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(pointsOutside.AsSpan(20), (uint)font.Length + 100);
        var tooManyTables = (byte[])font.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(tooManyTables.AsSpan(4), 60000);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", Encoding.ASCII.GetBytes("garbage text\n") },
            { "random bytes", random },
            { "cut short", font[..5000] },
            { "cut in its table list", font[..40] },
            { "a table outside the file", pointsOutside },
            { "more tables than the file holds", tooManyTables },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason(string damage, byte[] file)
    {
        var why = FontFileCheck.WhyUnusable(file);

        Assert.False(string.IsNullOrWhiteSpace(why), damage + " was accepted");
    }
}
