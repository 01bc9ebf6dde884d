/*
 * Turns leg measurements in world units into SVG text and hands that text, with a name, to the art
 * library, which gives back a sprite. HalfWidth is the shared source of the leg's shape: the leg,
 * fuzz, guides and sticker pieces read it, so a change to its table moves them together. X and Y
 * map world positions into the leg picture's box, while Shorts and Piece use local mappings for
 * boxes of their own. F writes the computed coordinates, and Layout supplies repeatable scatter.
 * No mutable state is kept between calls, so the pictures can be made in any order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// The wax level's pictures, drawn as SVG in code because their shapes follow the legs' outline: the legs
/// and feet, the fine hair, the hairs, the wax dabs, the guides, the sticker pieces with their clean skin
/// and their waxy undersides, the strip, the towel and the finale's bits. Sizes are world units (one is
/// 192 canvas pixels); every picture is drawn about its centre.
/// </summary>
public static class WaxStripArt
{
    /// <summary>Top of the legs (hidden under the shorts), world units.</summary>
    public const float LegTop = 3.95f;

    /// <summary>Height of the ankle, where the foot begins.</summary>
    public const float Ankle = -3.1f;

    /// <summary>Bottom of the toes.</summary>
    public const float LegBottom = -4.3f;

    /// <summary>Half the width of a leg picture (it holds the widest thigh).</summary>
    public const float LegHalfBox = 1.15f;

    /// <summary>
    /// Scales only what passes through Px or the local mappings. Numbers written straight into the
    /// SVG texts, such as stroke widths or the strip's 330 by 118 box, are already pixels and do
    /// not follow it: at 192 pixels per unit the strip comes out 330 / 192 = 1.72 units wide.
    /// </summary>
    private const float Ppu = Canvas.PixelsPerUnit;
    /// <summary>
    /// The edge and middle shades are used by both the leg and the clean skin patches laid over it,
    /// so changing them here keeps the two matching.
    /// </summary>
    private const string SkinEdge = "#e0a184";
    private const string SkinMid = "#f6cdb1";
    private const string SkinLight = "#fbdcc6";
    /// <summary>
    /// Used by Hair. The hairs on a piece's underside write the same colour out literally, so a
    /// change here must be repeated there to keep pulled hairs looking like the ones on the leg.
    /// </summary>
    private const string Ink = "#5b3b2c";

    // (height, half width) down a leg, from the thigh to the ankle.
    private static readonly (float Y, float W)[] s_outline =
    [
        (4.3f, 1.02f), (3.95f, 1.0f), (3.0f, 0.96f), (2.1f, 0.86f), (1.35f, 0.7f), (0.95f, 0.67f), (0.35f, 0.76f),
        (-0.5f, 0.74f), (-1.5f, 0.6f), (-2.4f, 0.45f), (-3.1f, 0.38f), (-3.4f, 0.4f),
    ];

    /// <summary>Half the width of a leg at height y (world units), for heights between the thigh and the ankle.</summary>
    public static float HalfWidth(float y)
    {
        // The table must stay sorted from the highest point to the lowest, because the search
        // below takes the first point at or under y.
        var k = s_outline;
        // Heights above the table keep the first width, 1.02, and the return after the loop does
        // the same below it with 0.4, so any height gives a usable width.
        if (y >= k[0].Y)
        {
            return k[0].W;
        }

        for (var i = 1; i < k.Length; i++)
        {
            // The first hit means y lies under point i - 1 and at or above point i, which makes
            // these two the ends of the segment.
            if (y >= k[i].Y)
            {
                // Catmull-Rom between the two nearest points, so the outline has no corners.
                var p0 = k[Math.Max(0, i - 2)].W;
                var p1 = k[i - 1].W;
                var p2 = k[i].W;
                // The outer neighbours only bend the curve. At either end of the table there is
                // none, so the index is clamped and the end point serves twice.
                var p3 = k[Math.Min(k.Length - 1, i + 1)].W;
                // Runs from 0 at the upper point to 1 at the lower one, so it grows as y falls.
                // For y = 2.55, between 3.0 and 2.1, it is 0.45 / 0.9 = 0.5.
                var t = (k[i - 1].Y - y) / (k[i - 1].Y - k[i].Y);
                // Passes exactly through the table's points: t = 1 gives p2. For y = 2.55 the four
                // widths are 1.0, 0.96, 0.86 and 0.7, and the result is about 0.918, slightly
                // fuller than the 0.91 of a straight line.
                return 0.5f * ((2f * p1) + ((-p0 + p2) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t * t) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t * t * t));
            }
        }

        return k[^1].W;
    }

    /// <summary>A left leg with its foot, the big toe on the right (mirror it for the right leg).</summary>
    public static Sprite Leg(ArtLibrary art)
    {
        // The box is 2.3 by 8.25 units, or 441.6 by 1584 pixels. Fuzz and Guides open the same
        // box, so their sprites line up with the leg when placed at the same position.
        var w = Px(LegHalfBox * 2f);
        var h = Px(LegTop - LegBottom);
        var outline = LegPath();
        var svg = new StringBuilder();
        Open(svg, w, h);
        // The gradient is fixed to leg positions -1 to 1 and not to the shape's own bounds, so
        // that the clean skin patches can repeat it and meet the leg in the same shade. The faint
        // offset copy of the outline comes first because later shapes paint over earlier ones.
        svg.Append(CultureInfo.InvariantCulture, $"""
            <defs>
              <linearGradient id="skin" gradientUnits="userSpaceOnUse" x1="{F(X(-1f))}" y1="0" x2="{F(X(1f))}" y2="0">
                <stop offset="0" stop-color="{SkinEdge}"/><stop offset="0.22" stop-color="{SkinMid}"/>
                <stop offset="0.42" stop-color="{SkinLight}"/><stop offset="0.7" stop-color="{SkinMid}"/><stop offset="1" stop-color="{SkinEdge}"/>
              </linearGradient>
              <radialGradient id="knee" cx="0.5" cy="0.45" r="0.5"><stop offset="0" stop-color="#fde3d2"/><stop offset="1" stop-color="#fde3d2" stop-opacity="0"/></radialGradient>
            </defs>
            <path d="{outline}" fill="#8a4f3a" fill-opacity="0.16" transform="translate(7 9)"/>
            <path d="{outline}" fill="url(#skin)" stroke="#cf8e70" stroke-opacity="0.7" stroke-width="3"/>
            <ellipse cx="{F(X(0f))}" cy="{F(Y(1.2f))}" rx="{F(Px(0.36f))}" ry="{F(Px(0.28f))}" fill="url(#knee)"/>
            <path d="M{F(X(-0.24f))} {F(Y(0.92f))} Q{F(X(0f))} {F(Y(0.8f))} {F(X(0.24f))} {F(Y(0.92f))}" stroke="#d9967a" stroke-opacity="0.5" stroke-width="3" fill="none" stroke-linecap="round"/>
            <path d="M{F(X(-0.2f))} {F(Y(1.5f))} Q{F(X(0f))} {F(Y(1.58f))} {F(X(0.2f))} {F(Y(1.5f))}" stroke="#d9967a" stroke-opacity="0.35" stroke-width="3" fill="none" stroke-linecap="round"/>
            <path d="M{F(X(-0.1f))} {F(Y(0.55f))} C{F(X(-0.16f))} {F(Y(-0.6f))} {F(X(-0.12f))} {F(Y(-1.8f))} {F(X(-0.06f))} {F(Y(-2.7f))}" stroke="#ffffff" stroke-opacity="0.22" stroke-width="{F(Px(0.12f))}" fill="none" stroke-linecap="round"/>
            <path d="M{F(X(0.26f))} {F(Y(-2.86f))} q{F(Px(0.06f))} {F(Px(0.08f))} 0 {F(Px(0.16f))}" stroke="#d9967a" stroke-opacity="0.5" stroke-width="3" fill="none" stroke-linecap="round"/>
            <path d="M{F(X(-0.26f))} {F(Y(-2.9f))} q{F(Px(-0.05f))} {F(Px(0.08f))} 0 {F(Px(0.16f))}" stroke="#d9967a" stroke-opacity="0.45" stroke-width="3" fill="none" stroke-linecap="round"/>
            """);

        // Toes along the bottom, biggest inside; each with a small nail.
        (float X, float R)[] toes = [(0.33f, 0.15f), (0.09f, 0.115f), (-0.11f, 0.105f), (-0.29f, 0.095f), (-0.45f, 0.085f)];
        // Drawn after the foot so the toes cover its lower edge; in the list, x falls from the big
        // toe on the inside to the little toe on the outside.
        foreach (var (tx, r) in toes)
        {
            // Each toe stands on the bottom line by its own radius, then rises with its distance
            // from the big toe. The big toe's centre is at -4.3 + 0.15 + 0.02 = -4.13; the little
            // toe's is at -4.3 + 0.085 + 0.02 + 0.78 × 0.12 = about -4.10, so the row of tips
            // curves upward.
            var cy = LegBottom + r + 0.02f + (MathF.Abs(tx - 0.33f) * 0.12f);
            // The nail's centre is 0.3 of a radius lower in world height, which puts it nearer the
            // tip, since world heights grow upward while SVG's grow downward.
            svg.Append(CultureInfo.InvariantCulture, $"""
                <ellipse cx="{F(X(tx))}" cy="{F(Y(cy))}" rx="{F(Px(r))}" ry="{F(Px(r * 1.15f))}" fill="{SkinMid}" stroke="#cf8e70" stroke-opacity="0.7" stroke-width="3"/>
                <ellipse cx="{F(X(tx))}" cy="{F(Y(cy - (r * 0.3f)))}" rx="{F(Px(r * 0.5f))}" ry="{F(Px(r * 0.42f))}" fill="#fde8e6" stroke="#e9b6a8" stroke-width="2"/>
                """);
        }

        svg.Append("</svg>");
        return art.FromSvg("wax/leg", svg.ToString());
    }

    /// <summary>The fine fuzz over a left leg (the same box as <see cref="Leg"/>).</summary>
    public static Sprite Fuzz(ArtLibrary art)
    {
        var svg = new StringBuilder();
        Open(svg, Px(LegHalfBox * 2f), Px(LegTop - LegBottom));
        svg.Append("""<g stroke="#8a5a44" stroke-opacity="0.3" stroke-width="2" stroke-linecap="round" fill="none">""");
        // The fixed seed gives the same fuzz each time. Every hair takes four numbers in a set
        // order (height, side, length, lean), so adding, removing or reordering a draw rearranges
        // the hairs that follow.
        var rng = new Layout(77);
        for (var i = 0; i < 260; i++)
        {
            var y = rng.Range(-3.0f, 3.5f);
            // The height is drawn first because the room sideways depends on it. The 0.08 keeps
            // roots off the leg's edge, and even at the narrowest height used, -3.0, roughly 0.3
            // is left on each side.
            var half = HalfWidth(y) - 0.08f;
            var x = rng.Range(-half, half);
            var len = rng.Range(0.035f, 0.07f);
            var lean = rng.Range(-0.025f, 0.025f);
            // The curve is relative to the root, and its positive second numbers make the hair
            // hang down the leg. The tip leans 1.6 times as far as the control point, which gives
            // a slight bend.
            svg.Append(CultureInfo.InvariantCulture, $"""<path d="M{F(X(x))} {F(Y(y))} q{F(Px(lean))} {F(Px(len * 0.5f))} {F(Px(lean * 1.6f))} {F(Px(len))}"/>""");
        }

        svg.Append("</g></svg>");
        return art.FromSvg("wax/fuzz", svg.ToString());
    }

    /// <summary>The shorts over the tops of both legs (5.3 × 0.9 world units, centred between the legs).</summary>
    public static Sprite Shorts(ArtLibrary art)
    {
        var w = 5.3f;
        var h = 0.9f;
        // The shorts have their own mapping because their box is centred on zero, between the
        // legs, while X and Y measure from the leg picture's left edge and top.
        float Sx(float x) => (x + (w / 2f)) * Ppu;
        float Sy(float y) => (h / 2f - y) * Ppu;
        // The hem lies (0.45 + 0.3) × 192 = 144 pixels down a box 172.8 pixels high. What is left
        // below holds the sagging curves of the legs and the shadow, which is moved down by 10.
        var hem = -0.3f;
        // Runs along the top, down the right side, then back along the hem from right to left,
        // with a notch at the middle where the curve is pulled up between the legs. Plain
        // interpolation is enough here because F already returns culture-free text.
        var path = $"M0 0 H{F(Px(w))} V{F(Sy(hem))} Q{F(Sx(1.35f))} {F(Sy(hem - 0.08f))} {F(Sx(0.1f))} {F(Sy(hem + 0.04f))} Q{F(Sx(0f))} {F(Sy(0.05f))} {F(Sx(-0.1f))} {F(Sy(hem + 0.04f))} Q{F(Sx(-1.35f))} {F(Sy(hem - 0.08f))} 0 {F(Sy(hem))} Z";
        var svg = new StringBuilder();
        Open(svg, Px(w), Px(h));
        svg.Append(CultureInfo.InvariantCulture, $"""
            <defs><linearGradient id="cloth" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#9f92dc"/><stop offset="1" stop-color="#b5a9ea"/></linearGradient></defs>
            <path d="{path}" fill="#4f3c7a" fill-opacity="0.18" transform="translate(0 10)"/>
            <path d="{path}" fill="url(#cloth)"/>
            <path d="M8 {F(Sy(hem + 0.09f))} Q{F(Sx(-1.35f))} {F(Sy(hem + 0.01f))} {F(Sx(-0.16f))} {F(Sy(hem + 0.12f))} M{F(Sx(0.16f))} {F(Sy(hem + 0.12f))} Q{F(Sx(1.35f))} {F(Sy(hem + 0.01f))} {F(Px(w) - 8f)} {F(Sy(hem + 0.09f))}" stroke="#ffffff" stroke-opacity="0.75" stroke-width="4" stroke-dasharray="14 10" fill="none" stroke-linecap="round"/>
            <path d="M{F(Sx(0f))} 0 V{F(Sy(0.1f))}" stroke="#8074c4" stroke-width="4"/>
            </svg>
            """);
        return art.FromSvg("wax/shorts", svg.ToString());
    }

    /// <summary>The soft bath mat the legs rest on.</summary>
    public static Sprite Mat(ArtLibrary art, Vector2 size)
    {
        // The size is the caller's, but corner radii, the stitched border's inset of 22 and the
        // dot spacing are fixed in pixels, so a larger mat gets more dots and not bigger ones.
        var w = Px(size.X);
        var h = Px(size.Y);
        var svg = new StringBuilder();
        Open(svg, w, h);
        svg.Append(CultureInfo.InvariantCulture, $"""
            <defs><linearGradient id="mat" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#d8efe9"/><stop offset="1" stop-color="#c3e4dc"/></linearGradient></defs>
            <rect x="0" y="0" width="{F(w)}" height="{F(h)}" rx="56" fill="url(#mat)"/>
            <rect x="22" y="22" width="{F(w - 44f)}" height="{F(h - 44f)}" rx="40" fill="none" stroke="#ffffff" stroke-opacity="0.8" stroke-width="5" stroke-dasharray="16 12"/>
            <g fill="#ffffff" fill-opacity="0.35">
            """);
        // Dots keep at least 50 pixels from the right and bottom edges; a mat of 120 pixels or
        // less in either direction gets none.
        for (var y = 70f; y < h - 50f; y += 64f)
        {
            // Shifts every other row by half a step. At y = 70, 70 / 64 cuts to 1, so the row
            // starts at 102; at y = 134 it cuts to 2 and the row starts at 70.
            for (var x = 70f + ((int)(y / 64f) % 2 * 32f); x < w - 50f; x += 64f)
            {
                svg.Append(CultureInfo.InvariantCulture, $"""<circle cx="{F(x)}" cy="{F(y)}" r="5"/>""");
            }
        }

        svg.Append("</g></svg>");
        return art.FromSvg("wax/mat", svg.ToString());
    }

    /// <summary>One dark hair (0.08 × 0.24 world units); three shapes.</summary>
    public static Sprite Hair(ArtLibrary art, int shape)
    {
        string[] paths = ["M8 44 C5 32 11 20 7 4", "M8 44 C10 30 4 18 8 4", "M7 44 C8 34 12 26 9 6 C8 4 7 4 6 5"];
        // Shapes past the last wrap round, so 4 gives the second path, and the name below uses the
        // same remainder. The number must not be negative, since the remainder would then be a
        // negative index.
        var d = paths[shape % paths.Length];
        // The root is at the bottom of the box, where the small dot marks the pore, and the hair
        // grows upward from it.
        return art.FromSvg("wax/hair" + (shape % paths.Length), $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="16" height="48" viewBox="0 0 16 48">
              <path d="{d}" stroke="{Ink}" stroke-width="2.8" stroke-linecap="round" fill="none"/>
              <circle cx="8" cy="44" r="2" fill="{Ink}" fill-opacity="0.7"/>
            </svg>
            """);
    }

    /// <summary>A thin, glossy smear of warm honey wax (0.66 × 0.44 world units); three shapes.</summary>
    public static Sprite WaxDab(ArtLibrary art, int shape)
    {
        shape %= 3;
        const float w = 128f;
        const float h = 86f;
        // A seed for each shape shifts the two ripples below differently, so the three dabs differ
        // in outline but each stays the same on every run.
        var rng = new Layout(300 + shape);
        var phase1 = rng.Range(0f, 6.28f);
        var phase2 = rng.Range(0f, 6.28f);
        var d = new StringBuilder();
        const int n = 56;
        // The last step lands on a full turn and so repeats the first point, letting the outline
        // close without a gap.
        for (var i = 0; i <= n; i++)
        {
            var a = i / (float)n * MathF.Tau;
            // Ripples of 3 and 7 waves make the edge uneven. Both counts must be whole, or the
            // outline would not meet itself after a full turn. The radius stays between 0.88 and
            // 1.12, so the dab reaches at most 56 × 1.12 = 62.7 pixels sideways, inside the half
            // width of 64.
            var r = 1f + (0.07f * MathF.Sin((3f * a) + phase1)) + (0.05f * MathF.Sin((7f * a) + phase2));
            d.Append(i == 0 ? "M" : "L").Append(F((w / 2f) + (MathF.Cos(a) * r * 56f))).Append(' ').Append(F((h / 2f) + (MathF.Sin(a) * r * 33f)));
        }

        d.Append('Z');
        var cx = w / 2f;
        var cy = h / 2f;
        return art.FromSvg("wax/dab" + shape, $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{F(w)}" height="{F(h)}" viewBox="0 0 {F(w)} {F(h)}">
              <defs><radialGradient id="honey" cx="0.45" cy="0.4" r="0.6"><stop offset="0" stop-color="#ffe6a0" stop-opacity="0.75"/><stop offset="0.7" stop-color="#f6c05a" stop-opacity="0.72"/><stop offset="1" stop-color="#e6a23e" stop-opacity="0.85"/></radialGradient></defs>
              <path d="{d}" fill="url(#honey)" stroke="#dc9a3a" stroke-opacity="0.25" stroke-width="2"/>
              <path d="M{F(cx - 34f)} {F(cy - 6f)} Q{F(cx - 12f)} {F(cy - 20f)} {F(cx + 22f)} {F(cy - 16f)}" stroke="#ffffff" stroke-opacity="0.7" stroke-width="5" stroke-linecap="round" fill="none"/>
              <path d="M{F(cx + 12f)} {F(cy + 14f)} Q{F(cx + 26f)} {F(cy + 10f)} {F(cx + 36f)} {F(cy + 2f)}" stroke="#ffffff" stroke-opacity="0.35" stroke-width="3" stroke-linecap="round" fill="none"/>
              <circle cx="{F(cx - 18f)}" cy="{F(cy + 10f)}" r="2.5" fill="#ffffff" fill-opacity="0.5"/>
            </svg>
            """);
    }

    /// <summary>Dashed outlines on a left leg where the stickers will lie: the strip phase's guides.</summary>
    public static Sprite Guides(ArtLibrary art, float top, float pieceHeight, int pieces, float margin)
    {
        var svg = new StringBuilder();
        Open(svg, Px(LegHalfBox * 2f), Px(LegTop - LegBottom));
        svg.Append("""<g fill="none" stroke="#ffffff" stroke-opacity="0.85" stroke-width="5" stroke-dasharray="18 12" stroke-linecap="round">""");
        // The pieces are taken as equal in height and stacked downward from the top without gaps.
        var bottom = top - (pieces * pieceHeight);
        var d = new StringBuilder();
        // Goes down the right side in steps of 0.05. The 0.001 allows for rounding that builds up
        // over repeated subtraction, which could otherwise drop the last point.
        for (var y = top; y >= bottom - 0.001f; y -= 0.05f)
        {
            d.Append(d.Length == 0 ? "M" : "L").Append(F(X(HalfWidth(y) - margin))).Append(' ').Append(F(Y(y)));
        }

        // Comes back up the left side, so the line between the two loops forms the bottom edge and
        // the closing Z forms the top.
        for (var y = bottom; y <= top + 0.001f; y += 0.05f)
        {
            d.Append('L').Append(F(X(-(HalfWidth(y) - margin)))).Append(' ').Append(F(Y(y)));
        }

        d.Append('Z');
        svg.Append(CultureInfo.InvariantCulture, $"""<path d="{d}"/>""");
        svg.Append("</g></svg>");
        return art.FromSvg("wax/guides", svg.ToString());
    }

    /// <summary>Which face of a sticker piece to draw.</summary>
    public enum PieceFace
    {
        /// <summary>The cloth as it lies on the leg.</summary>
        Cloth,

        /// <summary>The underside, with wax and the hairs it pulled out.</summary>
        Underside,

        /// <summary>The clean, freshly waxed skin left beneath.</summary>
        CleanSkin,
    }

    /// <summary>
    /// One sticker piece of a left leg between heights <paramref name="top"/> and <paramref name="bottom"/>,
    /// following the leg's outline less <paramref name="margin"/>, drawn about the piece's middle.
    /// <paramref name="index"/> tells the first piece (rounded top) and the last (rounded bottom).
    /// </summary>
    public static Sprite Piece(ArtLibrary art, PieceFace face, int index, int count, float top, float bottom, float margin)
    {
        // Only the two ends are measured. The extra 0.02 and the 10 pixel pad leave room for the
        // leg to bulge between them by about 0.07 units before the picture would cut it off; the
        // pad also holds the shadow and the strokes.
        var half = MathF.Max(HalfWidth(top), HalfWidth(bottom)) - margin + 0.02f;
        var pad = 10f;
        var w = Px(half * 2f) + (2f * pad);
        var h = Px(top - bottom) + (2f * pad);
        // Taken before the clean skin's ends are moved below, as are the width and height, so the
        // three faces of a piece share one box and one centre and can be swapped in place.
        var mid = (top + bottom) / 2f;
        // Zero is the leg's centre line, not the middle of the piece's outline, so a piece set on
        // that line at its middle height covers its own stretch of leg.
        float Lx(float x) => (w / 2f) + Px(x);
        float Ly(float y) => (h / 2f) - Px(y - mid);

        // The outline: the leg's sides (less the margin), straight across at the joins, rounded at the ends.
        if (face == PieceFace.CleanSkin)
        {
            // Neighbouring patches overlap a little, so no seam shows where they meet.
            top += index == 0 ? 0f : 0.02f;
            // Both neighbours grow by 0.02, giving an overlap of 0.04 units. The leg's own two
            // ends are left alone, and the added 3.84 pixels fit inside the pad.
            bottom -= index == count - 1 ? 0f : 0.02f;
        }

        var d = new StringBuilder();
        var round = 0.12f;
        // A rounded end stops its sides 0.12 early and leaves the corner curves to finish the
        // height: a first piece with its top at 3.0 starts its sides at 2.88. With a count of 1
        // both ends are rounded, so the piece must be taller than 0.24.
        var topY = index == 0 ? top - round : top;
        var bottomY = index == count - 1 ? bottom + round : bottom;
        for (var y = topY; y >= bottomY - 0.001f; y -= 0.05f)
        {
            d.Append(d.Length == 0 ? "M" : "L").Append(F(Lx(HalfWidth(y) - margin))).Append(' ').Append(F(Ly(y)));
        }

        // The steps of 0.05 may stop short of the end when the height is not a multiple of them,
        // so the exact corner is added.
        d.Append('L').Append(F(Lx(HalfWidth(bottomY) - margin))).Append(' ').Append(F(Ly(bottomY)));
        if (index == count - 1)
        {
            // The order matters: the path arrives on the right, so the right corner is curved
            // first, then the straight edge, then the left corner, ending where the left side
            // begins.
            var r = HalfWidth(bottom) - margin;
            d.Append(CultureInfo.InvariantCulture, $"Q{F(Lx(r))} {F(Ly(bottom))} {F(Lx(r - round))} {F(Ly(bottom))} L{F(Lx(-(r - round)))} {F(Ly(bottom))} Q{F(Lx(-r))} {F(Ly(bottom))} {F(Lx(-r))} {F(Ly(bottomY))}");
        }
        else
        {
            d.Append('L').Append(F(Lx(-(HalfWidth(bottom) - margin)))).Append(' ').Append(F(Ly(bottom)));
        }

        for (var y = bottomY; y <= topY + 0.001f; y += 0.05f)
        {
            d.Append('L').Append(F(Lx(-(HalfWidth(y) - margin)))).Append(' ').Append(F(Ly(y)));
        }

        if (index == 0)
        {
            // The mirror of the bottom end: from the left side over the top to the point where the
            // outline began. Other pieces need nothing here, as the closing Z draws their straight
            // top.
            var r = HalfWidth(top) - margin;
            d.Append(CultureInfo.InvariantCulture, $"L{F(Lx(-r))} {F(Ly(topY))} Q{F(Lx(-r))} {F(Ly(top))} {F(Lx(-(r - round)))} {F(Ly(top))} L{F(Lx(r - round))} {F(Ly(top))} Q{F(Lx(r))} {F(Ly(top))} {F(Lx(r))} {F(Ly(topY))}");
        }

        d.Append('Z');
        var outline = d.ToString();
        var svg = new StringBuilder();
        Open(svg, w, h);
        switch (face)
        {
            case PieceFace.Cloth:
                svg.Append(CultureInfo.InvariantCulture, $"""
                    <defs>
                      <linearGradient id="cloth" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#efe4cf"/><stop offset="0.35" stop-color="#fffaf0"/><stop offset="0.7" stop-color="#fbf4e6"/><stop offset="1" stop-color="#eadcc2"/></linearGradient>
                      <clipPath id="c"><path d="{outline}"/></clipPath>
                    </defs>
                    <path d="{outline}" fill="#7a5a3a" fill-opacity="0.18" transform="translate(3 5)"/>
                    <path d="{outline}" fill="url(#cloth)"/>
                    <g clip-path="url(#c)" stroke="#e2d3b8" stroke-opacity="0.6" stroke-width="2">
                    """);
                // Starts a full height left of the box because each thread climbs to the right by
                // that height. The first one ends at the top left corner, so no part of the cloth
                // is left bare; the clip path trims what falls outside.
                for (var x = -h; x < w; x += 14f)
                {
                    svg.Append(CultureInfo.InvariantCulture, $"""<path d="M{F(x)} {F(h)} L{F(x + h)} 0"/>""");
                }

                svg.Append("</g>");
                svg.Append(CultureInfo.InvariantCulture, $"""<path d="{outline}" fill="none" stroke="#d9c6a4" stroke-width="2.5"/>""");
                // A dashed tear line marks the join with the next piece, set 2 pixels above the
                // edge; the last piece has no neighbour below.
                if (index < count - 1)
                {
                    var r = HalfWidth(bottom) - margin - 0.06f;
                    svg.Append(CultureInfo.InvariantCulture, $"""<path d="M{F(Lx(-r))} {F(Ly(bottom) - 2f)} H{F(Lx(r))}" stroke="#cdb58d" stroke-width="3" stroke-dasharray="6 7"/>""");
                }

                svg.Append(CultureInfo.InvariantCulture, $"""<ellipse cx="{F(Lx(-0.2f))}" cy="{F(Ly(mid + 0.12f))}" rx="{F(Px(0.26f))}" ry="{F(Px(0.05f))}" fill="#ffffff" fill-opacity="0.55"/>""");
                if (index == 0)
                {
                    // The first piece's outer corner is lifted a little: a tab that asks to be pulled.
                    var r = HalfWidth(top) - margin;
                    // The three corners of the tab sit on the left, which is the outer side of a
                    // left leg and changes over when the picture is mirrored. The tab is added
                    // after the cloth and its outline so that it lies on top.
                    var ax = Lx(-r + 0.03f);
                    var ay = Ly(top - 0.3f);
                    var bx = Lx(-r + 0.3f);
                    var by = Ly(top - 0.02f);
                    var cx = Lx(-r + 0.3f);
                    var cy = Ly(top - 0.34f);
                    svg.Append(CultureInfo.InvariantCulture, $"""
                        <path d="M{F(ax)} {F(ay)} L{F(bx)} {F(by)} L{F(cx + 6f)} {F(cy + 8f)} Z" fill="#5a3a20" fill-opacity="0.18"/>
                        <path d="M{F(ax)} {F(ay)} L{F(bx)} {F(by)} Q{F(cx + 4f)} {F(cy - 6f)} {F(cx)} {F(cy)} Z" fill="#f6d98f" stroke="#dcb56a" stroke-width="2.5" stroke-linejoin="round"/>
                        <path d="M{F(ax + 10f)} {F(ay - 4f)} L{F(cx - 6f)} {F(cy - 4f)}" stroke="#ffffff" stroke-opacity="0.6" stroke-width="3" stroke-linecap="round"/>
                        """);
                }

                break;
            case PieceFace.Underside:
                svg.Append(CultureInfo.InvariantCulture, $"""
                    <defs><clipPath id="c"><path d="{outline}"/></clipPath></defs>
                    <path d="{outline}" fill="#6b4a2a" fill-opacity="0.22" transform="translate(5 9)"/>
                    <path d="{outline}" fill="#f4dfae"/>
                    <g clip-path="url(#c)">
                    """);
                // Seeding by index gives each piece its own pattern. Wax spots and hairs draw from
                // the same source in turn, so changing the number of spots also moves the hairs.
                var rng = new Layout(500 + index);
                for (var i = 0; i < 5; i++)
                {
                    svg.Append(CultureInfo.InvariantCulture, $"""<ellipse cx="{F(rng.Range(0.15f, 0.85f) * w)}" cy="{F(rng.Range(0.2f, 0.8f) * h)}" rx="{F(rng.Range(18f, 40f))}" ry="{F(rng.Range(10f, 20f))}" fill="#efb955" fill-opacity="0.75"/>""");
                }

                svg.Append("""<g stroke="#5b3b2c" stroke-width="2.6" stroke-linecap="round" fill="none">""");
                for (var i = 0; i < 9; i++)
                {
                    // Places are fractions of the box, kept away from its borders; whatever still
                    // crosses the outline is cut by the clip path.
                    var x = rng.Range(0.15f, 0.85f) * w;
                    var y = rng.Range(0.2f, 0.8f) * h;
                    svg.Append(CultureInfo.InvariantCulture, $"""<path d="M{F(x)} {F(y)} q{F(rng.Range(-6f, 6f))} {F(rng.Range(-14f, -8f))} {F(rng.Range(-4f, 4f))} {F(rng.Range(-26f, -18f))}"/>""");
                }

                svg.Append("</g></g>");
                svg.Append(CultureInfo.InvariantCulture, $"""<path d="{outline}" fill="none" stroke="#dcc08a" stroke-width="2.5"/>""");
                break;
            default:
                // The same leg positions as the leg's own gradient, 192 pixels either side of the
                // centre line, so the shading runs on from the leg into the patch whatever the
                // patch's width.
                var left = Lx(-1f);
                var right = Lx(1f);
                svg.Append(CultureInfo.InvariantCulture, $"""
                    <defs>
                      <clipPath id="c"><path d="{outline}"/></clipPath>
                      <linearGradient id="skin" gradientUnits="userSpaceOnUse" x1="{F(left)}" y1="0" x2="{F(right)}" y2="0">
                        <stop offset="0" stop-color="{SkinEdge}"/><stop offset="0.22" stop-color="{SkinMid}"/>
                        <stop offset="0.42" stop-color="#fde2cf"/><stop offset="0.7" stop-color="#f9d3ba"/><stop offset="1" stop-color="{SkinEdge}"/>
                      </linearGradient>
                    </defs>
                    <path d="{outline}" fill="url(#skin)"/>
                    <path d="{outline}" fill="#ffb8a6" fill-opacity="0.1"/>
                    <rect x="{F(Lx(-0.2f))}" y="0" width="{F(Px(0.1f))}" height="{F(h)}" fill="#ffffff" fill-opacity="0.16" clip-path="url(#c)"/>
                    """);
                break;
        }

        svg.Append("</svg>");
        // The face and the index together keep the names apart, as in wax/piece-cloth0 and
        // wax/piece-cleanskin0.
        return art.FromSvg("wax/piece-" + face.ToString().ToLowerInvariant() + index, svg.ToString());
    }

    /// <summary>The wax strip: a cloth strip with a thick coat of honey wax and a paper grip (1.7 × 0.6).</summary>
    public static Sprite Strip(ArtLibrary art) => art.FromSvg("wax/strip", """
        <svg xmlns="http://www.w3.org/2000/svg" width="330" height="118" viewBox="0 0 330 118">
          <defs>
            <linearGradient id="wax" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffe9a8"/><stop offset="0.55" stop-color="#f7c868"/><stop offset="1" stop-color="#e9a844"/></linearGradient>
            <linearGradient id="grip" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#efe6d6"/></linearGradient>
          </defs>
          <rect x="6" y="10" width="318" height="98" rx="18" fill="url(#grip)" stroke="#dccdb2" stroke-width="3"/>
          <path d="M22 22 H250 Q266 22 268 36 L270 84 Q268 98 252 98 H22 Q12 98 12 86 V34 Q12 22 22 22 Z" fill="url(#wax)"/>
          <path d="M250 26 q10 30 4 66" stroke="#e29a3a" stroke-opacity="0.5" stroke-width="4" fill="none"/>
          <rect x="28" y="32" width="150" height="10" rx="5" fill="#ffffff" fill-opacity="0.6"/>
          <rect x="190" y="34" width="34" height="7" rx="3.5" fill="#ffffff" fill-opacity="0.45"/>
          <g fill="#c98a32" fill-opacity="0.35"><circle cx="60" cy="76" r="4"/><circle cx="100" cy="66" r="3"/><circle cx="140" cy="80" r="4"/><circle cx="188" cy="70" r="3"/><circle cx="224" cy="82" r="3.5"/></g>
          <g stroke="#cdbb9a" stroke-width="3" stroke-linecap="round"><path d="M288 30 V88 M300 30 V88 M312 30 V88"/></g>
        </svg>
        """);

    /// <summary>A soft shadow the size of the strip.</summary>
    public static Sprite StripShadow(ArtLibrary art) => art.FromSvg("wax/strip-shadow", """
        <svg xmlns="http://www.w3.org/2000/svg" width="340" height="128" viewBox="0 0 340 128">
          <rect x="12" y="16" width="316" height="96" rx="24" fill="#6b3a2a" fill-opacity="0.12"/>
          <rect x="18" y="22" width="304" height="84" rx="20" fill="#6b3a2a" fill-opacity="0.1"/>
        </svg>
        """);

    /// <summary>A folded white towel with blue stripes (1.5 × 1.05).</summary>
    public static Sprite Towel(ArtLibrary art) => art.FromSvg("wax/towel", """
        <svg xmlns="http://www.w3.org/2000/svg" width="290" height="204" viewBox="0 0 290 204">
          <defs><linearGradient id="t" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="#eef3f6"/></linearGradient></defs>
          <rect x="8" y="8" width="274" height="184" rx="30" fill="url(#t)" stroke="#d6e2ea" stroke-width="3"/>
          <rect x="8" y="36" width="274" height="20" fill="#9fd3e8"/>
          <rect x="8" y="64" width="274" height="8" fill="#9fd3e8"/>
          <rect x="8" y="140" width="274" height="20" fill="#9fd3e8"/>
          <path d="M8 100 H282" stroke="#d6e2ea" stroke-width="3"/>
          <path d="M30 112 Q145 124 260 112" stroke="#ffffff" stroke-width="5" fill="none" stroke-linecap="round"/>
          <g stroke="#dbe4ea" stroke-width="3" stroke-linecap="round">
            <path d="M24 178 v12 M44 178 v12 M64 178 v12 M84 178 v12 M104 178 v12 M124 178 v12 M144 178 v12 M164 178 v12 M184 178 v12 M204 178 v12 M224 178 v12 M244 178 v12 M264 178 v12"/>
          </g>
        </svg>
        """);

    /// <summary>A soft shadow the size of the towel.</summary>
    public static Sprite TowelShadow(ArtLibrary art) => art.FromSvg("wax/towel-shadow", """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="214" viewBox="0 0 300 214">
          <rect x="12" y="16" width="276" height="186" rx="36" fill="#3a4a5a" fill-opacity="0.12"/>
          <rect x="20" y="24" width="260" height="170" rx="30" fill="#3a4a5a" fill-opacity="0.1"/>
        </svg>
        """);

    /// <summary>A four-pointed sparkle (0.36 world units).</summary>
    public static Sprite Glint(ArtLibrary art) => art.FromSvg("wax/glint", """
        <svg xmlns="http://www.w3.org/2000/svg" width="70" height="70" viewBox="0 0 70 70">
          <circle cx="35" cy="35" r="14" fill="#ffffff" fill-opacity="0.35"/>
          <path d="M35 2 Q38 32 68 35 Q38 38 35 68 Q32 38 2 35 Q32 32 35 2 Z" fill="#ffffff"/>
          <circle cx="35" cy="35" r="5" fill="#fff6d8"/>
        </svg>
        """);

    /// <summary>A paper confetti bit, tinted when drawn.</summary>
    public static Sprite Confetti(ArtLibrary art) => art.FromSvg("wax/confetti", """
        <svg xmlns="http://www.w3.org/2000/svg" width="30" height="18" viewBox="0 0 30 18">
          <rect x="1" y="1" width="28" height="16" rx="4" fill="#ffffff"/>
        </svg>
        """);

    /// <summary>
    /// Writes only the opening tag, so the caller must add the closing one. The view box equals the
    /// size, which makes one SVG unit one pixel.
    /// </summary>
    private static void Open(StringBuilder svg, float w, float h) =>
        svg.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{F(w)}" height="{F(h)}" viewBox="0 0 {F(w)} {F(h)}">""");

    // The leg's outline in the leg picture's pixels: down the outside, round the toes, up the inside.
    private static string LegPath()
    {
        var d = new StringBuilder();
        // Starts 0.2 above the picture's top so that the outline's upper edge and its stroke fall
        // outside the box and leave no line there.
        for (var y = LegTop + 0.2f; y >= Ankle; y -= 0.05f)
        {
            d.Append(d.Length == 0 ? "M" : "L").Append(F(X(-HalfWidth(y)))).Append(' ').Append(F(Y(y)));
        }

        // Three curves make the foot: down its outer side, along under the toes, and up the inner
        // side. The last must end at the ankle's half width, where the next loop starts, or the
        // outline would show a kink.
        d.Append(CultureInfo.InvariantCulture, $"C{F(X(-0.42f))} {F(Y(-3.45f))} {F(X(-0.58f))} {F(Y(-3.8f))} {F(X(-0.55f))} {F(Y(-4.08f))}");
        d.Append(CultureInfo.InvariantCulture, $"Q{F(X(-0.1f))} {F(Y(-4.22f))} {F(X(0.45f))} {F(Y(-4.1f))}");
        d.Append(CultureInfo.InvariantCulture, $"C{F(X(0.52f))} {F(Y(-3.8f))} {F(X(0.4f))} {F(Y(-3.45f))} {F(X(HalfWidth(Ankle)))} {F(Y(Ankle))}");
        for (var y = Ankle; y <= LegTop + 0.2f; y += 0.05f)
        {
            d.Append('L').Append(F(X(HalfWidth(y)))).Append(' ').Append(F(Y(y)));
        }

        d.Append('Z');
        return d.ToString();
    }

    private static float Px(float world) => world * Ppu;

    /// <summary>
    /// Moves the leg's centre line to the middle of the box: -1.15 becomes 0 and 1.15 becomes
    /// 441.6.
    /// </summary>
    private static float X(float x) => Px(x + LegHalfBox);

    /// <summary>
    /// Turns heights over, as SVG counts downward: the leg's top, 3.95, becomes 0 and the bottom,
    /// -4.3, becomes 1584.
    /// </summary>
    private static float Y(float y) => Px(LegTop - y);

    /// <summary>
    /// The invariant culture is essential: a decimal comma would be read as a separator in path
    /// data. Two decimals keep the text short, so 28.7999 is written as 28.8.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A small fixed-seed source for hand-placed scatter, the same on every run and machine.</summary>
    internal sealed class Layout(int seed)
    {
        /// <summary>
        /// Setting the lowest bit keeps the state from being zero, a value the shifts in Range
        /// could never leave. The multiplication wraps round and puts neighbouring seeds, such as
        /// 500 and 501, far apart.
        /// </summary>
        private uint _state = ((uint)seed * 2654435761u) | 1u;

        public float Range(float lo, float hi)
        {
            // One xorshift step. The shifts and their order fix the whole sequence, so altering
            // them changes every scattered picture.
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // Uses the upper 24 bits, which a float holds exactly, divided by their largest value.
            // The fraction therefore runs from 0 to 1 with both ends possible, and hi itself can
            // come out.
            return lo + ((hi - lo) * ((_state >> 8) / 16777215f));
        }
    }
}
