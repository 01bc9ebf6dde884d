using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// Level 6: a clicking pen lying on a notebook. Tapping the pen clicks its button (the tip comes out, then
/// goes back in); holding the pointer anywhere turns the pen's tip toward it.
/// </summary>
[LevelToy(6)]
public static class TictakPenScene
{
    /// <summary>The pen's centre, the point it turns about, world units.</summary>
    public static readonly Vector2 PenCentre = new(0f, 0.2f);

    /// <summary>How much larger than its pictures the pen is drawn.</summary>
    public const float PenScale = 1.2f;

    /// <summary>Size of the pen's body picture, world units (140 × 800 canvas pixels).</summary>
    public static readonly Vector2 BodySize = new(140f / 192f, 800f / 192f);

    /// <summary>The plunger's local y while the tip is in, and while it is out (pushed down), world units.</summary>
    public const float PlungerUp = 1.953f, PlungerDown = 1.776f;

    /// <summary>The tip's local y while it is in the pen, and while it writes, world units.</summary>
    public const float TipIn = -1.745f, TipOut = -2.057f;

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var e = ctx.Engine;
        var root = ctx.Root;
        var art = e.Art;

        var desk = e.Create("Desk", root);
        desk.LocalPosition = new Vector3(0f, 0f, 5f);
        desk.Add(new UIImage { Sprite = art.Sprite("tap_toys/desk"), Size = new Vector2(5.7f, 10.1f), SortingOrder = -900 });

        var pen = e.Create("PenObject", root);
        pen.LocalPosition = new Vector3(PenCentre, 0f);
        // A slight slant at rest, as a pen dropped on a page lies.
        pen.LocalRotation = GameMath.AboutZ(-24f);
        pen.LocalScale = new Vector3(PenScale, PenScale, 1f);

        var shadow = e.Create("Shadow", pen);
        shadow.LocalPosition = new Vector3(0.09f, -0.07f, 0f);
        shadow.Add(new UIImage { Sprite = art.Sprite("tap_toys/pen_body"), Size = BodySize, SortingOrder = 17, Colour = new Colour(0.2f, 0.16f, 0.35f, 0.18f) });
        var body = e.Create("PenBody", pen);
        body.Add(new UIImage { Sprite = art.Sprite("tap_toys/pen_body"), Size = BodySize, SortingOrder = 20 });

        var cap = e.Create("PenCap", pen);
        var plunger = e.Create("Plunger", cap);
        plunger.LocalPosition = new Vector3(0f, PlungerUp, 0f);
        plunger.Add(new UIImage { Sprite = art.Sprite("tap_toys/pen_plunger"), Size = new Vector2(60f / 192f, 90f / 192f), SortingOrder = 19 });
        var tip = e.Create("Tip", cap);
        tip.LocalPosition = new Vector3(0f, TipIn, 0f);
        tip.Add(new UIImage { Sprite = art.Sprite("tap_toys/pen_tip"), Size = new Vector2(30f / 192f, 70f / 192f), SortingOrder = 19 });
        var animator = cap.Add(new Animator());
        animator.AddState(ClickIn());
        animator.AddState(ClickOut());

        // The pen's body is the pressable object and the cap's button: a tap on the pen clicks it, a press on it
        // sets the dead zone, and it pales a touch while held.
        body.Add(new BoxCollider { Size = new Vector2(BodySize.X + 0.2f, BodySize.Y + 0.3f), IsTrigger = true });
        var clicks = body.Add(new SoundSource { Volume = Shell.SoundVolume.Toy });
        var tictak = body.Add(new TictakPen
        {
            PenCap = cap,
            PenIn = e.Sounds.Get("pen_in"),
            PenOut = e.Sounds.Get("pen_out"),
            PenSound = clicks,
            PenObject = pen,
        });
        body.Add(new Button { OnClick = tictak.PenCapClick, PressedScale = 1f, PressedTint = new Colour(0.9f, 0.92f, 0.97f) });
    }

    /// <summary>The button goes down and stays a little lower; the tip springs out past its place and settles.</summary>
    private static AnimationClip ClickIn() => new AnimationClip(TictakPen.ClickInState, 0.3f)
        .Position("Plunger", (0f, Y(PlungerUp)), (0.05f, Y(PlungerDown - 0.05f)), (0.12f, Y(PlungerDown + 0.03f)), (0.2f, Y(PlungerDown)))
        .Position("Tip", (0f, Y(TipIn)), (0.06f, Y(TipIn)), (0.1f, Y(TipOut - 0.05f)), (0.18f, Y(TipOut + 0.02f)), (0.26f, Y(TipOut)));

    /// <summary>The button is pushed once more and springs back up with a bounce; the tip slides home.</summary>
    private static AnimationClip ClickOut() => new AnimationClip(TictakPen.ClickOutState, 0.34f)
        .Position("Plunger", (0f, Y(PlungerDown)), (0.05f, Y(PlungerDown - 0.06f)), (0.12f, Y(PlungerUp + 0.06f)), (0.2f, Y(PlungerUp - 0.02f)), (0.28f, Y(PlungerUp)))
        .Position("Tip", (0f, Y(TipOut)), (0.06f, Y(TipOut - 0.03f)), (0.14f, Y(TipIn)));

    private static Vector3 Y(float y) => new(0f, y, 0f);
}
