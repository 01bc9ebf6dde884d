using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Window;

/// <summary>
/// The pictures a run of draws shows that have no texture yet, so they can all be made before the first of those
/// draws: each once, in the order first drawn, with the finest mip level any of its visible draws reads.
/// </summary>
internal static class FirstShowings
{
    /// <summary>
    /// Fills <paramref name="into"/> (emptied first) from commands <paramref name="from"/>..<paramref name="to"/> of
    /// <paramref name="commands"/>: quads with a picture that <paramref name="occlusion"/> lets show, that are drawn at
    /// all (some size, some opacity), and whose picture <paramref name="held"/> does not already have a texture for.
    /// Levels are judged as <see cref="SampledLevels.Finest"/> does at <paramref name="zoom"/>.
    /// </summary>
    public static void Find(List<DrawCommand> commands, int from, int to, Occlusion occlusion, Predicate<Image> held, float zoom, List<(Image Image, int Needs)> into)
    {
        into.Clear();
        for (var i = from; i < to; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Quad || c.Image is not { } image || !occlusion.IsVisible(i) || held(image))
            {
                continue;
            }

            var w = MathF.Abs(c.Size.X);
            var h = MathF.Abs(c.Size.Y);
            if (!(w > 0f && h > 0f && c.Tint.A > 0f))
            {
                continue;
            }

            var needs = SampledLevels.Finest(image.Width, image.Height, w, h, c.RotationDegrees, zoom);
            var at = into.Count - 1;
            while (at >= 0 && !ReferenceEquals(into[at].Image, image))
            {
                at--;
            }

            if (at < 0)
            {
                into.Add((image, needs));
            }
            else if (needs < into[at].Needs)
            {
                into[at] = (image, needs);
            }
        }
    }
}
