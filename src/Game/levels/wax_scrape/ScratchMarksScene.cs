using System.Globalization;
using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// Level 10: a varnished wooden board above a window pane. A press on the board gouges a scratch into it, a
/// press on the glass cracks it like a shot. The marks of both land in one baked layer between the surfaces
/// and their frames, so however many pile up they cost one picture a frame, and the frames hide their edges.
/// </summary>
[LevelToy(10)]
public static class ScratchMarksScene
{
    /// <summary>World centre of the wooden board.</summary>
    public static readonly Vector2 BoardCentre = new(0f, 1.95f);

    /// <summary>World centre of the glass pane.</summary>
    public static readonly Vector2 PaneCentre = new(0f, -2f);

    /// <summary>World size of each surface (the part that takes presses), inside its frame.</summary>
    public static readonly Vector2 SurfaceSize = new(1000f / 192f, 680f / 192f);

    /// <summary>The scratch picture is drawn large (1.1 world units across once halved) so gouges read at a glance.</summary>
    private const float ScratchPixelsPerUnit = 150f;

    /// <summary>Size of each frame's picture, canvas pixels.</summary>
    private static readonly Vector2 FramePixels = new(1060f, 740f);

    /// <summary>Depth of each frame strip, canvas pixels: the border and its bevel over the surface's edge.</summary>
    private const float FrameCutPixels = 40f;

    /// <summary>Width of the frames' border, canvas pixels: a corner patch this big covers what the rounded corner leaves and stays off the surface.</summary>
    private const float FrameBorderPixels = 30f;

    /// <summary>Local scale of the shot mark template (its copies keep it).</summary>
    public const float ShotScale = 0.85f;

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var art = engine.Art;
        var root = ctx.Root;

        var marks = engine.Create("Marks", root);
        marks.Add<BakedLayer>();

        var board = Surface(engine, root, "WoodBoard", BoardCentre, "marks/wood", "marks/wood_frame", "scratch");
        board.Add(new Level10 { Scratch = ScratchTemplate(art), ParentObject = marks });

        var pane = Surface(engine, root, "GlassPane", PaneCentre, "marks/glass", "marks/window_frame", "crack");
        pane.Add(new WindowShoot { WoodScratch = ShotTemplate(art), ParentObject = marks });
        Surround(engine, root);
    }

    /// <summary>
    /// Strips of the level's own backdrop laid over the marks round the two frames: a crack or gouge pressed in
    /// near an edge would otherwise run out past its frame onto the wall.
    /// </summary>
    private static void Surround(Engine engine, SceneObject root)
    {
        var (top, bottom) = Shell.LevelActiveScene.Backgrounds[9];
        var halfFrame = FramePixels / 2f / Canvas.PixelsPerUnit;
        var boardTop = BoardCentre.Y + halfFrame.Y;
        var boardBottom = BoardCentre.Y - halfFrame.Y;
        var paneTop = PaneCentre.Y + halfFrame.Y;
        var paneBottom = PaneCentre.Y - halfFrame.Y;
        var left = -Canvas.HalfWorldWidth;
        var right = Canvas.HalfWorldWidth;
        Strip("AboveBoard", new Vector2(left, Canvas.HalfWorldHeight), new Vector2(right, boardTop));
        Strip("BetweenBoards", new Vector2(left, boardBottom), new Vector2(right, paneTop));
        Strip("BelowPane", new Vector2(left, paneBottom), new Vector2(right, -Canvas.HalfWorldHeight));
        Strip("LeftEdge", new Vector2(-Canvas.HalfWorldWidth, Canvas.HalfWorldHeight), new Vector2(-halfFrame.X, -Canvas.HalfWorldHeight));
        Strip("RightEdge", new Vector2(halfFrame.X, Canvas.HalfWorldHeight), new Vector2(Canvas.HalfWorldWidth, -Canvas.HalfWorldHeight));

        // The frames' rounded corners leave a sliver of their bounding box uncovered; patch it under the frame.
        var corner = FrameBorderPixels / Canvas.PixelsPerUnit;
        var n = 0;
        foreach (var y in (float[])[boardTop, boardBottom + corner, paneTop, paneBottom + corner])
        {
            foreach (var x in (float[])[-halfFrame.X, halfFrame.X - corner])
            {
                Strip("Corner" + n++, new Vector2(x, y), new Vector2(x + corner, y - corner));
            }
        }

        // A strip from top-left to bottom-right corner (world units), coloured as the backdrop's gradient is there.
        void Strip(string name, Vector2 from, Vector2 to)
        {
            if (from.Y - to.Y <= 0f)
            {
                return;
            }

            var strip = engine.Create(name, root);
            strip.LocalPosition = new Vector3((from + to) / 2f, 0.5f);
            var t0 = (Canvas.HalfWorldHeight - from.Y) / Canvas.WorldHeight;
            var t1 = (Canvas.HalfWorldHeight - to.Y) / Canvas.WorldHeight;
            var sprite = Shell.ShellStyle.Gradient(engine, "marks-surround-" + name, Hex(top, bottom, t0), Hex(top, bottom, t1));
            strip.Add(new UIImage { Sprite = sprite, Size = new Vector2(MathF.Abs(to.X - from.X), from.Y - to.Y), SortingOrder = 8 });
        }
    }

    private static string Hex(string top, string bottom, float t)
    {
        var (r, g, b, _) = Colour.Lerp(Colour.FromHex(top), Colour.FromHex(bottom), Math.Clamp(t, 0f, 1f)).ToBytes();
        return "#" + r.ToString("x2", CultureInfo.InvariantCulture) + g.ToString("x2", CultureInfo.InvariantCulture) + b.ToString("x2", CultureInfo.InvariantCulture);
    }

    private static SceneObject Surface(Engine engine, SceneObject root, string name, Vector2 centre, string picture, string frame, string sound)
    {
        var surface = engine.Create(name, root);
        surface.LocalPosition = new Vector3(centre, 2f);
        surface.Add(new SpriteRenderer { Sprite = engine.Art.Sprite(picture), SortingOrder = -5 });
        surface.Add(new BoxCollider { Size = SurfaceSize, IsTrigger = true });
        surface.Add(new SoundSource { Clip = engine.Sounds.Get(sound), Volume = Shell.SoundVolume.Toy });

        var rim = engine.Create(name + "Frame", root);
        rim.LocalPosition = new Vector3(centre, 1f);
        FramePieces(engine, rim, frame);
        return surface;
    }

    /// <summary>
    /// The frame as four strips cut from its picture (top, bottom, left, right), so the renderer fills only the
    /// border and not the whole pane again; a software renderer pays for every pixel of a quad, clear or not.
    /// </summary>
    private static void FramePieces(Engine engine, SceneObject rim, string frame)
    {
        var path = Path.Combine(engine.Art.AssetsRoot, "art", frame + ".svg");
        if (!File.Exists(path))
        {
            rim.Add(new SpriteRenderer { Sprite = engine.Art.Sprite(frame), SortingOrder = 10 });
            return;
        }

        var svg = File.ReadAllText(path);
        var (w, h) = (FramePixels.X, FramePixels.Y);
        if (!svg.Contains(SizeAttributes(0f, 0f, w, h), StringComparison.Ordinal))
        {
            rim.Add(new SpriteRenderer { Sprite = engine.Art.Sprite(frame), SortingOrder = 10 });
            return;
        }

        const float b = FrameCutPixels;
        Piece("Top", 0f, 0f, w, b);
        Piece("Bottom", 0f, h - b, w, b);
        Piece("Left", 0f, b, b, h - (2f * b));
        Piece("Right", w - b, b, b, h - (2f * b));

        // One strip of the picture, x and y from its top-left corner in canvas pixels.
        void Piece(string side, float x, float y, float pw, float ph)
        {
            var cut = svg.Replace(SizeAttributes(0f, 0f, w, h), SizeAttributes(x, y, pw, ph), StringComparison.Ordinal);
            var piece = engine.Create(side, rim);
            piece.LocalPosition = new Vector3((x + (pw / 2f) - (w / 2f)) / Canvas.PixelsPerUnit, ((h / 2f) - y - (ph / 2f)) / Canvas.PixelsPerUnit, 0f);
            piece.Add(new SpriteRenderer { Sprite = engine.Art.FromSvg(frame + "-" + side, cut), SortingOrder = 10 });
        }

        static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
        static string SizeAttributes(float x, float y, float pw, float ph) =>
            "width=\"" + Num(pw) + "\" height=\"" + Num(ph) + "\" viewBox=\"" + Num(x) + " " + Num(y) + " " + Num(pw) + " " + Num(ph) + "\"";
    }

    /// <summary>A scratch: its picture is child 0, so the board can turn each one its own way.</summary>
    private static SceneObject ScratchTemplate(Platform.Art.ArtLibrary art)
    {
        var scratch = SceneObject.CreateTemplate("Scratch");
        var gouge = SceneObject.CreateTemplate("Gouge");
        gouge.SetParent(scratch, keepWorldPlacement: false);
        gouge.Add(new SpriteRenderer { Sprite = art.Sprite("marks/scratch", ScratchPixelsPerUnit) });
        return scratch;
    }

    /// <summary>A shot mark: the cracks are child 0 (turned at random per shot), the crushed chip child 1.</summary>
    private static SceneObject ShotTemplate(Platform.Art.ArtLibrary art)
    {
        var shot = SceneObject.CreateTemplate("Shot");
        shot.LocalScale = new Vector3(ShotScale, ShotScale, 1f);
        var cracks = SceneObject.CreateTemplate("Cracks");
        cracks.SetParent(shot, keepWorldPlacement: false);
        cracks.Add(new SpriteRenderer { Sprite = art.Sprite("marks/crack") });
        var chip = SceneObject.CreateTemplate("Chip");
        chip.SetParent(shot, keepWorldPlacement: false);
        chip.LocalPosition = new Vector3(0f, 0f, -0.01f);
        chip.Add(new SpriteRenderer { Sprite = art.Sprite("marks/chip"), SortingOrder = 1 });
        return shot;
    }
}
