using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// Level 7: a car in a wash bay caked with clumps of dried mud, each a fragment the pointer scrapes loose;
/// the looping scraping sound, the scraping area round the car that mutes it when the pointer leaves, the
/// scraper in the player's hand and the two finale effects (glints on the clean paint, soap bubbles rising).
/// </summary>
[LevelToy(7)]
public static class ScrapingCarScene
{
    /// <summary>World height of the floor's back edge.</summary>
    public const float FloorLine = -0.6f;

    /// <summary>World position of the car's centre.</summary>
    public static readonly Vector2 CarCentre = new(0f, -0.08f);

    /// <summary>Pixels of the car picture per world unit.</summary>
    private const float CarPixelsPerUnit = Canvas.PixelsPerUnit;

    /// <summary>Size of the car picture in its own pixels.</summary>
    private static readonly Vector2 CarPixels = new(1040f, 560f);

    /// <summary>The painted body (wheels left clean), in the car picture's pixels, y down: where mud is caked.</summary>
    private static readonly Vector2[] BodyOutline =
    [
        new(60f, 330f), new(110f, 293f), new(265f, 285f), new(372f, 132f), new(420f, 110f), new(690f, 110f),
        new(742f, 134f), new(872f, 282f), new(958f, 296f), new(1004f, 350f), new(1004f, 432f), new(44f, 432f), new(44f, 352f),
    ];

    private const float GridX = 50f;
    private const float GridY = 42f;

    // Clumps sit this far inside the outline (picture pixels), so the mud hugs the car's shape.
    private const float Inset = 18f;

    /// <summary>Number of mud pictures (assets scrape/mud0 to mud5).</summary>
    public const int MudPictures = 6;

    /// <summary>Where the mud clumps sit, world units, before their jitter: a staggered grid over the painted body.</summary>
    public static IReadOnlyList<Vector2> FragmentSpots { get; } = MakeSpots();

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var art = engine.Art;
        var root = ctx.Root;
        var random = engine.Random;
        var width = Canvas.HalfWorldWidth * 2f;

        var wall = engine.Create("Wall", root);
        wall.LocalPosition = new Vector3(0f, (Canvas.HalfWorldHeight + FloorLine) / 2f, 8f);
        wall.Add(new UIImage { Sprite = art.Sprite("scrape/wall"), Size = new Vector2(width, Canvas.HalfWorldHeight - FloorLine), SortingOrder = -20 });

        var floor = engine.Create("Floor", root);
        floor.LocalPosition = new Vector3(0f, (FloorLine - Canvas.HalfWorldHeight) / 2f, 8f);
        floor.Add(new UIImage { Sprite = art.Sprite("scrape/ground"), Size = new Vector2(width, FloorLine + Canvas.HalfWorldHeight), SortingOrder = -19 });

        Prop(engine, root, "Bucket", "scrape/bucket", new Vector2(1.75f, -2.75f));
        Prop(engine, root, "Sponge", "scrape/sponge", new Vector2(-1.7f, -3.25f));

        var wheelBottom = CarCentre.Y - (272f / CarPixelsPerUnit);
        var shadow = engine.Create("CarShadow", root);
        shadow.LocalPosition = new Vector3(CarCentre.X, wheelBottom + 0.02f, 6f);
        shadow.Add(new SpriteRenderer { Sprite = art.Sprite("scrape/shadow"), SortingOrder = -10, Colour = new Colour(1f, 1f, 1f, 0.45f) });

        var car = engine.Create("Car", root);
        car.LocalPosition = new Vector3(CarCentre, 5f);
        car.Add(new SpriteRenderer { Sprite = art.Sprite("scrape/car"), SortingOrder = 0 });

        var soundObj = engine.Create("ScrapSound", root);
        var sound = soundObj.Add(new SoundSource { Clip = engine.Sounds.Get("scrape"), Loop = true, PlayOnStart = true, Volume = Shell.SoundVolume.Toy, Muted = true });

        // Behind every clump: the pointer is over the area wherever it is over the car, clumps or none.
        var area = engine.Create("ScrapingArea", root);
        area.LocalPosition = new Vector3(CarCentre, 4f);
        area.Add(new BoxCollider { Size = new Vector2(width, (CarPixels.Y + 80f) / CarPixelsPerUnit), IsTrigger = true });
        area.Add(new IceScrappingoSound { IceSound = sound });

        var sparkles = Sparkles(engine, root);
        var bubbles = Bubbles(engine, root, wheelBottom);

        var scraper = engine.Create("Scraper", root);
        scraper.LocalPosition = new Vector3(0f, 0f, -6f);
        var scraperSprite = art.Sprite("scrape/scraper");
        scraper.Add(new ScraperTool
        {
            Picture = scraper.Add(new SpriteRenderer { Sprite = scraperSprite, SortingOrder = 55 }),
            BladeDrop = (scraperSprite.WorldSize.Y / 2f) - (12f / Canvas.PixelsPerUnit),
        });

        var mud = new Sprite[MudPictures];
        for (var i = 0; i < MudPictures; i++)
        {
            mud[i] = art.Sprite("scrape/mud" + i);
        }

        var dust = DustTemplate(engine);
        var clumps = engine.Create("Mud", root);
        for (var i = 0; i < FragmentSpots.Count; i++)
        {
            var spot = FragmentSpots[i] + new Vector2(random.Range(-0.06f, 0.06f), random.Range(-0.05f, 0.05f));
            var picture = mud[random.Range(0, MudPictures)];
            var clump = engine.Create("Clump" + i, clumps);
            clump.LocalPosition = new Vector3(spot, -1f - (i * 0.002f));
            clump.LocalRotation = GameMath.AboutZ(random.Range(0, 360));
            var size = random.Range(0.85f, 1.1f);
            clump.LocalScale = new Vector3(size, size * random.Range(0.85f, 1f), 1f);
            var shade = random.Range(0.86f, 1f);
            clump.Add(new SpriteRenderer { Sprite = picture, SortingOrder = 20, Colour = new Colour(shade, shade * 0.98f, shade * 0.96f) });
            clump.Add(new Body { Kind = BodyKind.Kinematic, Mass = 0.3f, AngularDrag = 0.4f, LinearDrag = 0.1f });
            clump.Add(new PolygonCollider { Collides = false }).FromSprite(picture);
            clump.Add(new ScrappingCar { ScrapSound = sound, Particle1 = sparkles, Particle2 = bubbles, Dust = dust });
        }
    }

    /// <summary>The puff where a clump pops off: it swells and fades as the clump's crumbs scatter.</summary>
    private static SceneObject DustTemplate(Engine engine)
    {
        var dust = SceneObject.CreateTemplate("Dust");
        dust.Add(new SpriteRenderer { Sprite = engine.Art.Sprite("scrape/dust"), SortingOrder = 45 });
        var clip = new AnimationClip("Puff", ScrappingCar.DustSeconds)
            .Scale("", (0f, new Vector3(0.6f, 0.6f, 1f)), (0.15f, new Vector3(1.2f, 1.2f, 1f)), (ScrappingCar.DustSeconds, new Vector3(1.7f, 1.7f, 1f)))
            .Colour("", (0f, Colour.White), (0.2f, new Colour(1f, 1f, 1f, 0.8f)), (ScrappingCar.DustSeconds, Colour.Clear));
        dust.Add(new Animator { DefaultState = "Puff" }).AddState(clip);
        return dust;
    }

    /// <summary>A still prop on the floor: no collider, behind every clump that falls past it.</summary>
    private static void Prop(Engine engine, SceneObject root, string name, string picture, Vector2 at)
    {
        var prop = engine.Create(name, root);
        prop.LocalPosition = new Vector3(at, 6f);
        prop.Add(new SpriteRenderer { Sprite = engine.Art.Sprite(picture), SortingOrder = -5 });
    }

    /// <summary>Glints that flash one after another over the clean paint, with a chime; inactive until the finale.</summary>
    private static SceneObject Sparkles(Engine engine, SceneObject root)
    {
        var effect = engine.Create("Particle1", root);
        effect.LocalPosition = new Vector3(CarCentre, -3f);
        var sprite = engine.Art.Sprite("scrape/sparkle");
        Vector2[] spots = [new(-1.9f, 0.05f), new(-0.6f, 0.95f), new(0.7f, 0.2f), new(1.95f, -0.1f), new(0.1f, -0.45f), new(-1.2f, -0.35f), new(1.3f, 0.9f)];
        var clip = new AnimationClip("Glint", 2.1f, loop: true);
        for (var i = 0; i < spots.Length; i++)
        {
            var name = "Glint" + i;
            var glint = engine.Create(name, effect);
            glint.LocalPosition = new Vector3(spots[i], 0f);
            glint.LocalScale = Vector3.Zero;
            glint.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 60 });
            var t = i * 0.27f;
            var peak = 0.9f + (0.35f * (i % 3));
            clip.Scale(name, (0f, Vector3.Zero), (t, Vector3.Zero), (t + 0.18f, new Vector3(peak, peak, 1f)), (t + 0.5f, Vector3.Zero), (2.1f, Vector3.Zero));
            clip.RotationZ(name, (0f, 0f), (t, 0f), (t + 0.5f, 70f), (2.1f, 70f));
        }

        effect.Add(new Animator { DefaultState = "Glint" }).AddState(clip);
        effect.Add(new SoundSource { Clip = engine.Sounds.Get("chime"), Volume = Shell.SoundVolume.Toy });
        effect.Add<FinaleChime>();
        effect.SetActive(false);
        return effect;
    }

    /// <summary>Soap bubbles drifting up from the floor past the car; inactive until the finale.</summary>
    private static SceneObject Bubbles(Engine engine, SceneObject root, float floorY)
    {
        var effect = engine.Create("Particle2", root);
        effect.LocalPosition = new Vector3(0f, floorY, -3.5f);
        var sprite = engine.Art.Sprite("scrape/bubble");
        var clip = new AnimationClip("Rise", 3f);
        for (var i = 0; i < 14; i++)
        {
            var name = "Bubble" + i;
            var x = -2.5f + (i * 5f / 13f) + (0.15f * MathF.Sin(i * 2.3f));
            var size = 0.45f + (0.35f * ((i * 7 % 5) / 4f));
            var delay = (i * 5 % 7) * 0.12f;
            var rise = 3.2f + (0.5f * (i % 3));
            var bubble = engine.Create(name, effect);
            bubble.LocalPosition = new Vector3(x, 0f, 0f);
            bubble.LocalScale = Vector3.Zero;
            bubble.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 61 });
            var sway = 0.25f * (i % 2 == 0 ? 1f : -1f);
            clip.Position(
                name,
                (0f, new Vector3(x, 0f, 0f)),
                (delay, new Vector3(x, 0f, 0f)),
                (delay + 1.2f, new Vector3(x + sway, rise * 0.5f, 0f)),
                (delay + 2.4f, new Vector3(x - sway, rise, 0f)));
            clip.Scale(name, (0f, Vector3.Zero), (delay, Vector3.Zero), (delay + 0.3f, new Vector3(size, size, 1f)), (delay + 2.2f, new Vector3(size, size, 1f)), (delay + 2.4f, Vector3.Zero));
        }

        effect.Add(new Animator { DefaultState = "Rise" }).AddState(clip);
        effect.SetActive(false);
        return effect;
    }

    private static List<Vector2> MakeSpots()
    {
        var spots = new List<Vector2>();
        var row = 0;
        for (var y = 110f + (GridY / 2f); y < 440f; y += GridY, row++)
        {
            var shift = row % 2 == 0 ? 0f : GridX / 2f;
            for (var x = 40f + shift; x < 1010f; x += GridX)
            {
                var p = new Vector2(x, y);
                if (Inside(BodyOutline, p) && EdgeDistance(BodyOutline, p) >= Inset)
                {
                    spots.Add(new Vector2(CarCentre.X + ((x - (CarPixels.X / 2f)) / CarPixelsPerUnit), CarCentre.Y + (((CarPixels.Y / 2f) - y) / CarPixelsPerUnit)));
                }
            }
        }

        return spots;
    }

    private static float EdgeDistance(Vector2[] polygon, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var ab = polygon[i] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
