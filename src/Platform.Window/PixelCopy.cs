using System.Runtime.InteropServices;
using Raylib_cs;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Copies a kept picture made at the window's size into what is being drawn to (the window, or another
/// picture of that size) as it is, pixel for pixel. The driver is asked for a plain copy between framebuffers,
/// which a software rasteriser does for far less than it takes to shade a window-sized quad. When the window's
/// framebuffer is not the picture's size (a high-density screen), the copy is a quad drawn without blending.
/// Only for whole pictures: each copy has a fixed cost in the driver, so many small ones cost more than quads.
/// </summary>
internal static partial class PixelCopy
{
    private const uint BothFramebuffers = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const int ColourBit = 0x4000;

    /// <summary>The whole of <paramref name="kept"/>, <paramref name="w"/> × <paramref name="h"/>, over what is being drawn to.</summary>
    public static void Whole(RenderTexture2D kept, int w, int h)
    {
        // What is batched so far is drawn first, so the copy lands over it and under everything drawn after.
        Rlgl.DrawRenderBatchActive();
        var target = Rlgl.GetActiveFramebuffer();
        if (target != 0 || (Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h))
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, kept.Id);
            Blit(0, 0, w, h, 0, 0, w, h, ColourBit);
            Rlgl.BindFramebuffer(BothFramebuffers, target);
            return;
        }

        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(kept.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // The library's own binding of this call takes no arguments; the native one takes two corners of each
    // rectangle and a mask.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
