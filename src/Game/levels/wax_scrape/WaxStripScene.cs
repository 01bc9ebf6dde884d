using System.Numerics;
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;
using Face = CalmToybox.Game.Levels.WaxScrape.WaxStripArt.PieceFace;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// Level 2: two hairy legs on a bath mat, hidden dabs of wax to find with the wax strip, a cloth sticker
/// of eight pieces for each leg that is laid on when the strip is done, the clean skin beneath each piece
/// with its peeling flap, the towel, and the two finale effects.
/// </summary>
[LevelToy(2)]
public static class WaxStripScene
{
    /// <summary>Hidden cream spots on the legs (more than the strip needs, so a few may be missed).</summary>
    public const int SpotCount = 64;

    /// <summary>Hairs on each leg.</summary>
    public const int HairsPerLeg = 44;

    /// <summary>Distance of each leg's middle from the middle of the screen, world units.</summary>
    public const float LegX = 1.2f;

    /// <summary>Top of the stickers, world units.</summary>
    public const float StickerTop = 3.3f;

    /// <summary>Height of one sticker piece.</summary>
    public const float PieceHeight = 0.7f;

    /// <summary>Pieces in each sticker.</summary>
    public const int PiecesPerSticker = WaxManager.PieceCount / 2;

    /// <summary>How far inside the leg's outline the stickers keep.</summary>
    public const float StickerMargin = 0.12f;

    /// <summary>Radius of a cream spot's collider.</summary>
    public const float SpotRadius = 0.2f;

    /// <summary>The strip's collider (width, height).</summary>
    public static readonly Vector2 StripSize = new(1.5f, 0.45f);

    /// <summary>The towel's collider (width, height).</summary>
    public static readonly Vector2 TowelSize = new(1.4f, 0.95f);

    /// <summary>Where the strip waits at the start, clear of every spot and hair.</summary>
    public static readonly Vector3 StripRest = new(-1.25f, -4.6f, -2f);

    /// <summary>Where the towel lies at the start.</summary>
    public static readonly Vector3 TowelRest = new(1.55f, -4.4f, -3f);

    /// <summary>Lowest corner the strip's or towel's middle can be dragged to: they stay on the screen, below the shell's buttons.</summary>
    public static readonly Vector2 PlayMin = new(-2.45f, -4.7f);

    /// <summary>Highest corner the strip's or towel's middle can be dragged to.</summary>
    public static readonly Vector2 PlayMax = new(2.45f, 3.6f);

    /// <summary>Colours of the confetti.</summary>
    public static readonly Colour[] ConfettiColours =
    [
        Colour.FromHex("#f6c768"), Colour.FromHex("#ef8b7f"), Colour.FromHex("#9ccf8a"), Colour.FromHex("#6db5d4"),
        Colour.FromHex("#b5a9ea"), Colour.FromHex("#f2a2c6"),
    ];

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var art = engine.Art;
        var root = ctx.Root;

        var managerObject = engine.Create("WaxManager", root);
        var manager = managerObject.Add<WaxManager>();

        var mat = engine.Create("Mat", root);
        mat.LocalPosition = new Vector3(0f, -0.55f, 8f);
        mat.Add(new SpriteRenderer { Sprite = WaxStripArt.Mat(art, new Vector2(5.45f, 8.8f)), SortingOrder = 0 });

        var legSprite = WaxStripArt.Leg(art);
        var legMiddle = (WaxStripArt.LegTop + WaxStripArt.LegBottom) / 2f;
        foreach (var side in new[] { -1, 1 })
        {
            var leg = engine.Create(side < 0 ? "LeftLeg" : "RightLeg", root);
            leg.LocalPosition = new Vector3(side * LegX, legMiddle, 7f);
            leg.Add(new SpriteRenderer { Sprite = legSprite, SortingOrder = 1, FlipX = side > 0 });
        }

        var shorts = engine.Create("Shorts", root);
        shorts.LocalPosition = new Vector3(0f, 3.75f, 6f);
        shorts.Add(new SpriteRenderer { Sprite = WaxStripArt.Shorts(art), SortingOrder = 7 });

        // Every hair, the fine fuzz and the single hairs alike, hangs under one object, so the end of the strip
        // phase takes the hair the strip never reached (round the ankles) with the rest.
        var hairObject = engine.Create("Hair", root);
        LegOverlay(engine, hairObject, "Fuzz", WaxStripArt.Fuzz(art), 2, legMiddle);
        var guides = WaxStripArt.Guides(art, StickerTop, PieceHeight, PiecesPerSticker, StickerMargin);
        var leftPieces = engine.Create("LeftPieces", root);
        var rightPieces = engine.Create("RightPieces", root);
        foreach (var (set, side) in new[] { (leftPieces, -1), (rightPieces, 1) })
        {
            set.LocalPosition = new Vector3(side * LegX, legMiddle, 6f);
            set.Add(new SpriteRenderer { Sprite = guides, SortingOrder = 3, FlipX = side > 0 });
        }

        BuildHairs(engine, hairObject);
        BuildSpots(engine, root);

        var cleanSkin = engine.Create("CleanSkin", root);
        var peelSounds = engine.Create("PeelSounds", root);
        var pieces = StickerPieces(art);
        var leftSticker = BuildSticker(engine, root, cleanSkin, peelSounds, pieces, -1);
        var rightSticker = BuildSticker(engine, root, cleanSkin, peelSounds, pieces, 1);

        var strip = engine.Create("Strip", root);
        strip.LocalPosition = StripRest;
        strip.Add(new BoxCollider { Size = StripSize, IsTrigger = true });
        strip.Add(new StikMove
        {
            LeftPieces = leftPieces,
            RightPieces = rightPieces,
            LeftSticker = leftSticker,
            RightSticker = rightSticker,
            HairObject = hairObject,
            AreaMin = PlayMin,
            AreaMax = PlayMax,
        });
        AddHeldLook(engine, strip, WaxStripArt.Strip(art), WaxStripArt.StripShadow(art), 20).Beckon = true;

        var towel = engine.Create("Towel", root);
        towel.LocalPosition = TowelRest;
        towel.Add(new BoxCollider { Size = TowelSize, IsTrigger = true });
        towel.Add(new SoundSource { Clip = engine.Sounds.Get("towel"), Loop = true, Volume = Shell.SoundVolume.Toy });
        towel.Add(new Towel { WipeSmudge = SmudgeTemplate(), AreaMin = PlayMin, AreaMax = PlayMax });
        AddHeldLook(engine, towel, WaxStripArt.Towel(art), WaxStripArt.TowelShadow(art), 22);

        manager.Partical1 = BuildConfetti(engine, root);
        manager.Partical2 = BuildSparkles(engine, root);
    }

    /// <summary>Centre height of sticker piece i (0 at the top).</summary>
    public static float PieceMiddle(int i) => StickerTop - ((i + 0.5f) * PieceHeight);

    private static void LegOverlay(Engine engine, SceneObject parent, string name, Sprite sprite, int order, float legMiddle)
    {
        var overlay = engine.Create(name, parent);
        foreach (var side in new[] { -1, 1 })
        {
            var part = engine.Create(side < 0 ? "Left" : "Right", overlay);
            part.LocalPosition = new Vector3(side * LegX, legMiddle, 6f);
            part.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = order, FlipX = side > 0 });
        }
    }

    private static void BuildHairs(Engine engine, SceneObject parent)
    {
        var hairs = engine.Create("Hairs", parent);
        var pictures = new[] { WaxStripArt.Hair(engine.Art, 0), WaxStripArt.Hair(engine.Art, 1), WaxStripArt.Hair(engine.Art, 2) };
        var rng = new WaxStripArt.Layout(11);
        var n = 0;
        foreach (var side in new[] { -1, 1 })
        {
            for (var i = 0; i < HairsPerLeg; i++)
            {
                var y = i < HairsPerLeg - 4 ? rng.Range(-2.2f, StickerTop - 0.1f) : rng.Range(-3.0f, -2.45f);
                var half = WaxStripArt.HalfWidth(y) - 0.2f;
                var x = rng.Range(-half, half);
                var hair = engine.Create("Hair" + n, hairs);
                hair.Tag = StikMove.HairTag;
                hair.LocalPosition = new Vector3((side * LegX) + (side * x), y, 2f);
                hair.LocalRotation = GameMath.AboutZ(side * rng.Range(-28f, 18f));
                hair.Add(new SpriteRenderer { Sprite = pictures[n % pictures.Length], SortingOrder = 4 });
                // Not a trigger: the strip's trigger finds it, and the physics has one trigger fewer to test.
                hair.Add(new CircleCollider { Radius = 0.08f });
                n++;
            }
        }
    }

    private static void BuildSpots(Engine engine, SceneObject root)
    {
        var spots = engine.Create("CreamSpots", root);
        var pictures = new[] { WaxStripArt.WaxDab(engine.Art, 0), WaxStripArt.WaxDab(engine.Art, 1), WaxStripArt.WaxDab(engine.Art, 2) };
        var dab = engine.Sounds.Get("smear");
        var rng = new WaxStripArt.Layout(23);
        var n = 0;
        float[] columns = [-0.72f, -0.24f, 0.24f, 0.72f];
        foreach (var side in new[] { -1, 1 })
        {
            var places = new List<Vector2>();
            for (var row = 0; row < 7; row++)
            {
                var y = StickerTop - 0.25f - (row * (((PiecesPerSticker * PieceHeight) - 0.5f) / 6f));
                foreach (var c in columns)
                {
                    var yy = y + rng.Range(-0.08f, 0.08f);
                    places.Add(new Vector2((c * (WaxStripArt.HalfWidth(yy) - 0.42f)) + rng.Range(-0.04f, 0.04f), yy));
                }
            }

            // A few outside the stickers (ankle and foot): the towel's to wipe once the legs are smooth.
            places.AddRange([new Vector2(-0.13f, -2.72f), new Vector2(0.14f, -2.78f), new Vector2(-0.2f, -3.6f), new Vector2(0.24f, -3.55f)]);
            foreach (var p in places)
            {
                var spot = engine.Create("Cream" + n, spots);
                spot.Tag = StikMove.CreamTag;
                spot.LocalPosition = new Vector3((side * LegX) + (side * p.X), p.Y, 1f);
                // Smeared on by a strip moving along the leg, the wax lies across it.
                spot.LocalRotation = GameMath.AboutZ(rng.Range(-12f, 12f));
                spot.Add(new SpriteRenderer { Sprite = pictures[n % pictures.Length], SortingOrder = 5, Enabled = false });
                spot.Add(new CircleCollider { Radius = SpotRadius, IsTrigger = true });
                spot.Add(new SoundSource { Clip = dab, Volume = Shell.SoundVolume.Toy });
                spot.Add<WaxSpotPop>();
                n++;
            }
        }
    }

    // The pictures of each piece of a sticker, top piece first (the right sticker shows the left one's mirrored).
    private static (Sprite Cloth, Sprite Under, Sprite Clean)[] StickerPieces(ArtLibrary art)
    {
        var pieces = new (Sprite Cloth, Sprite Under, Sprite Clean)[PiecesPerSticker];
        for (var i = 0; i < PiecesPerSticker; i++)
        {
            var top = StickerTop - (i * PieceHeight);
            var bottom = top - PieceHeight;
            pieces[i] = (
                WaxStripArt.Piece(art, Face.Cloth, i, PiecesPerSticker, top, bottom, StickerMargin),
                WaxStripArt.Piece(art, Face.Underside, i, PiecesPerSticker, top, bottom, StickerMargin),
                WaxStripArt.Piece(art, Face.CleanSkin, i, PiecesPerSticker, top, bottom, StickerMargin));
        }

        return pieces;
    }

    private static SceneObject BuildSticker(Engine engine, SceneObject root, SceneObject cleanSkin, SceneObject peelSounds, (Sprite Cloth, Sprite Under, Sprite Clean)[] pieces, int side)
    {
        var art = engine.Art;
        var name = side < 0 ? "Left" : "Right";
        var sticker = engine.Create(name + "Sticker", root);
        sticker.LocalPosition = new Vector3(side * LegX, 0f, -1f);
        sticker.Add(new SoundSource { Clip = engine.Sounds.Get("whoosh"), Volume = side < 0 ? Shell.SoundVolume.Toy : 0f });
        sticker.Add<WaxShowSound>();

        var lay = new AnimationClip("Lay", 0.4f) { Additive = true }
            .Position("", (0f, new Vector3(0f, 0.18f, 0f)), (0.2f, Vector3.Zero));
        var glint = WaxStripArt.Glint(art);
        for (var i = 0; i < PiecesPerSticker; i++)
        {
            var top = StickerTop - (i * PieceHeight);
            var bottom = top - PieceHeight;
            var middle = PieceMiddle(i);
            var (cloth, under, clean) = pieces[i];
            var width = (MathF.Max(WaxStripArt.HalfWidth(top), WaxStripArt.HalfWidth(bottom)) - StickerMargin) * 2f;

            var next = engine.Create(name + "Clean" + (i + 1), cleanSkin);
            next.LocalPosition = new Vector3(side * LegX, middle, 0.5f);
            next.Add(new SpriteRenderer { Sprite = clean, SortingOrder = 6, FlipX = side > 0 });
            var flap = engine.Create("Flap", next);
            flap.LocalPosition = new Vector3(0f, 0f, -2f);
            flap.Add(new SpriteRenderer { Sprite = cloth, SortingOrder = 12, FlipX = side > 0 });
            var sparkle = engine.Create("Glint", next);
            sparkle.LocalPosition = new Vector3(side * (0.18f - (i % 3 * 0.16f)), 0.05f, -2f);
            sparkle.LocalScale = Vector3.Zero;
            sparkle.Add(new SpriteRenderer { Sprite = glint, SortingOrder = 13, Colour = new Colour(1f, 0.97f, 0.88f) });
            var animator = next.Add(new Animator { DefaultState = WaxPeelWay.UpState });
            animator.AddState(PeelClip(WaxPeelWay.UpState, side, 1, PieceHeight, cloth, under));
            animator.AddState(PeelClip(WaxPeelWay.DownState, side, -1, PieceHeight, cloth, under));
            next.SetActive(false);

            var sound = engine.Create(name + "PeelSound" + (i + 1), peelSounds);
            var source = sound.Add(new SoundSource { Clip = engine.Sounds.Get("peel"), Volume = Shell.SoundVolume.Toy });

            var piece = engine.Create(name + "Piece" + (i + 1), sticker);
            piece.LocalPosition = new Vector3(0f, middle, 0f);
            piece.Add(new SpriteRenderer { Sprite = cloth, SortingOrder = 8, FlipX = side > 0 });
            piece.Add(new BoxCollider { Size = new Vector2(width, PieceHeight) });
            piece.Add<WaxPeelWay>();
            piece.Add(new WaxCreamRemove { NextObj = next, RemoveSound = source });

            var fadeIn = 0.025f * i;
            lay.Colour(piece.Name, (0f, new Colour(1f, 1f, 1f, 0f)), (fadeIn, new Colour(1f, 1f, 1f, 0f)), (fadeIn + 0.12f, Colour.White));
        }

        sticker.Add(new Animator { DefaultState = "Lay" }).AddState(lay);
        sticker.SetActive(false);
        return sticker;
    }

    /// <summary>
    /// The piece folds back over its top edge (<paramref name="way"/> 1) or its bottom edge (−1): the cloth face
    /// shrinks to a line, then the waxy underside opens beyond that edge; it lifts away outward with a turn
    /// and fades, and a glint flashes on the clean skin.
    /// </summary>
    private static AnimationClip PeelClip(string name, int side, int way, float height, Sprite cloth, Sprite under)
    {
        var h = height * way;
        var flip = new Vector3(1.04f, -1f, 1f);
        return new AnimationClip(name, 0.9f)
            .Active("Flap", (0f, true), (0.78f, false))
            .Sprite("Flap", (0f, cloth), (0.09f, under))
            .Scale("Flap", (0f, Vector3.One), (0.09f, new Vector3(1.02f, 0.04f, 1f)), (0.2f, flip), (0.75f, flip * 0.82f))
            .Position(
                "Flap",
                (0f, new Vector3(0f, 0f, -2f)),
                (0.09f, new Vector3(0f, h * 0.49f, -2f)),
                (0.2f, new Vector3(side * 0.04f, h, -2f)),
                (0.75f, new Vector3(side * 1.3f, h + (way * 0.55f), -2f)))
            .RotationZ("Flap", (0f, 0f), (0.2f, side * way * -4f), (0.75f, side * way * -38f))
            .Colour("Flap", (0f, Colour.White), (0.4f, Colour.White), (0.75f, new Colour(1f, 1f, 1f, 0f)))
            .Scale("Glint", (0f, Vector3.Zero), (0.18f, Vector3.Zero), (0.34f, new Vector3(1f, 1f, 1f)), (0.6f, Vector3.Zero))
            .RotationZ("Glint", (0.18f, 0f), (0.6f, 90f));
    }

    private static WaxDragLook AddHeldLook(Engine engine, SceneObject owner, Sprite look, Sprite shadow, int order)
    {
        var shade = engine.Create("Shadow", owner);
        shade.LocalPosition = new Vector3(0.03f, -0.05f, 0.01f);
        shade.Add(new SpriteRenderer { Sprite = shadow, SortingOrder = order - 1 });
        var picture = engine.Create("Look", owner);
        picture.Add(new SpriteRenderer { Sprite = look, SortingOrder = order });
        return owner.Add(new WaxDragLook { Look = picture, Shadow = shade });
    }

    private static SceneObject SmudgeTemplate()
    {
        var smear = SceneObject.CreateTemplate("WipedCream");
        smear.Add(new SpriteRenderer { SortingOrder = 5 });
        smear.Add(new Animator { DefaultState = "Fade" }).AddState(
            new AnimationClip("Fade", Towel.SmudgeSeconds)
                .Colour("", (0f, new Colour(1f, 1f, 1f, 0.75f)), (Towel.SmudgeSeconds, new Colour(1f, 1f, 1f, 0f)))
                .Scale("", (0f, new Vector3(1f, 0.9f, 1f)), (Towel.SmudgeSeconds, new Vector3(1.35f, 0.5f, 1f))));
        return smear;
    }

    private static SceneObject BuildConfetti(Engine engine, SceneObject root)
    {
        var burst = engine.Create("Confetti", root);
        burst.LocalPosition = new Vector3(0f, 0f, -4f);
        var chime = burst.Add(new SoundSource { Clip = engine.Sounds.Get("chime"), Volume = Shell.SoundVolume.Toy });
        burst.Add(new WaxFinaleBurst
        {
            Confetti = true,
            Sound = chime,
            Origins = [new Vector2(-2.3f, -4.4f), new Vector2(2.3f, -4.4f), new Vector2(-0.9f, -4.7f), new Vector2(0.9f, -4.7f)],
        });
        var bit = WaxStripArt.Confetti(engine.Art);
        for (var i = 0; i < 120; i++)
        {
            var o = engine.Create("Bit" + i, burst);
            o.Add(new SpriteRenderer { Sprite = bit, SortingOrder = 30, Colour = ConfettiColours[i % ConfettiColours.Length] });
        }

        burst.SetActive(false);
        return burst;
    }

    private static SceneObject BuildSparkles(Engine engine, SceneObject root)
    {
        var burst = engine.Create("Sparkles", root);
        burst.LocalPosition = new Vector3(0f, 0f, -4f);
        burst.Add(new WaxFinaleBurst { AreaCentre = new Vector2(0f, 0.4f), Area = new Vector2(2.2f, 2.9f) });
        var glint = WaxStripArt.Glint(engine.Art);
        for (var i = 0; i < 34; i++)
        {
            var o = engine.Create("Sparkle" + i, burst);
            o.Add(new SpriteRenderer { Sprite = glint, SortingOrder = 31, Colour = i % 3 == 0 ? Colour.FromHex("#fff1b8") : Colour.White });
        }

        burst.SetActive(false);
        return burst;
    }
}
