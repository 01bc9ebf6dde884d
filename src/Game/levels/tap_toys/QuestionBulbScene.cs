using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// Level 9: a light bulb hanging in a dim room. Ask it a question and tap it: it flickers on, glows, and an
/// answer appears in its light below.
/// </summary>
[LevelToy(9)]
public static class QuestionBulbScene
{
    /// <summary>The text shown before the first answer.</summary>
    public const string Prompt = "Ask a question, then tap the bulb";

    /// <summary>Centre of the bulb's picture, world units.</summary>
    public static readonly Vector2 BulbCentre = new(0f, 1.35f);

    /// <summary>Centre of the answer text, world units.</summary>
    public static readonly Vector2 AnswerCentre = new(0f, -2.35f);

    /// <summary>Colour of an answer.</summary>
    public static readonly Colour AnswerColour = Colour.FromHex("#fff1cf");

    // Clear white, so fades keep their colour.
    private static readonly Colour Hidden = new(1f, 1f, 1f, 0f);

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var e = ctx.Engine;
        var root = ctx.Root;
        var art = e.Art;

        var room = e.Create("Room", root);
        room.LocalPosition = new Vector3(0f, 0f, 5f);
        room.Add(new UIImage { Sprite = art.Sprite("tap_toys/night_room"), Size = new Vector2(5.7f, 10.1f), SortingOrder = -900 });

        // A soft plate keeps the level's name at the top left readable on the dark wall.
        var plate = e.Create("NamePlate", root);
        plate.LocalPosition = new Vector3(-1.1f, 4.44f, 0f);
        plate.Add(new UIImage { Size = new Vector2(1.6f, 0.74f), CornerRadius = 0.37f, SortingOrder = 50, Colour = new Colour(1f, 0.98f, 0.95f, 0.93f) });

        var glassSize = new Vector2(420f / 192f, 600f / 192f);
        var cord = e.Create("Cord", root);
        var cordBottom = BulbCentre.Y + (glassSize.Y / 2f) - 0.12f;
        cord.LocalPosition = new Vector3(0f, (cordBottom + 5.1f) / 2f, 0f);
        cord.Add(new UIImage { Sprite = art.Sprite("tap_toys/cord"), Size = new Vector2(0.125f, 5.1f - cordBottom), SortingOrder = 1 });

        var bulb = e.Create("Bulb", root);
        var glow = Child("Glow", bulb, new Vector2(BulbCentre.X, BulbCentre.Y - 0.45f));
        glow.Add(new UIImage { Sprite = art.Sprite("tap_toys/bulb_glow"), Size = new Vector2(5.4f, 5.4f), SortingOrder = 2, Colour = Hidden });
        var glass = Child("Glass", bulb, BulbCentre);
        glass.Add(new UIImage { Sprite = art.Sprite("tap_toys/bulb_glass", resolution: 1.5f), Size = glassSize, SortingOrder = 3 });
        var lit = Child("Lit", bulb, BulbCentre);
        lit.Add(new UIImage { Sprite = art.Sprite("tap_toys/bulb_lit", resolution: 1.5f), Size = glassSize, SortingOrder = 4, Colour = Hidden });

        var answer = Child("Answer", bulb, AnswerCentre);
        var text = answer.Add(new UIText
        {
            Text = Prompt,
            FontSize = 0.46f,
            Size = new Vector2(4.6f, 2f),
            Colour = new Colour(0.8f, 0.77f, 0.93f, 0.8f),
            Bold = true,
            Wrap = true,
            SortingOrder = 6,
        });

        bulb.Add(new Animator()).AddState(LightUp());

        // The bulb and the answer under it are one button; the bulb dims a touch while pressed.
        var press = glass.Add(new QuestionBulb { BulbAns = text });
        glass.Add(new SoundSource { Clip = e.Sounds.Get("chime"), Volume = Shell.SoundVolume.Toy });
        glass.Add(new BoxCollider { Size = new Vector2(4.8f, 6.4f), Offset = new Vector2(0f, -1.55f), IsTrigger = true });
        glass.Add(new Button { OnClick = press.HereBtnClick, PressedTint = new Colour(0.88f, 0.86f, 0.94f), PressedScale = 0.97f });

        SceneObject Child(string name, SceneObject parent, Vector2 at)
        {
            var o = e.Create(name, parent);
            o.LocalPosition = new Vector3(at, 0f);
            return o;
        }
    }

    /// <summary>The bulb flickers on, swells with light, and settles to a steady glow as the answer rises into view.</summary>
    private static AnimationClip LightUp()
    {
        var on = Colour.White;
        var half = new Colour(1f, 1f, 1f, 0.45f);
        return new AnimationClip(QuestionBulb.BulbState, 0.9f)
            .Colour("Lit", (0f, Hidden), (0.06f, on), (0.11f, half), (0.17f, on), (0.9f, on))
            .Colour("Glow", (0f, Hidden), (0.17f, new Colour(1f, 1f, 1f, 0.8f)), (0.5f, new Colour(1f, 1f, 1f, 0.6f)), (0.9f, new Colour(1f, 1f, 1f, 0.65f)))
            .Scale("Glow", (0f, new Vector3(0.5f, 0.5f, 1f)), (0.25f, new Vector3(1.08f, 1.08f, 1f)), (0.6f, Vector3.One))
            .Scale("Glass", (0f, Vector3.One), (0.08f, new Vector3(1.05f, 1.05f, 1f)), (0.22f, new Vector3(0.98f, 0.98f, 1f)), (0.34f, Vector3.One))
            .Scale("Lit", (0f, Vector3.One), (0.08f, new Vector3(1.05f, 1.05f, 1f)), (0.22f, new Vector3(0.98f, 0.98f, 1f)), (0.34f, Vector3.One))
            .Colour("Answer", (0f, new Colour(AnswerColour.R, AnswerColour.G, AnswerColour.B, 0f)), (0.2f, new Colour(AnswerColour.R, AnswerColour.G, AnswerColour.B, 0f)), (0.45f, AnswerColour))
            .Position("Answer", (0.2f, new Vector3(AnswerCentre.X, AnswerCentre.Y - 0.25f, 0f)), (0.45f, new Vector3(AnswerCentre.X, AnswerCentre.Y + 0.03f, 0f)), (0.55f, new Vector3(AnswerCentre, 0f)))
            .Scale("Answer", (0.2f, new Vector3(0.9f, 0.9f, 1f)), (0.45f, new Vector3(1.03f, 1.03f, 1f)), (0.55f, Vector3.One));
    }
}
