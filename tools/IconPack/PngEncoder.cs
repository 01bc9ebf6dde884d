/*
 * Wraps the image's own pixel array in a Skia pixmap and encodes it, without copying the pixels
 * into a bitmap first.
 */
using System.Runtime.InteropServices;
using CalmToybox.Platform.Drawing;
using SkiaSharp;

namespace CalmToybox.IconPack;

/// <summary>Straight-alpha RGBA images to PNG bytes.</summary>
internal static class PngEncoder
{
    public static byte[] Encode(Image image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia reads through a raw address, so the array must stay pinned until encoding ends; the
        // finally block releases it even on failure.
        var handle = GCHandle.Alloc(image.Rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), image.Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed for " + image.Name);
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
