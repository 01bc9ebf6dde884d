using System.Numerics;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Lays a kept picture made at the window's size, or parts of it, over the same place of what is being drawn
/// to, pixel for pixel, with a shader that only reads the texel. The library's own shader also multiplies
/// by two colours, both white here; a software rasteriser pays for that on every pixel of a window-sized copy.
/// The result is the same texel either way. Unblended for a copy, or blended premultiplied for a clear picture
/// laid over. Lives while the window is open; dispose before closing it.
/// </summary>
internal sealed class PixelCopy : IDisposable
{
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

    /// <summary>The whole of <paramref name="kept"/>, <paramref name="w"/> × <paramref name="h"/>, copied as it is.</summary>
    public void Whole(RenderTexture2D kept, int w, int h) => Copy(kept, h, [(0, 0, w, h)]);

    /// <summary>Rectangles of <paramref name="kept"/> copied as they are, in its rows (bottom first).</summary>
    public void Copy(RenderTexture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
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
    public void Over(RenderTexture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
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

    private void Draw(RenderTexture2D kept, int h, List<(int X, int Y, int W, int H)> spans)
    {
        Raylib.BeginShaderMode(_shader);
        foreach (var (x, y, sw, sh) in spans)
        {
            Raylib.DrawTextureRec(kept.Texture, new Rectangle(x, y, sw, -sh), new Vector2(x, h - y - sh), Color.White);
        }

        Raylib.EndShaderMode();
    }
}
