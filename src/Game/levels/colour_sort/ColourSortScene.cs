using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// Builds level 1, the colour sorting board: a framed felt tray filling the playfield, walls along its rim,
/// a "BG" strip down each side that the pieces are thrown in from (off the screen's edges), the board
/// controller with its markers, and the templates of the four colour targets and of the pieces.
/// </summary>
[LevelToy(1)]
public static class ColourSortScene
{
    /// <summary>The palette: ten soft colours far apart in hue and lightness.</summary>
    public static readonly Colour[] Palette =
    [
        Colour.FromHex("#ef5f5f"), // coral red
        Colour.FromHex("#f79a3e"), // orange
        Colour.FromHex("#f6cf3c"), // sunflower
        Colour.FromHex("#8cc84f"), // leaf green
        Colour.FromHex("#2bb5a0"), // teal
        Colour.FromHex("#55aef0"), // sky blue
        Colour.FromHex("#5867d4"), // indigo
        Colour.FromHex("#a66bd8"), // violet
        Colour.FromHex("#f287c0"), // pink
        Colour.FromHex("#9a6a4c"), // cocoa
    ];

    /// <summary>The mark of each palette colour, for players who tell colours apart poorly (same order); pieces carry it pressed into their face.</summary>
    public static readonly string[] GlyphNames =
        ["heart", "star", "circle", "leaf", "drop", "square", "moon", "diamond", "plus", "triangle"];

    /// <summary>Half the width of the felt inside the frame, in world units.</summary>
    public const float BoardHalfWidth = 2.56f;

    /// <summary>Top of the felt, in world units.</summary>
    public const float BoardTop = 3.66f;

    /// <summary>Bottom of the felt, in world units.</summary>
    public const float BoardBottom = -3.92f;

    /// <summary>Side of a piece's collider, in world units.</summary>
    public const float PieceSize = 0.3f;

    /// <summary>Radius of a target's collider, in world units.</summary>
    public const float TargetRadius = 0.42f;

    // The pieces and the walls round them meet only as solids: nothing listens for their trigger contacts with
    // each other (an entering piece hears only the "BG" strip, a target only its pieces).
    private const int BoardContactGroup = 1;

    // Sorting orders, back to front.
    private const int BackdropOrder = -100;
    private const int BoardOrder = -50;
    private const int PieceOrder = 10;
    private const int TargetOrder = 20;

    /// <summary>Builds the toy under the level's root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var e = ctx.Engine;
        var root = ctx.Root;
        var art = e.Art;

        // The controller comes first, so each frame it refills and refreshes before the targets pull.
        var board = e.Create("DiamondManager", root);
        var manager = board.Add<DiamondManager>();
        var recolour = board.Add(new SoundSource { Clip = e.Sounds.Get("recolour"), Volume = SoundVolume.Toy });

        var backdrop = e.Create("Backdrop", root);
        backdrop.LocalPosition = new Vector3(0f, 0f, 6f);
        backdrop.Add(new UIImage { Sprite = art.Sprite("colour_sort/backdrop"), Size = new Vector2(5.7f, 10.1f), SortingOrder = BackdropOrder });

        var tray = e.Create("Board", root);
        tray.LocalPosition = new Vector3(0f, (BoardTop + BoardBottom) / 2f, 5f);
        tray.Add(new UIImage
        {
            Sprite = art.Sprite("colour_sort/board", resolution: 1.5f),
            Size = new Vector2((BoardHalfWidth * 2f) + 0.16f, BoardTop - BoardBottom + 0.2f),
            SortingOrder = BoardOrder,
        });

        BuildWalls(e, root);
        BuildEntryStrips(e, root);

        var upLeftPiece = Marker(e, root, "UpLeftPiece", new Vector3(-2.95f, 3.3f, 0f));
        var downRightPiece = Marker(e, root, "DownRightPiece", new Vector3(2.95f, -3.55f, 0f));
        var upleftBtn = Marker(e, root, "UpleftBtn", new Vector3(-1.85f, 2.95f, 0f));
        var rightDownBtn = Marker(e, root, "RightDownBtn", new Vector3(1.85f, -3.2f, 0f));
        var buttons = e.Create("SquareBtnObject", root);
        var pieces = e.Create("SquarePieceParent", root);

        var glyphs = GlyphNames.Select(g => (Sprite?)art.Sprite("colour_sort/glyph_" + g, resolution: 2f)).ToArray();
        manager.SquareColors = Palette;
        manager.SquareGlyphs = glyphs;
        manager.PieceFaces = GlyphNames.Select(g => (Sprite?)art.Sprite("colour_sort/piece_" + g, resolution: 2f)).ToArray();
        manager.GlyphColors = Palette.Select(GlyphTint).ToArray();
        manager.UpLeftPiece = upLeftPiece;
        manager.DownRightPiece = downRightPiece;
        manager.UpleftBtn = upleftBtn;
        manager.RightDownBtn = rightDownBtn;
        manager.SquarePiecePrefab = PieceTemplate(e);
        manager.SquarePieceParent = pieces;
        manager.SquareBtn = TargetTemplate(e);
        manager.SquareBtnObject = buttons;
        manager.RecolorSound = recolour;
    }

    /// <summary>A mark colour that reads on a palette colour: white on deep colours, a deep shade of the colour on light ones.</summary>
    public static Colour GlyphTint(Colour c)
    {
        var luminance = (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
        return luminance < 0.5f ? new Colour(1f, 1f, 1f, 0.95f) : new Colour(c.R * 0.42f, c.G * 0.42f, c.B * 0.45f, 0.9f);
    }

    // The piece: a dynamic body that floats (no gravity, some drag), a box collider that starts as a trigger
    // so a thrown-in piece can pass the rim, and on child 0 its face, whose picture (with the colour's mark
    // pressed in) and tint the board sets.
    private static SceneObject PieceTemplate(Engine e)
    {
        var piece = SceneObject.CreateTemplate("SquarePiece");
        piece.LocalPosition = Vector3.Zero;
        piece.Add(new Body { GravityScale = 0f, Mass = 1f, LinearDrag = 1.6f, AngularDrag = 2.5f });
        piece.Add(new BoxCollider { Size = new Vector2(PieceSize, PieceSize), IsTrigger = true, Friction = 0.2f, Bounciness = 0.55f, ContactGroup = BoardContactGroup });
        piece.Add(new PieceEnter { IsEnter = false });

        var face = SceneObject.CreateTemplate("Image");
        face.Add(new UIImage { Sprite = e.Art.Sprite("colour_sort/piece_" + GlyphNames[0], resolution: 2f), Size = new Vector2(0.375f, 0.375f), SortingOrder = PieceOrder });
        Attach(piece, face);
        return piece;
    }

    // The target: its own tinted disc and button (bound to ColorBtnClick), a trigger circle that meets the
    // pieces drawn into it, its mark on child 0, its count on child 1, then its shadow, count plate and glow.
    private static SceneObject TargetTemplate(Engine e)
    {
        var art = e.Art;
        var target = SceneObject.CreateTemplate("SquareBtn");
        target.LocalPosition = Vector3.Zero;
        target.Add(new UIImage { Sprite = art.Sprite("colour_sort/target", resolution: 1.5f), Size = new Vector2(1.04f, 1.04f), SortingOrder = TargetOrder });
        var click = target.Add<MainColorBtnClick>();
        target.Add(new Button { OnClick = click.ColorBtnClick, PressedScale = 0.93f, PressedTint = new Colour(0.9f, 0.9f, 0.92f) });
        target.Add(new CircleCollider { Radius = TargetRadius, IsTrigger = true });
        click.PieceSound = target.Add(new SoundSource { Clip = e.Sounds.Get("pop"), Volume = SoundVolume.Toy });

        var mark = SceneObject.CreateTemplate("Glyph");
        mark.LocalPosition = new Vector3(0f, 0.19f, 0f);
        mark.Add(new UIImage { Size = new Vector2(0.3f, 0.3f), SortingOrder = TargetOrder + 2 });
        Attach(target, mark);

        var count = SceneObject.CreateTemplate("Count");
        count.LocalPosition = new Vector3(0f, -0.13f, 0f);
        count.Add(new UIText { FontSize = 0.27f, Size = new Vector2(0.8f, 0.34f), Bold = true, Colour = Colour.White, SortingOrder = TargetOrder + 3 });
        Attach(target, count);

        var shadow = SceneObject.CreateTemplate("Shadow");
        shadow.LocalPosition = new Vector3(0.03f, -0.07f, 0f);
        shadow.Add(new UIImage { Sprite = art.Sprite("colour_sort/target_shadow"), Size = new Vector2(1.2f, 1.2f), Colour = new Colour(1f, 1f, 1f, 0.35f), SortingOrder = TargetOrder - 2 });
        Attach(target, shadow);

        var plate = SceneObject.CreateTemplate("CountPlate");
        plate.LocalPosition = new Vector3(0f, -0.13f, 0f);
        plate.Add(new UIImage { Size = new Vector2(0.6f, 0.3f), CornerRadius = 0.15f, Colour = new Colour(0.16f, 0.12f, 0.2f, 0.22f), SortingOrder = TargetOrder + 1 });
        Attach(target, plate);

        var halo = SceneObject.CreateTemplate("Halo");
        halo.Add(new UIImage { Sprite = art.Sprite("colour_sort/halo", resolution: 1.5f), Size = new Vector2(1.6f, 1.6f), SortingOrder = TargetOrder - 1, Enabled = false });
        Attach(target, halo);

        target.Add(new TargetGlow { Halo = halo, CountText = count });
        return target;
    }

    // Solid walls just outside the felt keep every piece that has come in on the board.
    private static void BuildWalls(Engine e, SceneObject root)
    {
        const float thick = 1f;
        var w = BoardHalfWidth;
        var midY = (BoardTop + BoardBottom) / 2f;
        var height = BoardTop - BoardBottom + (2f * thick);
        Wall(e, root, "WallLeft", new Vector3(-w - (thick / 2f), midY, 0f), new Vector2(thick, height));
        Wall(e, root, "WallRight", new Vector3(w + (thick / 2f), midY, 0f), new Vector2(thick, height));
        Wall(e, root, "WallTop", new Vector3(0f, BoardTop + (thick / 2f), 0f), new Vector2((2f * w) + (2f * thick), thick));
        Wall(e, root, "WallBottom", new Vector3(0f, BoardBottom - (thick / 2f), 0f), new Vector2((2f * w) + (2f * thick), thick));
    }

    // A "BG" strip down each side, from beyond the spawn strip to a little inside the wall, so a piece
    // that has left it is wholly on the felt and clear of the wall when its collider turns solid.
    private static void BuildEntryStrips(Engine e, SceneObject root)
    {
        const float outer = 4.4f;
        var inner = BoardHalfWidth - 0.24f;
        foreach (var side in new[] { -1f, 1f })
        {
            var strip = e.Create(side < 0f ? "BGLeft" : "BGRight", root);
            strip.Tag = "BG";
            strip.LocalPosition = new Vector3(side * (outer + inner) / 2f, 0f, 0f);
            strip.Add(new BoxCollider { Size = new Vector2(outer - inner, 12f), IsTrigger = true });
        }
    }

    private static void Wall(Engine e, SceneObject root, string name, Vector3 at, Vector2 size)
    {
        var wall = e.Create(name, root);
        wall.LocalPosition = at;
        wall.Add(new BoxCollider { Size = size, Friction = 0.1f, Bounciness = 0.6f, ContactGroup = BoardContactGroup });
    }

    private static SceneObject Marker(Engine e, SceneObject root, string name, Vector3 at)
    {
        var marker = e.Create(name, root);
        marker.LocalPosition = at;
        return marker;
    }

    private static void Attach(SceneObject parent, SceneObject child) => child.SetParent(parent, keepWorldPlacement: false);
}
