using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Liquid;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.LiquidMaze;

/// <summary>
/// Builds the tilting maze and the liquid pourer: a container turned with two fingers holding five maze boxes
/// (walls on one kinematic body per box, so a turn pushes the ball instead of jumping past it), a tap above that
/// pours water into the box through the grate along its top, a basin with a drain below, and the hint.
/// </summary>
[LevelToy(5)]
public static class LiquidMazeScene
{
    /// <summary>Where the container turns, world units.</summary>
    public static readonly Vector3 ContainerPosition = new(0f, 0.15f, -0.5f);

    /// <summary>Radius of a maze ball, world units.</summary>
    public const float BallRadius = 0.16f;

    /// <summary>Thickness of the inner walls and of the frame, world units.</summary>
    public const float WallThickness = 0.1f, FrameThickness = 0.18f;

    /// <summary>Width of the grate's bars and of the gaps between them (too narrow for a ball, wide enough for water).</summary>
    public const float GrateBar = 0.08f, GrateGap = 0.24f;

    /// <summary>Side of the container's touch area, world units.</summary>
    public const float TouchSide = 4.4f;

    /// <summary>World position of the tap's mouth (the pourer's spawn point).</summary>
    public static readonly Vector2 SpoutPosition = new(-0.2f, 3.12f);

    /// <summary>World position of the drain at the bottom of the basin.</summary>
    public static readonly Vector2 DrainPosition = new(0f, -3.3f);

    /// <summary>Sorting orders: box, goal, ball, water, tap, win effect.</summary>
    public const int BoxSorting = 10, GoalSorting = 12, BallSorting = 14, WaterSorting = 20, TapSorting = 24, WinSorting = 40;

    // White with no opacity: fading toward it keeps a picture's own colours (fading toward black-clear would grey them).
    private static readonly Colour Gone = new(1f, 1f, 1f, 0f);

    /// <summary>Animator state of a box's win effect.</summary>
    public const string WinState = "Win";

    /// <summary>Builds the toy under the level root.</summary>
    public static void Build(LevelContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var engine = ctx.Engine;
        var root = ctx.Root;

        var container = engine.Create("MazeContainer", root);
        container.LocalPosition = ContainerPosition;
        container.Add(new BoxCollider { Size = new Vector2(TouchSide, TouchSide), Collides = false });
        var water = container.Add(new SoundSource { Clip = engine.Sounds.Get("water"), Loop = true, Volume = Shell.SoundVolume.Toy });
        container.Add(new GenerateWater { WaterSound = water });

        var boxes = new SceneObject?[MazeLayouts.Boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = BuildBox(engine, container, i, MazeLayouts.Parse(MazeLayouts.Boxes[i]));
        }

        BuildPourer(engine, root);
        BuildBasin(engine, root);

        var manager = engine.Create("MazeManager", root).Add<MazeManager>();
        manager.BallBoxes = boxes;
        manager.HintObject = BuildHint(engine, root);
    }

    /// <summary>The wall pieces of a layout in the box's own units: centre and size of each, runs of walls merged.</summary>
    public static List<(Vector2 Centre, Vector2 Size)> Walls(MazeLayouts.Layout layout)
    {
        var walls = new List<(Vector2, Vector2)>();
        var half = MazeLayouts.InnerSize / 2f;
        var cell = layout.Cell;

        // Floors between rows, then walls between columns; each run reaches half a wall into its neighbours, so corners close.
        for (var line = 1; line < layout.Rows; line++)
        {
            var y = half - (line * cell);
            Runs(layout.Columns, c => layout.WallBelow[line - 1, c], (from, to) =>
                walls.Add((new Vector2(-half + ((from + to + 1) * cell / 2f), y), new Vector2(((to - from + 1) * cell) + WallThickness, WallThickness))));
        }

        for (var line = 1; line < layout.Columns; line++)
        {
            var x = -half + (line * cell);
            Runs(layout.Rows, r => layout.WallRight[r, line - 1], (from, to) =>
                walls.Add((new Vector2(x, half - ((from + to + 1) * cell / 2f)), new Vector2(WallThickness, ((to - from + 1) * cell) + WallThickness))));
        }

        return walls;
    }

    /// <summary>The frame round a box (left, right and bottom) and the grate bars along its top, in the box's own units.</summary>
    public static (List<(Vector2 Centre, Vector2 Size)> Frame, List<(Vector2 Centre, Vector2 Size)> Grate) Frame()
    {
        var half = MazeLayouts.InnerSize / 2f;
        var t = FrameThickness;
        var outer = MazeLayouts.InnerSize + (2f * t);
        var frame = new List<(Vector2, Vector2)>
        {
            (new Vector2(-half - (t / 2f), 0f), new Vector2(t, outer)),
            (new Vector2(half + (t / 2f), 0f), new Vector2(t, outer)),
            (new Vector2(0f, -half - (t / 2f)), new Vector2(outer, t)),
        };

        var grate = new List<(Vector2, Vector2)>();
        var count = (int)MathF.Floor((MazeLayouts.InnerSize + GrateGap) / (GrateBar + GrateGap));
        var span = (count * GrateBar) + ((count - 1) * GrateGap);
        var spare = (MazeLayouts.InnerSize - span) / 2f;
        for (var i = 0; i < count; i++)
        {
            var x = -half + spare + (GrateBar / 2f) + (i * (GrateBar + GrateGap));
            grate.Add((new Vector2(x, half + (t / 2f)), new Vector2(GrateBar, t)));
        }

        // The corners above the outer walls, so the grate's end gaps are no wider than the rest.
        grate.Add((new Vector2(-half - (t / 2f) + (spare / 2f), half + (t / 2f)), new Vector2(t + spare, t)));
        grate.Add((new Vector2(half + (t / 2f) - (spare / 2f), half + (t / 2f)), new Vector2(t + spare, t)));
        return (frame, grate);
    }

    private static void Runs(int count, Func<int, bool> wall, Action<int, int> add)
    {
        var start = -1;
        for (var i = 0; i <= count; i++)
        {
            var on = i < count && wall(i);
            if (on && start < 0)
            {
                start = i;
            }
            else if (!on && start >= 0)
            {
                add(start, i - 1);
                start = -1;
            }
        }
    }

    private static SceneObject BuildBox(Engine engine, SceneObject container, int index, MazeLayouts.Layout layout)
    {
        var box = engine.Create("MazeBox" + (index + 1).ToString(CultureInfo.InvariantCulture), container);
        box.LocalPosition = new Vector3(0f, 0f, 0.5f);
        box.Add(new Body { Kind = BodyKind.Kinematic, GravityScale = 0f, MovesBySweep = true });
        var walls = Walls(layout);
        var (frame, grate) = Frame();
        foreach (var (centre, size) in walls.Concat(frame).Concat(grate))
        {
            box.Add(new BoxCollider { Offset = centre, Size = size, Friction = 0.15f, Bounciness = 0.1f });
        }

        var side = MazeLayouts.InnerSize + (2f * FrameThickness) + 0.24f;
        box.Add(new SpriteRenderer { Sprite = LiquidMazeArt.Box(engine, index, side, walls, frame.Concat(grate).ToList()), SortingOrder = BoxSorting });

        var plate = engine.Create("Label", box);
        plate.LocalPosition = new Vector3(0f, (-MazeLayouts.InnerSize / 2f) - (FrameThickness / 2f), -0.01f);
        plate.Add(new UIText
        {
            Text = (index + 1).ToString(CultureInfo.InvariantCulture) + " of " + MazeLayouts.Boxes.Length.ToString(CultureInfo.InvariantCulture),
            FontSize = 0.14f,
            Size = new Vector2(1.2f, 0.18f),
            Colour = Colour.FromHex("#ffffffdd"),
            Bold = true,
            SortingOrder = BoxSorting + 1,
        });

        // Resting height in a cell: on its floor, not at its middle, so a ball rolling through meets the goal.
        float RestY(int row) => (MazeLayouts.InnerSize / 2f) - ((row + 1) * layout.Cell) + (WallThickness / 2f) + BallRadius + 0.01f;

        var goalAt = new Vector2(layout.CellCentre(layout.Goal.Row, layout.Goal.Column).X, RestY(layout.Goal.Row));
        var goal = engine.Create("Goal", box);
        goal.Tag = BallSuccess.GoalTag;
        goal.LocalPosition = new Vector3(goalAt, 0f);
        goal.Add(new CircleCollider { Radius = 0.12f, IsTrigger = true });
        goal.Add(new SpriteRenderer { Sprite = LiquidMazeArt.Goal(engine, 0.42f), SortingOrder = GoalSorting });

        var win = BuildWin(engine, box, goalAt);

        var startAt = new Vector2(layout.CellCentre(layout.Start.Row, layout.Start.Column).X, RestY(layout.Start.Row));
        var ball = engine.Create("Ball", box);
        ball.LocalPosition = new Vector3(startAt, -0.02f);
        ball.Add(new Body { Mass = 2f, LinearDrag = 0.4f, FreezeRotation = true, Bullet = true, StaysWhenParentMoves = true });
        ball.Add(new CircleCollider { Radius = BallRadius, Friction = 0.1f, Bounciness = 0.25f });
        ball.Add(new SpriteRenderer { Sprite = LiquidMazeArt.Ball(engine, BallRadius), SortingOrder = BallSorting });
        ball.Add(new SoundSource { Clip = engine.Sounds.Get("chime"), Volume = Shell.SoundVolume.Toy });
        ball.Add(new BallSuccess { WinPartical = win });

        box.SetActive(false);
        return box;
    }

    private static SceneObject BuildWin(Engine engine, SceneObject box, Vector2 goalAt)
    {
        var win = engine.Create("WinPartical", box);
        win.LocalPosition = new Vector3(0f, 0f, -0.1f);

        var glow = engine.Create("Glow", win);
        glow.LocalPosition = new Vector3(goalAt, 0f);
        glow.Add(new SpriteRenderer { Sprite = engine.Art.Sprite("hidden_pin/glow"), SortingOrder = WinSorting - 1, Colour = Gone });

        var colours = new[] { "#f2b93b", "#f4a3b6", "#7cc6a9", "#86b6e0", "#a893d8", "#f0a47e", "#f2b93b", "#e98aa6" };
        var clip = new AnimationClip(WinState, BallSuccess.WinSeconds)
            .Colour("Glow", (0f, Gone), (0.25f, Colour.White), (1.4f, new Colour(1f, 1f, 1f, 0.6f)), (2.6f, Colour.White), (3f, Gone))
            .Scale("Glow", (0f, new Vector3(0.3f, 0.3f, 1f)), (0.3f, new Vector3(1.2f, 1.2f, 1f)), (3f, new Vector3(1f, 1f, 1f)));
        for (var i = 0; i < colours.Length; i++)
        {
            var name = "Star" + i.ToString(CultureInfo.InvariantCulture);
            var star = engine.Create(name, win);
            star.LocalPosition = new Vector3(goalAt, 0f);
            star.Add(new SpriteRenderer { Sprite = LiquidMazeArt.Star(engine, colours[i], i), SortingOrder = WinSorting });
            var a = i * MathF.Tau / colours.Length;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var near = new Vector3(goalAt + (dir * 0.1f), 0f);
            var far = new Vector3(goalAt + (dir * (0.55f + (0.12f * (i % 3)))), 0f);
            clip.Position(name, (0f, near), (0.5f, far), (3f, far + new Vector3(0f, -0.25f, 0f)))
                .Scale(name, (0f, new Vector3(0.2f, 0.2f, 1f)), (0.35f, new Vector3(1.1f, 1.1f, 1f)), (2.2f, new Vector3(0.9f, 0.9f, 1f)), (3f, new Vector3(0.3f, 0.3f, 1f)))
                .RotationZ(name, (0f, 0f), (3f, (i % 2 == 0 ? 1f : -1f) * 160f))
                .Colour(name, (0f, Colour.White), (2.4f, Colour.White), (3f, Gone));
        }

        var cheer = engine.Create("Cheer", win);
        cheer.LocalPosition = new Vector3(0f, 0.25f, -0.05f);
        cheer.Add(new UIImage { Size = new Vector2(2.5f, 0.62f), CornerRadius = 0.31f, Colour = Colour.FromHex("#ffe08af2"), SortingOrder = WinSorting + 1 });
        var cheerText = engine.Create("CheerText", cheer);
        cheerText.Add(new UIText { Text = "Well done!", FontSize = 0.34f, Size = new Vector2(2.4f, 0.5f), Colour = ShellStyle.Ink, Bold = true, SortingOrder = WinSorting + 2 });
        clip.Scale("Cheer", (0f, new Vector3(0.2f, 0.2f, 1f)), (0.22f, new Vector3(1.12f, 1.12f, 1f)), (0.36f, Vector3.One), (3f, Vector3.One));

        var animator = win.Add(new Animator { DefaultState = WinState });
        animator.AddState(clip);
        win.SetActive(false);
        return win;
    }

    private static void BuildPourer(Engine engine, SceneObject root)
    {
        var tap = engine.Create("Tap", root);
        var art = LiquidMazeArt.Tap(engine);
        var size = art.WorldSize;

        // The picture's spout mouth sits at its bottom-right, 472 of 520 pixels across.
        tap.LocalPosition = new Vector3(SpoutPosition.X - ((472f / 520f) - 0.5f) * size.X, SpoutPosition.Y + (size.Y / 2f) - 0.02f, -0.2f);
        tap.Add(new SpriteRenderer { Sprite = art, SortingOrder = TapSorting });

        var spout = engine.Create("Spout", root);
        spout.LocalPosition = new Vector3(SpoutPosition, 0f);
        var from = engine.Create("PourFrom", spout);
        var to = engine.Create("PourTo", spout);
        to.LocalPosition = new Vector3(0.18f, -1f, 0f);

        var pourer = engine.Create("Pourer", root).Add<ParticleGenerator>();
        pourer.particlesParent = spout;
        pourer.Object1 = from;
        pourer.Object2 = to;
        pourer.particleForce = new Vector3(0f, -20f, 0f);
        pourer.particlesState = LiquidState.Water;
        pourer.PARTICLE_LIFETIME = 1f;
    }

    private static void BuildBasin(Engine engine, SceneObject root)
    {
        var basin = engine.Create("Basin", root);
        var art = LiquidMazeArt.Basin(engine);
        basin.LocalPosition = new Vector3(0f, -3.0f - (art.WorldSize.Y / 2f) + (40f / Canvas.PixelsPerUnit), 0.2f);
        basin.Add(new SpriteRenderer { Sprite = art, SortingOrder = 2 });

        // The trough's two slopes (matching the picture) with the drain between them; invisible walls keep spills on screen.
        var slope = MathF.Atan2(58f, 540f) * GameMath.Rad2Deg;
        var length = MathF.Sqrt((540f * 540f) + (58f * 58f)) / Canvas.PixelsPerUnit;
        var top = -3.0f;
        var drop = 58f / Canvas.PixelsPerUnit;
        for (var side = -1; side <= 1; side += 2)
        {
            var piece = engine.Create(side < 0 ? "SlopeLeft" : "SlopeRight", root);
            var midX = side * ((30f + 270f) / Canvas.PixelsPerUnit);
            piece.LocalPosition = new Vector3(midX, top - (drop / 2f) - 0.05f, 0f);
            piece.LocalRotation = GameMath.AboutZ(side < 0 ? -slope : slope);
            piece.Add(new BoxCollider { Size = new Vector2(length, 0.1f), Friction = 0.05f });

            var edge = engine.Create(side < 0 ? "EdgeLeft" : "EdgeRight", root);
            edge.LocalPosition = new Vector3(side * (Canvas.HalfWorldWidth + 0.1f), 0f, 0f);
            edge.Add(new BoxCollider { Size = new Vector2(0.2f, 7f) });
        }

        var drain = engine.Create("Drain", root);
        drain.LocalPosition = new Vector3(DrainPosition, 0f);
        drain.Add(new CircleCollider { Radius = 0.1f, IsTrigger = true });
        drain.Add<DestryObject>();
    }

    private static SceneObject BuildHint(Engine engine, SceneObject root)
    {
        var hint = engine.Create("Hint", root);
        hint.Layer = DrawLayer.ScreenUi;
        hint.LocalPosition = new Vector3(0f, -60f, 0f);
        ShellStyle.Rect(engine, "Veil", hint, new Vector2(0f, 60f), new Vector2(Canvas.Width + 40f, Canvas.Height + 40f), Colour.FromHex("#3b2f4540"), 0f, 200);
        ShellStyle.Card(engine, "Card", hint, Vector2.Zero, new Vector2(880f, 900f), 64f, 201);
        ShellStyle.Text(engine, "Title", hint, "Tilt the maze", new Vector2(0f, 360f), 62f, ShellStyle.Ink, 203, bold: true, width: 800f);
        ShellStyle.Rect(engine, "Mouse", hint, new Vector2(0f, 150f), new Vector2(340f, 300f), Colour.White, 0f, 203, LiquidMazeArt.HintMouse(engine));
        ShellStyle.Text(engine, "Line1", hint, "Hold the right mouse button, move", new Vector2(0f, -50f), 42f, ShellStyle.Ink, 203, width: 820f);
        ShellStyle.Text(engine, "Line2", hint, "to the side, then circle to turn it", new Vector2(0f, -102f), 42f, ShellStyle.Ink, 203, width: 820f);
        ShellStyle.Text(engine, "Line3", hint, "(two fingers on a touch screen)", new Vector2(0f, -158f), 34f, ShellStyle.SoftInk, 203, width: 820f);
        ShellStyle.Text(engine, "Line4", hint, "Hold the left button to pour water", new Vector2(0f, -250f), 42f, Colour.FromHex("#4f8fc4"), 203, bold: true, width: 820f);
        ShellStyle.Text(engine, "Line5", hint, "Tipped too far? Click once to free it.", new Vector2(0f, -330f), 34f, ShellStyle.SoftInk, 203, width: 820f);
        return hint;
    }
}
