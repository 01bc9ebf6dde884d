using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.HiddenPin;

/// <summary>
/// Builds the find-the-pin toy: a cork board with a rim, the note showing the pin to find, the pin
/// template (picture, kinematic body, sound, found animation) and the board behaviour that deals the pins.
/// </summary>
[LevelToy(11)]
public static class HiddenPinScene
{
    /// <summary>Number of pin pictures (assets hidden_pin/pin0 to pin7).</summary>
    public const int PictureCount = 8;

    /// <summary>Animator state that makes the found pin wiggle and glow.</summary>
    public const string FoundState = "Found";

    /// <summary>Inner edges of the board's rim, in world units: flung pins stay between them.</summary>
    public const float RimLeft = -2.66f, RimRight = 2.66f, RimBottom = -4.1f, RimTop = 2.64f;

    /// <summary>Centre of the note showing the pin to find, in screen-UI pixels.</summary>
    public static readonly Vector2 NotePosition = new(0f, 630f);

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var root = ctx.Root;
        var art = engine.Art;

        var board = engine.Create("CorkBoard", root);
        board.LocalPosition = new Vector3(0f, 0f, 200f);
        // Above whatever backdrop the level host may draw, below the pins.
        board.Add(new SpriteRenderer { Sprite = art.Sprite("hidden_pin/board"), SortingOrder = 1 });
        BuildRim(engine, root);

        var pictures = new List<Sprite>();
        for (var i = 0; i < PictureCount; i++)
        {
            pictures.Add(art.Sprite("hidden_pin/pin" + i));
        }

        var note = engine.Create("FindNote", root);
        note.Layer = DrawLayer.ScreenUi;
        note.LocalPosition = new Vector3(NotePosition, 0f);
        note.Add(new UIImage { Sprite = art.Sprite("hidden_pin/card"), Size = new Vector2(720f, 236f) });
        var label = engine.Create("FindLabel", note);
        label.LocalPosition = new Vector3(-128f, 14f, 0f);
        label.Add(new UIText
        {
            Text = "Find this pin",
            FontSize = 60f,
            Size = new Vector2(420f, 90f),
            Colour = Colour.FromHex("#6b4a3a"),
            Bold = true,
            SortingOrder = 1,
        });
        var picture = engine.Create("FindPinImage", note);
        picture.LocalPosition = new Vector3(230f, 6f, 0f);
        var findPinImage = picture.Add(new UIImage { Size = new Vector2(176f, 176f), PreserveAspect = true, SortingOrder = 1 });

        var pins = engine.Create("Pins", root);
        var level = engine.Create("PinBoard", root).Add<Level11>();
        level.PinPrefab = MakePinTemplate(engine);
        level.ParentGameObject = pins;
        level.PinSprite = pictures;
        level.FindPinImage = findPinImage;
    }

    private static SceneObject MakePinTemplate(Engine engine)
    {
        var pin = SceneObject.CreateTemplate("Pin");
        pin.Add(new SpriteRenderer { SortingOrder = Level11.PinSortingOrder });

        // Seen from above: no gravity; drag lets a flung pin glide to about where the pointer was let go.
        pin.Add(new Body
        {
            Kind = BodyKind.Kinematic,
            GravityScale = 0f,
            Mass = 1f,
            LinearDrag = 3f,
            AngularDrag = 2.5f,
        });
        pin.Add(new SoundSource { Clip = engine.Sounds.Get("chime"), Volume = SoundVolume.Toy });

        var glow = SceneObject.CreateTemplate("Glow");
        glow.SetParent(pin, keepWorldPlacement: false);
        glow.LocalPosition = new Vector3(0f, 0f, 0.5f);
        glow.Add(new SpriteRenderer
        {
            Sprite = engine.Art.Sprite("hidden_pin/glow"),
            SortingOrder = Level11.PinSortingOrder,
            Colour = Colour.Clear,
        });
        glow.SetActive(false);

        var animator = pin.Add(new Animator { DefaultState = FoundState });
        animator.AddState(FoundClip());
        animator.Enabled = false;
        pin.Add<Pin>();
        return pin;
    }

    /// <summary>
    /// The found pin rises above the pile it lay under, pops up a little, wiggles twice and glows in slow
    /// pulses until the reload.
    /// </summary>
    private static AnimationClip FoundClip()
    {
        var warm = Colour.White;
        var dim = new Colour(1f, 1f, 1f, 0.55f);
        var off = new Colour(1f, 1f, 1f, 0f);
        var lift = new Vector3(0f, 0f, -(Level11.TargetDepth + 5f));
        return new AnimationClip(FoundState, 2.4f) { Additive = true }
            .Position("", (0f, lift))
            .Scale(
                "",
                (0f, Vector3.One),
                (0.14f, new Vector3(1.28f, 1.28f, 1f)),
                (0.3f, new Vector3(1.16f, 1.16f, 1f)),
                (2.4f, new Vector3(1.16f, 1.16f, 1f)))
            .RotationZ(
                "",
                (0f, 0f), (0.1f, 13f), (0.22f, -11f), (0.34f, 8f), (0.46f, -6f), (0.58f, 3f), (0.7f, 0f),
                (1.1f, 0f), (1.2f, 9f), (1.32f, -8f), (1.44f, 5f), (1.56f, -3f), (1.68f, 0f))
            .Active("Glow", (0f, true))
            .Colour("Glow", (0f, off), (0.2f, warm), (0.7f, dim), (1.2f, warm), (1.7f, dim), (2.2f, warm))
            .Scale(
                "Glow",
                (0f, new Vector3(0.6f, 0.6f, 1f)),
                (0.2f, new Vector3(1.1f, 1.1f, 1f)),
                (0.7f, new Vector3(0.95f, 0.95f, 1f)),
                (1.2f, new Vector3(1.1f, 1.1f, 1f)),
                (1.7f, new Vector3(0.95f, 0.95f, 1f)),
                (2.2f, new Vector3(1.1f, 1.1f, 1f)));
    }

    /// <summary>Four solid walls just outside the cork, so flung pins stay in sight and above the banner.</summary>
    private static void BuildRim(Engine engine, SceneObject root)
    {
        var rim = engine.Create("Rim", root);
        const float thick = 1f;
        var midX = (RimLeft + RimRight) / 2f;
        var midY = (RimBottom + RimTop) / 2f;
        var width = RimRight - RimLeft + (2f * thick);
        var height = RimTop - RimBottom + (2f * thick);
        AddWall("Left", new Vector2(RimLeft - (thick / 2f), midY), new Vector2(thick, height));
        AddWall("Right", new Vector2(RimRight + (thick / 2f), midY), new Vector2(thick, height));
        AddWall("Bottom", new Vector2(midX, RimBottom - (thick / 2f)), new Vector2(width, thick));
        AddWall("Top", new Vector2(midX, RimTop + (thick / 2f)), new Vector2(width, thick));

        void AddWall(string name, Vector2 centre, Vector2 size)
        {
            var wall = engine.Create(name, rim);
            wall.LocalPosition = new Vector3(centre, 0f);
            wall.Add(new BoxCollider { Size = size, Friction = 0.3f, Bounciness = 0.2f });
        }
    }
}
