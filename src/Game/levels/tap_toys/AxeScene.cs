using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// Level 3: a garden with a chopping block and an axe that a tap swings down into the block, and a switch
/// that turns day into night and back, with the garden's air (birds and breeze by day, crickets by night):
/// both loops play from the start, the time of day sets which one is heard.
/// </summary>
[LevelToy(3)]
public static class AxeScene
{
    /// <summary>Where the block stands (its picture's centre), world units.</summary>
    public static readonly Vector2 BlockCentre = new(-0.55f, -2.6f);

    /// <summary>The point the axe swings about (the end of its handle), world units.</summary>
    public static readonly Vector2 AxePivot = new(1.48f, -1.42f);

    /// <summary>The axe's turn at rest, raised beside the block, degrees.</summary>
    public const float RestAngle = -18f;

    /// <summary>The axe's turn with its blade in the block, degrees.</summary>
    public const float BiteAngle = 90f;

    /// <summary>Seconds into the swing at which the blade meets the block: quick, so the chop heard at the tap lands with it.</summary>
    public const float ImpactTime = 0.07f;

    /// <summary>Centre of the day/night switch, world units.</summary>
    public static readonly Vector2 SwitchCentre = new(1.85f, 3.15f);

    // Clear white, so fades keep their colour.
    private static readonly Colour Hidden = new(1f, 1f, 1f, 0f);

    private static readonly Colour Plate = new(1f, 0.98f, 0.95f, 0.93f);

    // Where the stars shine at night (x, y, size in world units), clear of the sun's and moon's place and of the switch.
    private static readonly (float X, float Y, float Size)[] StarPlaces =
    [
        (-2.45f, 3.55f, 0.1f), (-1.85f, 3.85f, 0.08f), (-0.55f, 3.6f, 0.16f), (0.3f, 3.85f, 0.08f), (0.95f, 3.3f, 0.1f),
        (2.5f, 2.45f, 0.12f), (1.3f, 2.6f, 0.07f), (0.05f, 2.75f, 0.09f), (-2.55f, 2.2f, 0.08f), (-0.35f, 1.85f, 0.14f),
        (1.95f, 1.7f, 0.08f), (0.75f, 1.45f, 0.07f), (-2.2f, 1.3f, 0.07f), (2.55f, 3.55f, 0.09f), (-0.05f, 3.3f, 0.06f),
        (1.55f, 3.95f, 0.07f),
    ];

    /// <summary>Where the sun stands by day and the moon by night, world units.</summary>
    public static readonly Vector2 SunUpPosition = new(-1.45f, 2.75f);

    private static readonly Vector2 SunDown = new(-1.45f, 0.1f);

    // Sorting orders, back to front: the sky's parts, the land, the toy, night's shade, the switch.
    private const int SkyOrder = -950;
    private const int LandOrder = -900;
    private const int ToyOrder = 0;
    private const int ShadeOrder = 50;
    private const int SwitchOrder = 100;

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var e = ctx.Engine;
        var root = ctx.Root;

        var look = BuildGarden(e, root);
        var rig = BuildAxe(e, root);

        var axe = e.Create("AxeShot", root).Add(new AxeSHot { AnimObject = rig, CutSound = rig.Get<SoundSource>() });
        var axeButton = e.Create("AxeButton", root);
        axeButton.LocalPosition = new Vector3(0f, -1.6f, -1f);
        // The whole lower garden is the axe's button: block, axe and grass around them.
        axeButton.Add(new BoxCollider { Size = new Vector2(5.6f, 5f), IsTrigger = true });
        axeButton.Add(new Button { OnClick = axe.BgBtnClick });

        var dayAir = e.Create("DaySound", root);
        var day = dayAir.Add(new SoundSource { Clip = e.Sounds.Get("birds"), Loop = true, Volume = 0.45f, PlayOnStart = true });
        var nightAir = e.Create("NightSound", root);
        var night = nightAir.Add(new SoundSource { Clip = e.Sounds.Get("crickets"), Loop = true, Volume = 0f, PlayOnStart = true });

        var sky = e.Create("DayNight", root).Add(new DayNightSky { Look = look, DaySound = day, NightSound = night });
        var toggle = look.Find("Switch")!;
        var tap = toggle.Add(new SoundSource { Clip = e.Sounds.Get("switch"), Volume = Shell.SoundVolume.Toy });
        var sunMoon = e.Create("SunMoon", root).Add(new SunMoon { TapSound = tap, DaySound = day, NightSound = night });
        toggle.Add(new Button
        {
            OnClick = () =>
            {
                sunMoon.TapClick();
                sky.Flip();
            },
            PressedScale = 0.92f,
            PressedTint = new Colour(0.9f, 0.9f, 0.94f),
        });
    }

    // The sky, sun, moon, stars, clouds and land under one animator that turns them from day to night and back.
    private static SceneObject BuildGarden(Engine e, SceneObject root)
    {
        var art = e.Art;
        var look = e.Create("Garden", root);
        var full = new Vector2(5.7f, 10.1f);
        Image("DaySky", "tap_toys/sky_day", Vector2.Zero, full, SkyOrder, Colour.White);
        Image("NightSky", "tap_toys/sky_night", Vector2.Zero, full, SkyOrder + 1, Hidden);
        var stars = e.Create("Stars", look);
        for (var i = 0; i < StarPlaces.Length; i++)
        {
            var (x, y, size) = StarPlaces[i];
            var star = e.Create("Star" + i, stars);
            star.LocalPosition = new Vector3(x, y, 0f);
            star.Add(new UIImage { Sprite = art.Sprite("tap_toys/star"), Size = new Vector2(size, size), SortingOrder = SkyOrder + 2, Colour = Hidden });
        }

        Image("Sun", "tap_toys/sun", SunUpPosition, new Vector2(1.5f, 1.5f), SkyOrder + 3, Colour.White);
        Image("Moon", "tap_toys/moon", SunDown, new Vector2(1.5f, 1.5f), SkyOrder + 3, Hidden);
        Image("Cloud1", "tap_toys/cloud", new Vector2(0.35f, 2.05f), new Vector2(1.6f, 0.75f), SkyOrder + 4, Colour.White);
        Image("Cloud2", "tap_toys/cloud", new Vector2(-0.9f, 1.2f), new Vector2(1.1f, 0.5f), SkyOrder + 4, new Colour(1f, 1f, 1f, 0.85f));
        Image("Hills", "tap_toys/hills", new Vector2(0f, -2.05f), new Vector2(5.7f, 5.9f), LandOrder, Colour.White);
        Image("Shade", "tap_toys/shade", Vector2.Zero, full, ShadeOrder, Hidden);
        // At night a soft plate keeps the level's name at the top left readable against the dark sky.
        var plate = e.Create("NamePlate", look);
        plate.LocalPosition = new Vector3(-1.32f, 4.44f, 0f);
        plate.Add(new UIImage { Size = new Vector2(1.2f, 0.74f), CornerRadius = 0.37f, SortingOrder = SwitchOrder, Colour = Hidden });
        var toggle = Image("Switch", "tap_toys/switch_day", SwitchCentre, new Vector2(1.4f, 0.75f), SwitchOrder, Colour.White);
        toggle.LocalPosition = new Vector3(SwitchCentre, -2f);

        // The clouds drift to and fro, and the bigger stars twinkle, so the sky is never quite still.
        Drift(look.Find("Cloud1")!, 0.35f, 23f);
        Drift(look.Find("Cloud2")!, -0.25f, 17f);
        for (var i = 0; i < StarPlaces.Length; i++)
        {
            if (StarPlaces[i].Size > 0.09f)
            {
                var seconds = 1.6f + (i % 3 * 0.7f);
                stars.Find("Star" + i)!.Add(new Animator { DefaultState = "Twinkle" }).AddState(
                    new AnimationClip("Twinkle", seconds, loop: true) { Additive = true }
                        .Scale("", (0f, Vector3.One), (seconds * 0.5f, new Vector3(0.7f, 0.7f, 1f)), (seconds, Vector3.One)));
            }
        }

        var animator = look.Add(new Animator());
        animator.AddState(Change(DayNightSky.NightState, art.Sprite("tap_toys/switch_night"), toNight: true));
        animator.AddState(Change(DayNightSky.DayState, art.Sprite("tap_toys/switch_day"), toNight: false));
        return look;

        SceneObject Image(string name, string sprite, Vector2 at, Vector2 size, int order, Colour colour)
        {
            var o = e.Create(name, look);
            o.LocalPosition = new Vector3(at, 0f);
            o.Add(new UIImage { Sprite = art.Sprite(sprite), Size = size, SortingOrder = order, Colour = colour });
            return o;
        }
    }

    private static void Drift(SceneObject cloud, float reach, float seconds) =>
        cloud.Add(new Animator { DefaultState = "Drift" }).AddState(
            new AnimationClip("Drift", seconds, loop: true) { Additive = true }
                .Position("", (0f, Vector3.Zero), (seconds * 0.5f, new Vector3(reach, 0f, 0f)), (seconds, Vector3.Zero)));

    /// <summary>
    /// Day into night over <see cref="DayNightSky.ChangeSeconds"/>: the sun sinks behind the hills, the moon rises and
    /// the stars come out one by one. Day is the very same change played backwards, so a flip halfway through
    /// turns round from where the sky is.
    /// </summary>
    private static AnimationClip Change(string name, Sprite switchPicture, bool toNight)
    {
        const float length = DayNightSky.ChangeSeconds;
        var on = Colour.White;
        var up = new Vector3(SunUpPosition, 0f);
        var down = new Vector3(SunDown, 0f);
        var lift = up + new Vector3(0f, 0.08f, 0f);
        var dimCloud = new Colour(0.55f, 0.58f, 0.8f, 0.35f);
        (float, T)[] K<T>(params (float Time, T Value)[] keys) =>
            toNight ? [.. keys.Select(k => (k.Time, k.Value))] : [.. keys.Select(k => (length - k.Time, k.Value))];

        var clip = new AnimationClip(name, length);
        for (var i = 0; i < StarPlaces.Length; i++)
        {
            var from = 0.55f + (i % 5 * 0.1f);
            var shine = new Colour(1f, 1f, 1f, StarPlaces[i].Size > 0.12f ? 1f : 0.8f);
            clip.Colour("Stars/Star" + i, K((from, Hidden), (from + 0.25f, shine)));
        }

        return clip
            .Sprite("Switch", (0f, switchPicture))
            .Colour("NightSky", K((0.1f, Hidden), (0.9f, on)))
            .Colour("Shade", K((0.1f, Hidden), (0.9f, new Colour(1f, 1f, 1f, 0.62f))))
            .Colour("NamePlate", K((0.1f, Hidden), (0.9f, Plate)))
            .Position("Sun", K((0f, up), (0.65f, down)))
            .Colour("Sun", K((0.2f, on), (0.65f, Hidden)))
            .Position("Moon", K((0.45f, down), (0.45f + (0.75f * 0.7f), lift), (length, up)))
            .Colour("Moon", K((0.45f, Hidden), (0.8f, on)))
            .Colour("Cloud1", K((0f, on), (0.8f, dimCloud)))
            .Colour("Cloud2", K((0f, new Colour(1f, 1f, 1f, 0.85f)), (0.8f, dimCloud with { A = 0.3f })));
    }

    // The block, the axe on its pivot and the chips, under the animator (and chop) of the swing.
    private static SceneObject BuildAxe(Engine e, SceneObject root)
    {
        var art = e.Art;
        var rig = e.Create("Axe", root);
        rig.Add(new SoundSource { Clip = e.Sounds.Get("chop"), Volume = Shell.SoundVolume.Toy });

        var block = e.Create("Block", rig);
        block.LocalPosition = new Vector3(BlockCentre, 0f);
        block.Add(new UIImage { Sprite = art.Sprite("tap_toys/stump"), Size = new Vector2(2.29f, 1.77f), SortingOrder = ToyOrder });

        var pivot = e.Create("Pivot", rig);
        pivot.LocalPosition = new Vector3(AxePivot, 0f);
        pivot.LocalRotation = GameMath.AboutZ(RestAngle);
        // The picture's grip sits on the pivot: 163 px across and 450 px down in a 180 × 460 picture.
        var head = e.Create("AxeHead", pivot);
        head.LocalPosition = new Vector3(-(163f - 90f) / 192f, (450f - 230f) / 192f, 0f);
        head.Add(new UIImage { Sprite = art.Sprite("tap_toys/axe"), Size = new Vector2(180f / 192f, 460f / 192f), SortingOrder = ToyOrder + 10 });

        var chip = art.Sprite("tap_toys/chip");
        (string Name, Vector2 To, float Spin, float Size)[] chips =
        [
            ("Chip1", new Vector2(-1.75f, -3.25f), 320f, 0.38f),
            ("Chip2", new Vector2(-1.1f, -3.4f), -260f, 0.3f),
            ("Chip3", new Vector2(0.55f, -3.35f), 280f, 0.34f),
        ];
        var bite = new Vector2(BlockCentre.X, BlockCentre.Y + 0.45f);
        var clip = new AnimationClip(AxeSHot.SwingState, 1.3f)
            .RotationZ(
                "Pivot",
                (0f, RestAngle), (0.035f, 25f), (ImpactTime, BiteAngle), (ImpactTime + 0.03f, BiteAngle - 3f), (ImpactTime + 0.06f, BiteAngle),
                (0.5f, BiteAngle), (0.58f, BiteAngle - 5f), (0.75f, 45f), (0.95f, 0f), (1.1f, RestAngle - 5f), (1.2f, RestAngle))
            .Position(
                "Block",
                (0f, new Vector3(BlockCentre, 0f)), (ImpactTime, new Vector3(BlockCentre, 0f)), (ImpactTime + 0.03f, new Vector3(BlockCentre.X, BlockCentre.Y - 0.07f, 0f)),
                (ImpactTime + 0.1f, new Vector3(BlockCentre.X, BlockCentre.Y + 0.02f, 0f)), (ImpactTime + 0.16f, new Vector3(BlockCentre, 0f)))
            .Scale(
                "Block",
                (0f, Vector3.One), (ImpactTime, Vector3.One), (ImpactTime + 0.03f, new Vector3(1.04f, 0.95f, 1f)), (ImpactTime + 0.12f, new Vector3(0.99f, 1.01f, 1f)), (ImpactTime + 0.18f, Vector3.One));
        foreach (var (name, to, spin, size) in chips)
        {
            var o = e.Create(name, rig);
            o.LocalPosition = new Vector3(bite, 0f);
            o.Add(new UIImage { Sprite = chip, Size = new Vector2(size, size * 0.73f), SortingOrder = ToyOrder + 5 });
            o.SetActive(false);
            var peak = new Vector3(bite.X + ((to.X - bite.X) * 0.45f), bite.Y + 0.9f + (size * 1.5f), 0f);
            clip.Active(name, (0f, false), (ImpactTime, true), (1.3f, false))
                .Position(name, (ImpactTime, new Vector3(bite, 0f)), (ImpactTime + 0.22f, peak), (ImpactTime + 0.55f, new Vector3(to, 0f)))
                .RotationZ(name, (ImpactTime, 0f), (ImpactTime + 0.55f, spin))
                .Colour(name, (ImpactTime, Colour.White), (0.95f, Colour.White), (1.3f, Hidden));
        }

        rig.Add(new Animator()).AddState(clip);
        return rig;
    }
}
