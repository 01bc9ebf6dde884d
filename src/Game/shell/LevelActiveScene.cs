using System.Globalization;
using System.Numerics;
using CalmToybox.Game.Ads;
using CalmToybox.Game.Levels;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Game.Shell;

/// <summary>
/// Builds the level-host scene "Game": the level host, the eleven level roots (each with its soft background;
/// the chosen level's toy is built under its root), the colour-selection panel and the four shell buttons.
/// </summary>
public static class LevelActiveScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Game";

    /// <summary>Screen-UI y of the shell buttons' centres (they take the top 210 canvas pixels).</summary>
    public const float ButtonRowY = 855f;

    /// <summary>Top and bottom colours of each level's background (level 1 first).</summary>
    public static readonly (string Top, string Bottom)[] Backgrounds =
    [
        ("#e4f4ee", "#c9e8dc"), ("#fdeeec", "#f6d5d2"), ("#e3f1fb", "#c9def3"), ("#fff5e2", "#fbe2b9"),
        ("#e8effb", "#d0ddf4"), ("#efeafb", "#dcd2f3"), ("#e4f5ee", "#cbe9dc"), ("#fbf3ea", "#efe0cf"),
        ("#e9e6f6", "#cfc9ea"), ("#eef2f6", "#d6dfe8"), ("#fff7e6", "#fbe6c0"),
    ];

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        var n = MainScreen.LevelNum;
        engine.Art.ReadAhead(GameSetup.PictureSet(n));
        engine.Background = Colour.FromHex(n is >= 1 and <= 11 ? Backgrounds[n - 1].Bottom : "#f7f0e8");

        // Opened straight into a level, the game has not built the menu, whose ad manager lives on across scenes.
        if (FBAds.instance is not { Object.IsDestroyed: false })
        {
            FBAdsScene.Build(engine);
        }

        var hostObj = engine.Create("LevelActive");
        var host = hostObj.Add(new LevelActive
        {
            SoundOnSprite = engine.Art.Sprite("ui/icon_sound_on"),
            SoundOffSprite = engine.Art.Sprite("ui/icon_sound_off"),
            VibrateOnSprite = engine.Art.Sprite("ui/icon_vibrate_on"),
            VibrateOffSprite = engine.Art.Sprite("ui/icon_vibrate_off"),
        });

        var levelsObj = engine.Create("Levels");
        var panel = ShellStyle.Ui(engine, "ColorSelectObj", null, Vector2.Zero);
        for (var level = 1; level <= 11; level++)
        {
            var root = engine.Create("Level" + level.ToString(CultureInfo.InvariantCulture), levelsObj);
            var (top, bottom) = Backgrounds[level - 1];
            var background = engine.Create("Background", root);
            background.LocalPosition = new Vector3(0f, 0f, 9f);
            background.Add(new UIImage
            {
                Sprite = ShellStyle.Gradient(engine, "level-bg-" + level.ToString(CultureInfo.InvariantCulture), top, bottom),
                Size = new Vector2(Canvas.HalfWorldWidth * 2f, Canvas.WorldHeight),
                SortingOrder = -1000,
            });
            host.Levels.Add(root);
            if (level == n && !LevelCatalog.TryBuild(level, new LevelContext(engine, root, panel)))
            {
                ComingSoon(engine, level);
            }
        }

        host.ColorSelectObj = panel;
        ShellButtons(engine, host, n);
    }

    // A level without its toy yet would otherwise be an empty backdrop that looks broken.
    private static void ComingSoon(Engine engine, int level)
    {
        // Said aloud as well: a build that lost a toy's builder would otherwise only look unfinished.
        engine.Log.Line("level " + level.ToString(CultureInfo.InvariantCulture) + " has no toy; showing the coming-soon card");
        var note = ShellStyle.Ui(engine, "ComingSoon", null, new Vector2(0f, 60f));
        ShellStyle.Card(engine, "Card", note, Vector2.Zero, new Vector2(720f, 820f), 64f, 10);
        ShellStyle.Rect(engine, "Picture", note, new Vector2(0f, 110f), new Vector2(460f, 460f), Colour.White, 48f, 12, engine.Art.Sprite(MainScreenScene.ToyPicture(level)));
        ShellStyle.Text(engine, "Title", note, MainScreenScene.ToyNames[level - 1], new Vector2(0f, -200f), 60f, ShellStyle.Ink, 12, bold: true, width: 640f);
        ShellStyle.Text(engine, "Line", note, "This toy is still being made.", new Vector2(0f, -290f), 40f, ShellStyle.SoftInk, 12, width: 640f);
    }

    private static void ShellButtons(Engine engine, LevelActive host, int n)
    {
        var bar = ShellStyle.Ui(engine, "ShellButtons", null, Vector2.Zero);
        var y = ButtonRowY;
        ShellStyle.RoundButton(engine, "HomeBtn", bar, new Vector2(-440f, y), engine.Art.Sprite("ui/icon_home"), Colour.FromHex("#ffe3bf"), host.HomeBtnClick);
        host.ReplayBtn = ShellStyle.RoundButton(engine, "ReplayBtn", bar, new Vector2(100f, y), engine.Art.Sprite("ui/icon_replay"), Colour.FromHex("#cdeee1"), host.ReplayBtnClick).Object;
        host.SoundBtn = ShellStyle.RoundButton(engine, "SoundBtn", bar, new Vector2(270f, y), engine.Art.Sprite("ui/icon_sound_on"), Colour.FromHex("#e4dcf6"), host.SoundBtnClick).Object;
        host.VibrateBtn = ShellStyle.RoundButton(engine, "VibrateBtn", bar, new Vector2(440f, y), engine.Art.Sprite("ui/icon_vibrate_on"), Colour.FromHex("#d6e6fa"), host.VibrateBtnClick).Object;

        if (n is >= 1 and <= 11)
        {
            ShellStyle.Text(engine, "LevelName", bar, MainScreenScene.ToyNames[n - 1], new Vector2(-155f, y + 22f), 46f, ShellStyle.Ink, 100, bold: true, width: 380f, align: TextAlign.Left);
            ShellStyle.Text(engine, "LevelNumber", bar, "Level " + n.ToString(CultureInfo.InvariantCulture), new Vector2(-155f, y - 30f), 34f, ShellStyle.SoftInk, 100, width: 380f, align: TextAlign.Left);
        }
    }
}
