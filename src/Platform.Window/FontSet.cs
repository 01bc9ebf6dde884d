using CalmToybox.Platform.Diagnostics;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The game's two faces, rasterised once at a large size into premultiplied, mipmapped atlases so
/// that text stays smooth from small labels to big titles. Rasterising needs no window, so it runs
/// on a worker while the window opens; uploading needs the window. Falls back to Raylib's pixel
/// font (with a log line) when a font file is missing or unreadable. Lives while the window is open.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int AtlasSize = 112;
    // Wide enough that mipmap levels down to an eighth do not bleed one glyph into the next.
    private const int Padding = 8;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Starts rasterising the faces found in <paramref name="fontFolder"/> on a worker.</summary>
    public static Task<Rasterised[]> RasteriseAsync(string fontFolder) =>
        Task.WhenAll(
            Task.Run(() => Rasterise(Path.Combine(fontFolder, "Quicksand-Medium.ttf"))),
            Task.Run(() => Rasterise(Path.Combine(fontFolder, "Quicksand-Bold.ttf"))));

    /// <summary>Turns rasterised faces into fonts; needs the window.</summary>
    public static FontSet Upload(Rasterised[] faces, GameLog log)
    {
        var (regular, ownsRegular) = UploadOne(faces[0], log);
        var (bold, ownsBold) = UploadOne(faces[1], log);
        return new FontSet(regular, ownsRegular, bold, ownsBold);
    }

    public void Dispose()
    {
        if (_ownsRegular)
        {
            Raylib.UnloadFont(Regular);
        }

        if (_ownsBold)
        {
            Raylib.UnloadFont(Bold);
        }
    }

    private static Rasterised Rasterise(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised(path, "font missing: " + path + "; using the built-in font");
        }

        if (FontFileCheck.WhyUnusable(file) is { } why)
        {
            return new Rasterised(path, "font unreadable: " + path + " (" + why + "); using the built-in font");
        }

        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return new Rasterised(path, "font unreadable: " + path + "; using the built-in font");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        // The atlas is white with coverage in alpha; stored premultiplied, every channel is the coverage.
        var chain = MipChain.BuildFromCoverage(atlas.Width, atlas.Height, new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2));
        Raylib.UnloadImage(atlas);

        // Each glyph's own picture is only the atlas's source; drawing reads the atlas, so they go now.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image.Data = null;
        }

        return new Rasterised(path, null) { Glyphs = glyphs, Recs = recs, GlyphCount = codepoints.Length, Atlas = chain };
    }

    private static (Font Font, bool Owned) UploadOne(Rasterised face, GameLog log)
    {
        if (face.Error is not null || face.Atlas is null)
        {
            log.Line(face.Error ?? "font unreadable: " + face.Path);
            return (Raylib.GetFontDefault(), false);
        }

        var texture = RaylibRenderer.Upload(face.Atlas);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.GlyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        return (font, true);
    }

    private static int[] Codepoints() =>
        [
            .. Enumerable.Range(32, 95),
            .. Enumerable.Range(160, 96),
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2665,
        ];

    /// <summary>One face rasterised off the window thread, or why it could not be.</summary>
    internal sealed class Rasterised(string path, string? error)
    {
        public string Path { get; } = path;
        public string? Error { get; } = error;
        public GlyphInfo* Glyphs { get; init; }
        public Rectangle* Recs { get; init; }
        public int GlyphCount { get; init; }
        public MipChain? Atlas { get; init; }
    }
}
