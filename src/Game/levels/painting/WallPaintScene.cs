using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.Painting;

/// <summary>
/// Level 8: a wall above the paint floor, the brush with its two pictures and brushing sound, the two dot
/// templates and the baked parent they land in, and, in the level host's colour panel, the palette, a
/// row of swatches and the brush and erase buttons.
/// </summary>
[LevelToy(8)]
public static class WallPaintScene
{
    /// <summary>The bare wall's colour; erasing paints with it.</summary>
    public static readonly Colour WallColour = Colour.FromHex("#f5efe4");

    /// <summary>The swatches' colours, left to right, top row first.</summary>
    public static readonly Colour[] SwatchColours =
    [
        Colour.FromHex("#ef8b7f"), Colour.FromHex("#f6c768"), Colour.FromHex("#9ccf8a"), Colour.FromHex("#6db5d4"),
        Colour.FromHex("#9a8fdb"), Colour.FromHex("#f2a2c6"), Colour.FromHex("#55688f"), Colour.FromHex("#4a4348"),
    ];

    /// <summary>Diameter of a big dot, world units.</summary>
    public const float DotSize = 0.56f;

    /// <summary>Diameter of a small dot, world units.</summary>
    public const float SmallDotSize = 0.46f;

    /// <summary>Side of the palette texture in pixels.</summary>
    public const int PaletteTextureSize = 256;

    /// <summary>Palette centre in the panel, screen-UI pixels (one world unit is 192 of them).</summary>
    public static readonly Vector2 PaletteCentre = new(-360f, -684f);

    /// <summary>Radius of the marker's circle, world units: the colour wheel's face; the white rim around it shows the pick.</summary>
    public const float MarkerRadius = 0.44f;

    private const float PaletteSide = 192f;

    /// <summary>Builds the toy under the level root and fills the colour panel.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var art = engine.Art;
        var root = ctx.Root;

        var wall = engine.Create("Wall", root);
        wall.LocalPosition = new Vector3(0f, 1.5f, 1f);
        wall.Add(new UIImage { Colour = WallColour, Size = new Vector2(5.8f, 7.2f), SortingOrder = -10 });

        // Soft light over wall and paint alike, so an erased patch still matches the bare wall.
        var light = engine.Create("WallLight", root);
        light.LocalPosition = new Vector3(0f, 1.5f, 0f);
        light.Add(new SpriteRenderer { Sprite = art.Sprite("painting/wall_light"), SortingOrder = 5 });

        var dots = engine.Create("Dots", root);
        dots.Add<BakedLayer>();

        var dot = SceneObject.CreateTemplate("Dot");
        dot.Add(new UIImage { Sprite = art.Sprite("painting/dot"), Size = new Vector2(DotSize, DotSize) });
        var smallDot = SceneObject.CreateTemplate("SmallDot");
        smallDot.Add(new UIImage { Sprite = art.Sprite("painting/dot_small"), Size = new Vector2(SmallDotSize, SmallDotSize) });

        var up = art.Sprite("painting/brush_up");
        var down = art.Sprite("painting/brush_down");
        var brush = engine.Create("Brush", root);
        brush.LocalPosition = new Vector3(1.75f, -0.9f, -1f);
        brush.Add(new SpriteRenderer { Sprite = up, SortingOrder = 10 });
        brush.Add(new SoundSource { Clip = engine.Sounds.Get("brush"), Loop = true, Volume = SoundVolume.Toy });
        var tip = engine.Create("ColorObject", brush);
        tip.LocalPosition = new Vector3(0f, 0f, -0.01f);
        tip.Add(new SpriteRenderer { Sprite = art.Sprite("painting/brush_paint"), SortingOrder = 11, Colour = SwatchColours[0] });

        var paint = brush.Add(new WallPaint
        {
            ColorPrefab = dot,
            ParentGameObject = dots,
            SmallCOlorPrefab = smallDot,
            ColorObject = tip,
            UpSideSprite = up,
            DownSideSprite = down,
        });

        var marker = engine.Create("PaletteMarker", root);
        marker.Tag = ColorPicker.PaletteTag;
        marker.Add(new CircleCollider { Radius = MarkerRadius, Offset = new Vector2(0.5f, -0.5f), IsTrigger = true });

        BuildPanel(ctx, paint, tip, marker);
    }

    private static void BuildPanel(LevelContext ctx, WallPaint paint, SceneObject tip, SceneObject marker)
    {
        var engine = ctx.Engine;
        var art = engine.Art;
        var panel = ctx.ColourPanel;

        var tray = engine.Create("Tray", panel);
        tray.LocalPosition = new Vector3(0f, -672f, 0f);
        tray.Add(new UIImage { Sprite = art.Sprite("painting/tray"), Size = new Vector2(1080f, 576f), SortingOrder = 20 });

        var ring = engine.Create("SelectionRing", panel);
        ring.Add(new UIImage { Sprite = art.Sprite("painting/selection_ring"), Size = new Vector2(128f, 128f), SortingOrder = 21 });

        var paletteBack = engine.Create("PaletteBack", panel);
        paletteBack.LocalPosition = new Vector3(PaletteCentre, 0f);
        paletteBack.Add(new UIImage { Sprite = art.Sprite("painting/palette_back"), Size = new Vector2(228f, 228f), SortingOrder = 22 });

        var palette = engine.Create("Palette", panel);
        palette.LocalPosition = new Vector3(PaletteCentre, 0f);
        var (rimImage, faceImage) = PaletteImages(PaletteTextureSize);
        palette.Add(new UIImage { Sprite = new Sprite(rimImage, PaletteTextureSize, "palette"), Size = new Vector2(PaletteSide, PaletteSide), SortingOrder = 23 });
        var picker = palette.Add(new ColorPicker());

        // The picker tints its whole image; the same wheel without its rim lies on top, untinted, so the
        // wheel keeps its true colours and only the white rim takes on the colour picked.
        var face = engine.Create("PaletteFace", palette);
        face.Add(new UIImage { Sprite = new Sprite(faceImage, PaletteTextureSize, "palette-face"), Size = new Vector2(PaletteSide, PaletteSide), SortingOrder = 24 });

        var wiring = engine.Create("ColourWiring", panel);
        wiring.Add(new SoundSource { Clip = engine.Sounds.Get("tap"), Volume = SoundVolume.Toy });
        var source = wiring.Add(new PaintColourSource
        {
            Brush = paint,
            Picker = picker,
            ColorObject = tip,
            PaletteMarker = marker,
            WallColour = WallColour,
            Chosen = SwatchColours[0],
            SwatchColours = [.. SwatchColours],
            SelectionRing = ring,
        });

        var swatches = new SceneObject[SwatchColours.Length];
        var swatchSprite = art.Sprite("painting/swatch");
        var glossSprite = art.Sprite("painting/swatch_gloss");
        for (var i = 0; i < SwatchColours.Length; i++)
        {
            var index = i;
            var swatch = engine.Create("Swatch" + (i + 1), panel);
            swatch.LocalPosition = new Vector3(-142f + (i % 4 * 112f), -622f - (i / 4 * 124f), 0f);
            swatch.Add(new UIImage { Sprite = swatchSprite, Colour = SwatchColours[i], Size = new Vector2(96f, 96f), SortingOrder = 24 });
            swatch.Add(new Button { OnClick = () => source.SwatchClick(index), PressedTint = new Colour(0.9f, 0.9f, 0.92f), PressedScale = 0.92f });
            var gloss = engine.Create("Gloss", swatch);
            gloss.Add(new UIImage { Sprite = glossSprite, Size = new Vector2(96f, 96f), SortingOrder = 25 });
            swatches[i] = swatch;
        }

        source.Swatches = swatches;
        source.BrushModeMark = ModeButton(ctx, "BrushBtn", new Vector2(378f, -622f), "painting/icon_brush", paint.BrushBtnClick);
        source.EraseModeMark = ModeButton(ctx, "EraseBtn", new Vector2(378f, -746f), "painting/icon_erase", paint.EraseBtnClick);

        // Where the marker starts; the wiring keeps it there should the panel move.
        marker.Position = PaintColourSource.TopLeftInWorld(palette.Get<UIImage>()!, 0f);
    }

    /// <summary>A round mode button with its icon and a "chosen" halo; returns the halo.</summary>
    private static SceneObject ModeButton(LevelContext ctx, string name, Vector2 at, string icon, Action click)
    {
        var engine = ctx.Engine;
        var art = engine.Art;
        var halo = engine.Create(name + "Chosen", ctx.ColourPanel);
        halo.LocalPosition = new Vector3(at, 0f);
        halo.Add(new UIImage { Sprite = art.Sprite("painting/mode_halo"), Size = new Vector2(136f, 136f), SortingOrder = 23 });

        var button = engine.Create(name, ctx.ColourPanel);
        button.LocalPosition = new Vector3(at, 0f);
        button.Add(new UIImage { Sprite = art.Sprite("ui/button_round"), Size = new Vector2(112f, 112f), SortingOrder = 24 });
        button.Add(new Button { OnClick = click });
        var glyph = engine.Create("Icon", button);
        glyph.LocalPosition = new Vector3(0f, 4f, 0f);
        glyph.Add(new UIImage { Sprite = art.Sprite(icon), Size = new Vector2(76f, 76f), SortingOrder = 25 });
        return halo;
    }

    /// <summary>
    /// The palette's pictures: a soft colour wheel, hue around it and white at its middle, opaque out to the
    /// marker's circle so every pixel a press can reach is a solid paint colour; on the rim picture a white
    /// ring lies around the wheel (outside the marker's circle, so never picked), the face is the wheel alone.
    /// </summary>
    public static (Image Rim, Image Face) PaletteImages(int size)
    {
        // One pass for both: they share every pixel's colour, and the wheel is worked out once.
        var rimPx = new byte[size * size * 4];
        var facePx = new byte[size * size * 4];
        var c = size / 2f;
        var outer = c - 1.5f;
        var wheel = MarkerRadius * size;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - c;
                var dy = c - (y + 0.5f);
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var r = Math.Min(1f, d / wheel);
                var hue = (MathF.Atan2(dy, dx) / (2f * MathF.PI)) + 1f;

                // Saturation rises gently from the white middle; a deeper band near the edge gives darker tones.
                var saturation = 0.8f * MathF.Pow(Math.Min(1f, r / 0.74f), 0.85f);
                var value = r < 0.74f ? 0.98f : 0.98f - ((r - 0.74f) / 0.26f * 0.34f);
                var colour = FromHsv(hue % 1f, saturation, value);
                var wheelAlpha = Math.Clamp(wheel + 1f - d, 0f, 1f);
                var i = ((y * size) + x) * 4;
                Put(facePx, i, colour, wheelAlpha);
                Put(rimPx, i, Colour.Lerp(Colour.White, colour, wheelAlpha), Math.Clamp(outer + 0.75f - d, 0f, 1f));
            }
        }

        return (new Image("palette", size, size, rimPx), new Image("palette-face", size, size, facePx));
    }

    private static void Put(byte[] px, int i, Colour colour, float alpha)
    {
        var (cr, cg, cb, _) = colour.ToBytes();
        px[i] = cr;
        px[i + 1] = cg;
        px[i + 2] = cb;
        px[i + 3] = (byte)MathF.Round(alpha * 255f);
    }

    private static Colour FromHsv(float h, float s, float v) => new(Channel(5f, h, s, v), Channel(3f, h, s, v), Channel(1f, h, s, v));

    private static float Channel(float n, float h, float s, float v)
    {
        var t = (n + (h * 6f)) % 6f;
        return v - (v * s * Math.Clamp(Math.Min(t, 4f - t), 0f, 1f));
    }
}
