/*
 * Lays out the menu in canvas pixels measured from the screen's centre, y upwards, and wires its
 * parts together. Build creates the menu and scroll behaviours first, because each card's click
 * needs the menu and the scroller needs the finished buttons. Nothing clips the strip; the header
 * and footer cover what scrolls past the window, so sorting order matters: cards use 9 to 14,
 * covers start at 50 and the exit panel starts at 300. A card's click goes to
 * MainScreen.LevelBtnClick, which stores the level that the level host's scene reads when it is
 * built. That scene also takes its toy names and pictures from here.
 */
using System.Numerics;
using CalmToybox.Game.Ads;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Game.Shell;

/// <summary>
/// Builds the menu scene "MainScreen": the title, a scrolling strip of eleven level cards (its height kept in
/// range by <see cref="clampObject"/>), share and rate buttons, the exit panel (hidden) and the ad manager.
/// </summary>
public static class MainScreenScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "MainScreen";

    /// <summary>Screen-UI y of the top edge of the level strip's window.</summary>
    public const float ViewportTop = 560f;

    /// <summary>Screen-UI y of the bottom edge of the level strip's window.</summary>
    public const float ViewportBottom = -640f;

    /// <summary>Distance between two rows of level cards, canvas pixels (four rows fill the window plus the clamp's range).</summary>
    public const float RowPitch = (ViewportTop - ViewportBottom + clampObject.UpperBound - 65f) / 4f;

    /// <summary>
    /// Cards are 320 wide on a 350 pitch, which leaves a 30-pixel gap; a full row of three spans 2
    /// × 350 + 320 = 1020 canvas pixels.
    /// </summary>
    private const float ColumnPitch = 350f;
    private static readonly Vector2 CardSize = new(320f, 424f);

    /// <summary>The toy each level shows on its card (level 1 first).</summary>
    public static readonly string[] ToyNames =
    [
        "Colour Sort", "Wax & Towel", "Axe", "Punching Bag", "Tilt Maze", "Clicky Pen",
        "Scrape the Car", "Wall Paint", "Answer Bulb", "Scratch Marks", "Find the Pin",
    ];

    /// <summary>Raster scale of the toy pictures on the menu's cards (their SVGs are 220 px a side).</summary>
    public const float ToyPictureResolution = 1.25f;

    /// <summary>The art name of level n's toy picture (assets/art/levels/levelNN.svg).</summary>
    public static string ToyPicture(int level) => "levels/level" + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(Engine engine)
    {
        // The level host passes its level number here; the menu has no level and passes null.
        engine.Art.ReadAhead(GameSetup.PictureSet(null));
        engine.Background = ShellStyle.MenuBackground;
        FBAdsScene.Build(engine);

        // The menu must exist before the cards, since each card's click handler captures it.
        var menuObj = engine.Create("MainScreen");
        var menu = menuObj.Add(new MainScreen());

        var scrollRoot = ShellStyle.Ui(engine, "LevelScroll", null, new Vector2(0f, 0f));
        // ViewportY holds the bottom edge in X and the top edge in Y. LevelScroll starts a drag
        // only from a press between them, so a press on the header or footer never moves the
        // strip.
        var scroll = scrollRoot.Add(new LevelScroll { ViewportY = new Vector2(ViewportBottom, ViewportTop) });
        var strip = ShellStyle.Ui(engine, "LevelStrip", scrollRoot, Vector2.Zero);
        strip.Add(new clampObject());
        scroll.Strip = strip;
        for (var level = 1; level <= 11; level++)
        {
            // Buttons are added in level order, and the keyboard rows below depend on that order.
            // LevelScroll also uses this list to turn the cards off during a drag.
            scroll.Buttons.Add(LevelCard(engine, strip, menu, level));
        }

        Header(engine);
        var (shareBtn, rateBtn) = Footer(engine);
        // The panel has to be assigned before the next line and the KeyboardFocus set-up read it.
        // As the scroller's Blocker, it stops new drags and wheel scrolling while it is active.
        menu.exitPanel = ExitPanel(engine, menu, out var yes);
        scroll.Blocker = menu.exitPanel;

        var ring = ShellStyle.Ui(engine, "FocusRing", null, Vector2.Zero);
        ring.Add(new UIImage { Colour = ShellStyle.FocusRing });
        ring.SetActive(false);
        // Chunk(3) splits the eleven cards into rows of 3, 3, 3 and 2, the same grid CardPosition
        // draws, and the share and rate buttons form a fifth row. Changing the column count in one
        // place means changing it in the other.
        menuObj.Add(new KeyboardFocus { Rows = [.. scroll.Buttons.Chunk(3), [shareBtn, rateBtn]], Strip = strip, Ring = ring, ExitPanel = menu.exitPanel, ExitYes = yes });
    }

    /// <summary>Where level n's card sits on the strip (strip-local canvas pixels).</summary>
    public static Vector2 CardPosition(int level)
    {
        // Level 5 gives i = 4, so row 1, column 1 and x = 0. Levels 10 and 11 fall in row 3, which
        // has two cards, so they are centred at x = -175 and 175 instead of starting at -350.
        var i = level - 1;
        var row = i / 3;
        var col = i % 3;
        var x = row < 3 ? (col - 1) * ColumnPitch : (col - 0.5f) * ColumnPitch;
        // Rows start 30 below the window's top. Four pitches down, the last row's cell ends at
        // -605 minus the clamp's upper bound, so with the strip at that bound it ends at -605, 35
        // above the window's bottom edge.
        var y = ViewportTop - 30f - (RowPitch * (row + 0.5f));
        return new Vector2(x, y);
    }

    /// <summary>
    /// The level arrives as a parameter, so each click handler captures its own value; a lambda
    /// written directly in Build's for loop would share one variable, and every card would see its
    /// final value.
    /// </summary>
    private static Button LevelCard(Engine engine, SceneObject strip, MainScreen menu, int level)
    {
        var pos = CardPosition(level);
        var card = ShellStyle.Ui(engine, "Level" + level + "Btn", strip, pos);
        ShellStyle.Rect(engine, "Shadow", card, new Vector2(0f, -12f), CardSize, ShellStyle.Shadow, 52f, 9);
        card.Add(new UIImage { Size = CardSize, Colour = ShellStyle.CardFace, CornerRadius = 52f, SortingOrder = 10 });
        var normal = Colour.White;
        // LevelScroll sets Interactable to false on all cards while a drag lasts. The white
        // DisabledTint keeps them from changing colour each time the player scrolls.
        var button = card.Add(new Button { OnClick = () => menu.LevelBtnClick(level), DisabledTint = normal, PressedTint = new Colour(0.93f, 0.9f, 0.95f) });
        card.Add(new ButtonSound());
        card.Add(new Platform.Audio.SoundSource { Clip = engine.Sounds.Get("tap"), Volume = SoundVolume.Shell });

        // At scale 1.25 the 220-pixel picture is rastered at 275 pixels, just above the 270 it is
        // shown at. Enlarging the picture here calls for a higher ToyPictureResolution too.
        ShellStyle.Rect(engine, "Picture", card, new Vector2(0f, 52f), new Vector2(270f, 270f), Colour.White, 0f, 11, engine.Art.Sprite(ToyPicture(level), resolution: ToyPictureResolution));
        ShellStyle.Text(engine, "Name", card, ToyNames[level - 1], new Vector2(0f, -140f), 38f, ShellStyle.Ink, 12, bold: true, width: 300f);
        ShellStyle.Rect(engine, "BadgeShadow", card, new Vector2(-122f, 170f), new Vector2(82f, 82f), ShellStyle.Shadow, 41f, 12);
        // A corner radius of 41 is half the 82-pixel side, which makes the badge a circle.
        ShellStyle.Rect(engine, "Badge", card, new Vector2(-124f, 176f), new Vector2(82f, 82f), BadgeColour(level), 41f, 13);
        ShellStyle.Text(engine, "Number", card, level.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-124f, 178f), 44f, Colour.White, 14, bold: true, width: 80f);
        if (!Levels.LevelCatalog.HasToy(level))
        {
            // Tells the player up front which toys are still on their way; the card still opens its level.
            ShellStyle.Rect(engine, "SoonTag", card, new Vector2(92f, -74f), new Vector2(112f, 48f), ShellStyle.CardFace, 24f, 13);
            ShellStyle.Text(engine, "Soon", card, "soon", new Vector2(92f, -74f), 30f, ShellStyle.SoftInk, 14, bold: true, width: 110f);
        }

        return button;
    }

    /// <summary>
    /// Colours repeat after six levels, so level 7 matches level 1; level 6 takes the default arm.
    /// </summary>
    private static Colour BadgeColour(int level) => level switch
    {
        1 or 7 => Colour.FromHex("#7cc4a9"),
        2 or 8 => Colour.FromHex("#ee93a8"),
        3 or 9 => Colour.FromHex("#8d86c9"),
        4 or 10 => Colour.FromHex("#f1b35f"),
        5 or 11 => Colour.FromHex("#7fa9e3"),
        _ => Colour.FromHex("#b692d6"),
    };

    private static void Header(Engine engine)
    {
        var header = ShellStyle.Ui(engine, "Header", null, Vector2.Zero);
        // Height from the window's top edge to the canvas's top edge; the cover is centred halfway
        // between them.
        var height = (Canvas.Height / 2f) - ViewportTop;
        // The covers hide the cards scrolled out of the strip's window and keep them from being pressed there.
        ShellStyle.Rect(engine, "Cover", header, new Vector2(0f, ViewportTop + (height / 2f)), new Vector2(Canvas.Width, height), ShellStyle.MenuBackground, 0f, 50).RaycastTarget = true;
        // The fade lies inside the window, from 496 to 560, so cards soften before they reach the
        // cover. Aspect is not preserved because the gradient must stretch across the whole canvas
        // width.
        ShellStyle.Rect(engine, "Fade", header, new Vector2(0f, ViewportTop - 32f), new Vector2(Canvas.Width, 64f), Colour.White, 0f, 50, ShellStyle.Fade(engine, "menu/fade-top", "#f7f0e8")).PreserveAspect = false;

        // Soft bubbles behind the title.
        ShellStyle.Rect(engine, "BubbleA", header, new Vector2(-400f, 880f), new Vector2(260f, 260f), Colour.FromHex("#f9d9e1"), 130f, 51);
        ShellStyle.Rect(engine, "BubbleB", header, new Vector2(430f, 700f), new Vector2(200f, 200f), Colour.FromHex("#d6efe5"), 100f, 51);
        ShellStyle.Rect(engine, "BubbleC", header, new Vector2(330f, 905f), new Vector2(110f, 110f), Colour.FromHex("#e6e0f6"), 55f, 51);
        ShellStyle.Rect(engine, "BubbleD", header, new Vector2(-300f, 650f), new Vector2(70f, 70f), Colour.FromHex("#fbe6c4"), 35f, 51);

        ShellStyle.Text(engine, "Title", header, "Calm Toybox", new Vector2(0f, 792f), 128f, ShellStyle.Ink, 52, bold: true, width: 1000f);
        ShellStyle.Text(engine, "Subtitle", header, "eleven little toys to unwind with", new Vector2(0f, 680f), 44f, ShellStyle.SoftInk, 52, width: 1000f);
    }

    private static (Button Share, Button Rate) Footer(Engine engine)
    {
        var footer = ShellStyle.Ui(engine, "Footer", null, Vector2.Zero);
        // ViewportBottom is negative, so adding half the canvas height gives the distance from the
        // window's bottom edge down to the canvas's.
        var height = ViewportBottom + (Canvas.Height / 2f);
        ShellStyle.Rect(engine, "Cover", footer, new Vector2(0f, ViewportBottom - (height / 2f)), new Vector2(Canvas.Width, height), ShellStyle.MenuBackground, 0f, 50).RaycastTarget = true;
        var fade = ShellStyle.Rect(engine, "Fade", footer, new Vector2(0f, ViewportBottom + 32f), new Vector2(Canvas.Width, 64f), Colour.White, 0f, 50, ShellStyle.Fade(engine, "menu/fade-top", "#f7f0e8"));
        fade.PreserveAspect = false;
        // The header's gradient is used again here, and the negative y scale turns it upside down
        // so that it is solid towards the footer.
        fade.Object.LocalScale = new Vector3(1f, -1f, 1f);

        var shareObj = ShellStyle.Ui(engine, "ShareAndRate", footer, new Vector2(0f, -790f));
        var share = shareObj.Add(new ShareAndRate());
        var shareBtn = ShellStyle.PillButton(engine, "ShareBtn", shareObj, new Vector2(-235f, 0f), new Vector2(420f, 132f), "Share", ShellStyle.CardFace, ShellStyle.Ink, share.OnAndroidTextSharingClick, 60, engine.Art.Sprite("ui/icon_share", resolution: 1.5f));
        var rateBtn = ShellStyle.PillButton(engine, "RateBtn", shareObj, new Vector2(235f, 0f), new Vector2(420f, 132f), "Rate us", ShellStyle.CardFace, ShellStyle.Ink, share.RateUs, 60, engine.Art.Sprite("ui/icon_rate", resolution: 1.5f));
        return (shareBtn, rateBtn);
    }

    /// <summary>
    /// Only the yes button is handed out, for KeyboardFocus; the no button is reached through its
    /// own click handler, which hides the panel.
    /// </summary>
    private static SceneObject ExitPanel(Engine engine, MainScreen menu, out Button yes)
    {
        var panel = ShellStyle.Ui(engine, "ExitPanel", null, Vector2.Zero);
        // The shade spans the whole canvas and takes raycasts, so presses outside the panel's
        // buttons do not reach the menu beneath.
        ShellStyle.Rect(engine, "Shade", panel, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), ShellStyle.Shade, 0f, 300).RaycastTarget = true;
        var card = ShellStyle.Ui(engine, "Card", panel, new Vector2(0f, 40f));
        ShellStyle.Rect(engine, "Face", card, Vector2.Zero, new Vector2(900f, 600f), Colour.White, 0f, 301, engine.Art.Sprite("ui/panel")).PreserveAspect = false;
        ShellStyle.Text(engine, "Question", card, "Leave the toybox?", new Vector2(0f, 150f), 68f, ShellStyle.Ink, 302, bold: true, width: 820f);
        ShellStyle.Text(engine, "Hint", card, "Your toys will wait right here.", new Vector2(0f, 62f), 40f, ShellStyle.SoftInk, 302, width: 820f);
        yes = ShellStyle.PillButton(engine, "YesBtn", card, new Vector2(-190f, -120f), new Vector2(320f, 132f), "Yes", ShellStyle.Pink, Colour.White, menu.exitYes, 303);
        ShellStyle.PillButton(engine, "NoBtn", card, new Vector2(190f, -120f), new Vector2(320f, 132f), "No", ShellStyle.Mint, Colour.White, menu.exitNo, 303);
        // The panel starts hidden; MainScreen toggles it each time the back key is released.
        panel.SetActive(false);
        return panel;
    }
}
