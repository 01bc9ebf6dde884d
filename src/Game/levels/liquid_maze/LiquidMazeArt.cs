/*
 * Draws the maze level's pictures by writing SVG text and handing it to the engine's art store,
 * which gives back the sprites that LiquidMazeScene puts on its renderers. Box is the involved
 * one: it takes the same wall, frame and grate rectangles that become colliders and passes each
 * through Bar, which turns box units with y up into pixels with y down. Ball and Goal scale a 100
 * by 100 drawing to a world size, and Goal and Star share StarPath for their outline. Numbers
 * worked out in code go through F before they enter the markup.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>The maze level's pictures, drawn as SVG in code so each box's walls match its colliders exactly.</summary>
public static class LiquidMazeArt
{
    /// <summary>Floor, wall and frame colours of each box.</summary>
    public static readonly (string Floor, string Wall, string Frame)[] Themes =
    [
        ("#eaf7f1", "#7cc6a9", "#5fae8f"),
        ("#fff1e6", "#f0a47e", "#df8a63"),
        ("#f1ecfb", "#a893d8", "#8c75c6"),
        ("#eef6fc", "#86b6e0", "#6699cc"),
        ("#fdeef2", "#e98aa6", "#d66d8c"),
    ];

    /// <summary>
    /// Writes a number with a point as decimal mark and at most two decimals, so 12.5 gives "12.5"
    /// and 3 gives "3". A comma from the user's culture would break SVG attributes and paths;
    /// callers that interpolate without naming a culture rely on this.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A box: frame, floor, its walls and the water grate along its top; centred, <paramref name="side"/> world units square.</summary>
    public static Sprite Box(Engine engine, int index, float side, IReadOnlyList<(Vector2 Centre, Vector2 Size)> walls, IReadOnlyList<(Vector2 Centre, Vector2 Size)> bars)
    {
        // The theme wraps round, so index 5 takes the colours of index 0; a negative index would
        // throw.
        var (floor, wall, frame) = Themes[index % Themes.Length];
        var px = Canvas.PixelsPerUnit;
        var size = side * px;
        // Half the side stays in world units, unlike the pixel values around it, because Bar adds
        // it to box coordinates before scaling.
        var half = side / 2f;
        var inner = MazeLayouts.InnerSize * px;
        // Margin in pixels between the picture's edge and the floor. The scene passes a side of
        // InnerSize + 0.6, so the margin is 0.3 units: room for the 0.18 frame and 0.12 over. A
        // side under InnerSize + 0.36 would push the grate strip above the picture.
        var o = (size - inner) / 2f;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" width="{F(size)}" height="{F(size)}" viewBox="0 0 {F(size)} {F(size)}">""");
        sb.Append(CultureInfo.InvariantCulture, $"""<defs><linearGradient id="fl" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="{floor}"/></linearGradient></defs>""");
        // SVG paints in document order, so this soft shadow has to come first and the floor, walls
        // and bars after it.
        sb.Append(CultureInfo.InvariantCulture, $"""<rect x="{F(6)}" y="{F(14)}" width="{F(size - 12)}" height="{F(size - 14)}" rx="40" fill="#3b2f45" fill-opacity="0.14"/>""");
        // Inset by a fifth of the margin: with the scene's 0.3 units it starts 0.06 from the edge,
        // leaving a painted band 0.24 wide round the floor.
        sb.Append(CultureInfo.InvariantCulture, $"""<rect x="{F(o * 0.2f)}" y="{F(o * 0.2f)}" width="{F(size - (o * 0.4f))}" height="{F(size - (o * 0.4f))}" rx="34" fill="{frame}"/>""");
        sb.Append(CultureInfo.InvariantCulture, $"""<rect x="{F(o)}" y="{F(o)}" width="{F(inner)}" height="{F(inner)}" rx="10" fill="url(#fl)"/>""");

        // The grate's slots show through the frame's top edge as light gaps.
        var t = LiquidMazeScene.FrameThickness * px;
        // The strip is as tall as the frame is thick, plus 2 pixels that overlap the floor so no
        // frame colour shows between them.
        sb.Append(CultureInfo.InvariantCulture, $"""<rect x="{F(o)}" y="{F(o - t)}" width="{F(inner)}" height="{F(t + 2)}" fill="#ffffff" fill-opacity="0.85"/>""");
        // Neighbouring wall pieces overlap at corners; being one opaque colour, they join without
        // a visible seam.
        foreach (var (c, s) in walls)
        {
            Bar(sb, c, s, wall, half, px);
        }

        // Holds the frame's sides as well as the grate's bars. They must follow the white strip,
        // as they cover it everywhere but in the gaps.
        foreach (var (c, s) in bars)
        {
            Bar(sb, c, s, frame, half, px);
        }

        sb.Append("</svg>");
        // The index goes into the name, so each box's picture has its own.
        return engine.Art.FromSvg("liquid_maze/box" + index.ToString(CultureInfo.InvariantCulture), sb.ToString());
    }

    /// <summary>
    /// Adds one rectangle, given by centre and size in box units with the origin in the box's
    /// middle, as a bar with rounded ends.
    /// </summary>
    private static void Bar(StringBuilder sb, Vector2 centre, Vector2 size, string colour, float half, float px)
    {
        var x = (centre.X - (size.X / 2f) + half) * px;
        // SVG measures from the top down, so the top edge is half minus (centre.Y + size.Y / 2).
        // With half 2, px 100, centre (1, 0.5) and size (0.4, 0.1), x is 280 and y is 145.
        var y = (half - centre.Y - (size.Y / 2f)) * px;
        // Half the shorter side, which makes the ends full half-circles whether the bar lies or
        // stands.
        var r = MathF.Min(size.X, size.Y) * px / 2f;
        sb.Append(CultureInfo.InvariantCulture, $"""<rect x="{F(x)}" y="{F(y)}" width="{F(size.X * px)}" height="{F(size.Y * px)}" rx="{F(r)}" fill="{colour}"/>""");
    }

    /// <summary>A glossy marble of the given radius in world units.</summary>
    public static Sprite Ball(Engine engine, float radius)
    {
        // The view box is 100 wide whatever the radius, so only width and height change; the
        // disc's radius of 49 leaves a thin clear rim.
        var d = radius * 2f * Canvas.PixelsPerUnit;
        return engine.Art.FromSvg("liquid_maze/ball", $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{F(d)}" height="{F(d)}" viewBox="0 0 100 100">
              <defs>
                <radialGradient id="b" cx="0.38" cy="0.34" r="0.7">
                  <stop offset="0" stop-color="#fff4d6"/><stop offset="0.35" stop-color="#ffb45e"/><stop offset="1" stop-color="#d9613a"/>
                </radialGradient>
              </defs>
              <circle cx="50" cy="50" r="49" fill="url(#b)"/>
              <ellipse cx="36" cy="30" rx="15" ry="10" fill="#ffffff" fill-opacity="0.8"/>
            </svg>
            """);
    }

    /// <summary>The goal: a golden ring with a star in it, <paramref name="diameter"/> world units across.</summary>
    public static Sprite Goal(Engine engine, float diameter)
    {
        // The ring's radius of 46 plus half its stroke of 8 reaches 50, so its outer edge spans
        // exactly this diameter.
        var d = diameter * Canvas.PixelsPerUnit;
        return engine.Art.FromSvg("liquid_maze/goal", $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{F(d)}" height="{F(d)}" viewBox="0 0 100 100">
              <circle cx="50" cy="50" r="46" fill="#fff3c4" stroke="#f2b93b" stroke-width="8"/>
              <path d="{StarPath(50, 52, 30, 13)}" fill="#f2b93b"/>
            </svg>
            """);
    }

    /// <summary>A small five-pointed star for the win burst.</summary>
    public static Sprite Star(Engine engine, string colour, int n)
    {
        // Named by number, not colour, since the win burst uses one colour for two of its stars.
        return engine.Art.FromSvg("liquid_maze/star" + n.ToString(CultureInfo.InvariantCulture), $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="58" height="58" viewBox="0 0 100 100">
              <path d="{StarPath(50, 54, 46, 20)}" fill="{colour}" stroke="#ffffff" stroke-width="5" stroke-linejoin="round"/>
            </svg>
            """);
    }

    /// <summary>The tap the water comes from: a pipe in from the left and a spout ending at the picture's bottom-right corner.</summary>
    public static Sprite Tap(Engine engine) => engine.Art.FromSvg("liquid_maze/tap", """
        <svg xmlns="http://www.w3.org/2000/svg" width="520" height="200" viewBox="0 0 520 200">
          <defs>
            <linearGradient id="p" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#d8e2ea"/><stop offset="0.5" stop-color="#b4c3cf"/><stop offset="1" stop-color="#8fa1b0"/></linearGradient>
            <linearGradient id="s" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#d8e2ea"/><stop offset="0.5" stop-color="#b4c3cf"/><stop offset="1" stop-color="#8fa1b0"/></linearGradient>
          </defs>
          <rect x="0" y="40" width="430" height="56" rx="10" fill="url(#p)"/>
          <path d="M400 40 h30 a70 70 0 0 1 70 70 v60 h-56 v-60 a14 14 0 0 0 -14 -14 h-30 z" fill="url(#s)"/>
          <rect x="436" y="166" width="72" height="22" rx="8" fill="#7f92a3"/>
          <rect x="300" y="10" width="36" height="34" rx="6" fill="#9db0bf"/>
          <rect x="262" y="0" width="112" height="20" rx="10" fill="#f4a3b6"/>
          <rect x="10" y="48" width="410" height="10" rx="5" fill="#ffffff" fill-opacity="0.5"/>
        </svg>
        """);

    /// <summary>The basin under the maze: a shallow trough falling to a drain in its middle, full canvas width.</summary>
    public static Sprite Basin(Engine engine) => engine.Art.FromSvg("liquid_maze/basin", """
        <svg xmlns="http://www.w3.org/2000/svg" width="1140" height="420" viewBox="0 0 1140 420">
          <defs><linearGradient id="t" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#cfdcef"/><stop offset="1" stop-color="#b3c4df"/></linearGradient></defs>
          <path d="M0 40 L540 98 L600 98 L1140 40 L1140 420 L0 420 Z" fill="url(#t)"/>
          <path d="M0 40 L540 98 L600 98 L1140 40" fill="none" stroke="#9fb3d3" stroke-width="10" stroke-linejoin="round"/>
          <ellipse cx="570" cy="104" rx="44" ry="16" fill="#6d7f9c"/>
          <rect x="540" y="98" width="60" height="322" fill="#8797b2"/>
          <path d="M544 100 h52 M548 106 h44" stroke="#dfe7f3" stroke-width="4"/>
        </svg>
        """);

    /// <summary>The hint's picture: a mouse with its right button held, circling, and a curved arrow round it.</summary>
    public static Sprite HintMouse(Engine engine) => engine.Art.FromSvg("liquid_maze/hint_mouse", """
        <svg xmlns="http://www.w3.org/2000/svg" width="340" height="300" viewBox="0 0 340 300">
          <defs><marker id="a" markerWidth="6" markerHeight="6" refX="3" refY="3" orient="auto"><path d="M0 0 L6 3 L0 6 z" fill="#8c75c6"/></marker></defs>
          <path d="M 70 200 A 110 95 0 1 1 270 200" fill="none" stroke="#8c75c6" stroke-width="14" stroke-linecap="round" stroke-dasharray="2 26"/>
          <path d="M 250 232 A 110 95 0 0 1 90 232" fill="none" stroke="#8c75c6" stroke-width="12" stroke-linecap="round"/>
          <path d="M 78 214 L 96 244 L 116 222 Z" fill="#8c75c6"/>
          <rect x="118" y="70" width="104" height="160" rx="52" fill="#ffffff" stroke="#5a4a68" stroke-width="8"/>
          <path d="M170 74 L170 140 M122 140 L218 140" stroke="#5a4a68" stroke-width="6"/>
          <path d="M174 76 a48 48 0 0 1 44 46 v14 h-44 z" fill="#f4a3b6"/>
          <circle cx="196" cy="104" r="8" fill="#ffffff"/>
        </svg>
        """);

    /// <summary>
    /// Builds a closed path of ten points, alternately on the outer and inner radius, 36 degrees
    /// apart.
    /// </summary>
    private static string StarPath(float cx, float cy, float outer, float inner)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts at -90 degrees, which is straight up as SVG's y runs down. For the goal's
            // star (50, 52, 30, 13) the path begins "M50 22 L57.64 41.48".
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            sb.Append(i == 0 ? 'M' : 'L');
            sb.Append(CultureInfo.InvariantCulture, $"{F(cx + (r * MathF.Cos(a)))} {F(cy + (r * MathF.Sin(a)))} ");
        }

        sb.Append('Z');
        return sb.ToString();
    }
}
