using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Lays a kept picture made at the window's size, or parts of it, over the same place of what is being drawn
/// to, pixel for pixel, with a shader that only reads the texel. The library's own shader also multiplies
/// by two colours, both white here; a software rasteriser pays for that on every pixel of a window-sized copy.
/// The result is the same texel either way. Unblended for a copy, or blended premultiplied for a clear picture
/// laid over. A frame that is nothing but one kept picture is a copy between framebuffers instead, which
/// costs less still on its own, but splits the driver's work on a frame that draws more after it.
/// Lives while the window is open; dispose before closing it.
/// </summary>
internal sealed partial class PixelCopy : IDisposable
{
    private const uint BothFramebuffers = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const int ColourBit = 0x4000;

    private const string CopyShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(null, CopyShader);

    /// <summary>
    /// The whole of <paramref name="kept"/>, <paramref name="w"/> × <paramref name="h"/>, copied as it is; <paramref name="alone"/>
    /// when nothing else is drawn in this frame.
    /// </summary>
    public void Whole(RenderTexture2D kept, int w, int h, bool alone)
    {
        var target = Rlgl.GetActiveFramebuffer();
        if (alone && target == 0 && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, kept.Id);
            Blit(0, 0, w, h, 0, 0, w, h, ColourBit);
            Rlgl.BindFramebuffer(BothFramebuffers, target);
            return;
        }

        Copy(kept.Texture, h, [(0, 0, w, h)]);
    }

    /// <summary>Rectangles of <paramref name="kept"/> copied as they are, in its rows (bottom first).</summary>
    public void Copy(Texture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
    {
        if (spans.Count == 0)
        {
            return;
        }

        // What is batched so far is drawn first, so the copy lands over it and under everything drawn after.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Draw(kept, h, spans);
        Rlgl.EnableColorBlend();
    }

    /// <summary>Rectangles of the clear, premultiplied <paramref name="kept"/> blended over what is there.</summary>
    public void Over(Texture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
    {
        if (spans.Count == 0)
        {
            return;
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Draw(kept, h, spans);
        Raylib.EndBlendMode();
    }

    /// <inheritdoc/>
    public void Dispose() => Raylib.UnloadShader(_shader);

    private void Draw(Texture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
    {
        Raylib.BeginShaderMode(_shader);
        foreach (var (x, y, sw, sh) in spans)
        {
            Raylib.DrawTextureRec(kept, new Rectangle(x, y, sw, -sh), new Vector2(x, h - y - sh), Color.White);
        }

        Raylib.EndShaderMode();
    }

    // The library's own binding of this call takes no arguments; the native one takes two corners of each
    // rectangle and a mask.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
