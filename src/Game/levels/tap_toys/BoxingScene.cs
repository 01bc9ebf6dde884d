using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// Level 4: a punching bag hanging by a chain from a hook in the ceiling beam of a cosy home gym. A tap
/// anywhere around it punches it away from the pointer; it swings on its hinge and settles back under the hook.
/// </summary>
[LevelToy(4)]
public static class BoxingScene
{
    /// <summary>The hook the bag hangs from, world units.</summary>
    public static readonly Vector2 Hook = new(0f, 3.2f);

    /// <summary>The bag's centre at rest, straight under the hook, world units.</summary>
    public static readonly Vector2 BagRest = new(0f, 0.4f);

    /// <summary>Size of the bag's picture, world units.</summary>
    public static readonly Vector2 BagSize = new(1.9f, 3.55f);

    /// <summary>Mass of the bag, kilograms.</summary>
    public const float BagMass = 2.2f;

    /// <summary>How far the bag may swing either way, degrees: its foot stays on screen.</summary>
    public const float SwingLimit = 28f;

    /// <summary>Animator state that squashes the bag a little when it is hit.</summary>
    public const string HitState = "Hit";

    /// <summary>Animator state of the star that flashes where a punch lands.</summary>
    public const string PowState = "Pow";

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var e = ctx.Engine;
        var root = ctx.Root;
        var art = e.Art;

        var room = e.Create("Gym", root);
        room.LocalPosition = new Vector3(0f, 0f, 5f);
        room.Add(new UIImage { Sprite = art.Sprite("tap_toys/gym"), Size = new Vector2(5.7f, 10.1f), SortingOrder = -900 });

        var mount = e.Create("Mount", root);
        mount.LocalPosition = new Vector3(Hook.X, Hook.Y + 0.17f, 0f);
        mount.Add(new UIImage { Sprite = art.Sprite("tap_toys/mount"), Size = new Vector2(160f / 192f, 90f / 192f), SortingOrder = 12 });

        var gloves = e.Create("Gloves", root);
        gloves.LocalPosition = new Vector3(1.45f, -4.35f, 1f);
        gloves.Add(new UIImage { Sprite = art.Sprite("tap_toys/gloves"), Size = new Vector2(300f / 192f, 170f / 192f), SortingOrder = -790 });

        var shadow = e.Create("BagShadow", root);
        shadow.LocalPosition = new Vector3(BagRest.X, -3.95f, 1f);
        shadow.Add(new UIImage { Sprite = art.Sprite("tap_toys/shadow"), Size = new Vector2(2.2f, 0.55f), SortingOrder = -800, Colour = new Colour(1f, 1f, 1f, BagShadow.Darkness) });

        var bag = e.Create("Box", root);
        bag.LocalPosition = new Vector3(BagRest, 0f);
        bag.Add(new Body { Mass = BagMass, LinearDrag = 0.3f, AngularDrag = 0.6f });
        bag.Add(new BoxCollider { Size = new Vector2(BagSize.X * 0.87f, BagSize.Y * 0.95f) });
        bag.Add(new HingeJoint { Anchor = Hook, UseLimits = true, LowerAngle = -SwingLimit, UpperAngle = SwingLimit });
        var chainTop = Hook.Y - BagRest.Y;
        var chain = e.Create("Chain", bag);
        chain.LocalPosition = new Vector3(0f, chainTop - 0.575f, 0f);
        chain.Add(new UIImage { Sprite = art.Sprite("tap_toys/chain"), Size = new Vector2(BagSize.X, 1.15f), SortingOrder = 9 });
        var picture = e.Create("BagArt", bag);
        picture.LocalPosition = new Vector3(0f, chainTop - 1.15f + 0.12f - (BagSize.Y / 2f), 0f);
        picture.Add(new UIImage { Sprite = art.Sprite("tap_toys/bag"), Size = BagSize, SortingOrder = 10 });
        var squash = bag.Add(new Animator());
        squash.AddState(new AnimationClip(HitState, 0.32f) { Additive = true }
            .Scale("BagArt", (0f, Vector3.One), (0.05f, new Vector3(0.93f, 1.03f, 1f)), (0.16f, new Vector3(1.03f, 0.99f, 1f)), (0.32f, Vector3.One)));

        shadow.Add(new BagShadow { Bag = bag, RestX = BagRest.X });

        // A soft star of impact where the punch lands.
        var pow = e.Create("Pow", root);
        pow.LocalPosition = new Vector3(BagRest, -0.5f);
        pow.Add(new UIImage { Sprite = art.Sprite("tap_toys/pow"), Size = new Vector2(0.9f, 0.9f), SortingOrder = 30, Colour = new Colour(1f, 1f, 1f, 0f) });
        var burst = pow.Add(new Animator());
        burst.AddState(new AnimationClip(PowState, 0.35f)
            .Scale("", (0f, new Vector3(0.3f, 0.3f, 1f)), (0.08f, new Vector3(1.1f, 1.1f, 1f)), (0.35f, new Vector3(1.3f, 1.3f, 1f)))
            .RotationZ("", (0f, -8f), (0.35f, 10f))
            .Colour("", (0f, Colour.White), (0.12f, Colour.White), (0.35f, new Colour(1f, 1f, 1f, 0f))));

        // The punch's reference point is the bag's place at rest; its button covers the room around the bag.
        var pad = e.Create("Boxing", root);
        pad.LocalPosition = new Vector3(BagRest, -1f);
        var boxing = pad.Add(new Boxing { Box = bag, BoxingSound = pad.Add(new SoundSource { Clip = e.Sounds.Get("thud") }) });
        pad.Add(new BoxCollider { Size = new Vector2(5.7f, 7.6f), Offset = new Vector2(0f, -0.2f - BagRest.Y), IsTrigger = true });
        pad.Add(new Button
        {
            OnClick = () =>
            {
                boxing.Click();
                squash.Play(HitState);
                pow.Position = new Vector3(e.Input.WorldPosition.Xy(), -0.5f);
                burst.Play(PowState);
            },
        });
    }
}
