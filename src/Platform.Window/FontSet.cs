using CalmToybox.Platform.Diagnostics;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The game's two faces, rasterised once at a large size into premultiplied, mipmapped atlases so
/// that text stays smooth from small labels to big titles. Rasterising needs no window, so it runs
/// on a worker while the window opens; uploading needs the window. Falls back to Raylib's pixel
/// font (with a log line) when a font file is missing or unreadable. Like a picture, an atlas holds only the mip
/// levels the window reads (<see cref="LevelPlan"/>): text drawn no larger than the atlas's glyphs in a window at half
/// the canvas's size never reads the full-size level. When a draw reads finer levels, the face is rasterised
/// again from its file. Lives while the window is open.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int AtlasSize = 112;
    // Wide enough that mipmap levels down to an eighth do not bleed one glyph into the next.
    private const int Padding = 8;

    private readonly Face _regular;
    private readonly Face _bold;

    private FontSet(Face regular, Face bold)
    {
        _regular = regular;
        _bold = bold;
    }

    public Font Regular => _regular.Font;
    public Font Bold => _bold.Font;

    /// <summary>
    /// The face for a draw whose glyphs read mip level <paramref name="needs"/> and finer (see
    /// <see cref="SampledLevels.Finest"/>), made again with finer levels first if it holds only coarser ones.
    /// While <paramref name="lending"/> (a full-size screenshot), those are taken back by <see cref="GiveBack"/>.
    /// </summary>
    public Font For(bool bold, int needs, float windowZoom, bool lending)
    {
        var face = bold ? _bold : _regular;
        if (!face.Owned)
        {
            return face.Font;
        }

        var (step, level) = LevelPlan.Decide(face.Level, needs, SampledLevels.ForZoom(windowZoom, face.Width, face.Height), lending);
        if (step == LevelStep.Keep)
        {
            return face.Font;
        }

        if (step == LevelStep.Borrow)
        {
            face.LentFrom ??= face.Level;
        }

        Remake(face, level);
        return face.Font;
    }

    /// <summary>Makes faces given finer levels for a screenshot again as they were.</summary>
    public void GiveBack()
    {
        foreach (var face in (Face[])[_regular, _bold])
        {
            if (face.LentFrom is { } level)
            {
                face.LentFrom = null;
                Remake(face, level);
            }
        }
    }

    /// <summary>Size of the face's whole atlas, for working out the levels a draw reads.</summary>
    public (int Width, int Height) AtlasOf(bool bold) => bold ? (_bold.Width, _bold.Height) : (_regular.Width, _regular.Height);

    /// <summary>The size glyphs are rasterised at: text at this size covers its glyphs' texels one to one.</summary>
    public static int GlyphSize => AtlasSize;

    /// <summary>Starts rasterising the faces found in <paramref name="fontFolder"/> on a worker.</summary>
    public static Task<Rasterised[]> RasteriseAsync(string fontFolder) =>
        Task.WhenAll(
            Task.Run(() => Rasterise(Path.Combine(fontFolder, "Quicksand-Medium.ttf"))),
            Task.Run(() => Rasterise(Path.Combine(fontFolder, "Quicksand-Bold.ttf"))));

    /// <summary>Turns rasterised faces into fonts holding the levels a window at <paramref name="windowZoom"/> reads; needs the window.</summary>
    public static FontSet Upload(Rasterised[] faces, GameLog log, float windowZoom) =>
        new(UploadOne(faces[0], log, windowZoom), UploadOne(faces[1], log, windowZoom));

    public void Dispose()
    {
        foreach (var face in (Face[])[_regular, _bold])
        {
            if (face.Owned)
            {
                Raylib.UnloadFont(face.Font);
            }
        }
    }

    private static void Remake(Face face, int level)
    {
        var again = Rasterise(face.Path);
        if (again.Error is not null || again.Atlas is null)
        {
            // The file has gone or changed since the start: the face keeps what it has.
            again.Atlas?.Dispose();
            return;
        }

        // The old atlas may still be in the pending batch.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(face.Font);
        face.Font = MakeFont(again, level);
        face.Level = level;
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

    private static Face UploadOne(Rasterised face, GameLog log, float windowZoom)
    {
        if (face.Error is not null || face.Atlas is null)
        {
            log.Line(face.Error ?? "font unreadable: " + face.Path);
            return new Face(face.Path) { Font = Raylib.GetFontDefault() };
        }

        var (width, height) = (face.Atlas.Width, face.Atlas.Height);
        var level = SampledLevels.ForZoom(windowZoom, width, height);
        return new Face(face.Path) { Font = MakeFont(face, level), Owned = true, Level = level, Width = width, Height = height };
    }

    private static Font MakeFont(Rasterised face, int level)
    {
        var texture = RaylibRenderer.Upload(face.Atlas!, level);
        return new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.GlyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
    }

    private sealed class Face(string path)
    {
        public string Path { get; } = path;
        public Font Font { get; set; }
        public bool Owned { get; init; }
        public int Level { get; set; }
        public int? LentFrom { get; set; }
        public int Width { get; init; }
        public int Height { get; init; }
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
