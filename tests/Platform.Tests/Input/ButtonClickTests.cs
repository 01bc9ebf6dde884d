/*
 * Plays pointer gestures on two buttons in a headless scene and checks which of them clicked. The
 * constructor builds the scene and steps it once, so the buttons are in place before a gesture
 * starts. Each button's OnClick adds its name to one shared list, which the tests compare with the
 * expected order. Gestures go through the host's simulated input, while button states are set and
 * read on the Button itself.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.Tests.Input;

/// <summary>A click is a press and a release on the same interactable button.</summary>
public sealed class ButtonClickTests : IDisposable
{
    private static readonly Vector2 Left = new(-200f, 0f);
    private static readonly Vector2 Right = new(200f, 0f);
    /// <summary>
    /// Well below both buttons, whose rectangles reach only 60 up and down from y = 0.
    /// </summary>
    private static readonly Vector2 Empty = new(0f, -600f);
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clicks = [];

    public ButtonClickTests()
    {
        _host.Engine.Scenes.Register("Scene", e =>
        {
            MakeButton(e, "left", Left);
            MakeButton(e, "right", Right);
        });
        _host.Load("Scene");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first point of a path is where the press lands, the last where the release happens, and
    /// those between are visited one frame each with the pointer down.
    /// </summary>
    public static TheoryData<string, Vector2[], string[]> Gestures => new()
    {
        { "tap on a button", [Left, Left], ["left"] },
        { "press on it, drag off, release off", [Left, Empty, Empty], [] },
        { "press off, drag onto it, release on it", [Empty, Left, Left], [] },
        { "press on one, release on the other", [Left, Right, Right], [] },
        { "press on it, wander off and come back, release on it", [Left, Empty, Right, Left, Left], ["left"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Only_a_press_and_a_release_on_the_same_button_click_it(string gesture, Vector2[] path, string[] expected)
    {
        _host.PressAtUi(path[0]);
        // A two-point path gives an empty range here, so a tap goes straight from press to
        // release.
        foreach (var point in path[1..^1])
        {
            _host.Input.MoveToUi(point);
            _host.Step();
        }

        _host.Input.MoveToUi(path[^1]);
        _host.Release();

        Assert.True(expected.SequenceEqual(_clicks), gesture + ": clicked " + string.Join(",", _clicks));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_click()
    {
        _host.Input.MoveToUi(Right);
        _host.Input.Press();
        // Both changes arrive before the single step below, so the click must not depend on seeing
        // a frame with the pointer held.
        _host.Input.Release();
        _host.Step();

        Assert.Equal(["right"], _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_nor_look_pressed()
    {
        var button = ButtonOn("left");
        button.Interactable = false;

        _host.PressAtUi(Left);
        Assert.False(button.IsPressed);
        Assert.Equal(button.DisabledTint, button.CurrentTint);
        _host.Release();

        Assert.Empty(_clicks);
        Assert.Equal(0, button.ClickCount);
    }

    [Fact]
    public void A_button_made_not_interactable_while_held_does_not_click_on_release()
    {
        _host.PressAtUi(Left);
        // Proves the press took hold first; otherwise an empty click list would say nothing about
        // the release.
        Assert.Equal(ButtonOn("left").PressedTint, ButtonOn("left").CurrentTint);

        ButtonOn("left").Interactable = false;
        _host.Release();

        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_on_a_deactivated_object_does_not_click()
    {
        var left = ButtonOn("left").Object;
        _host.PressAtUi(Left);
        left.SetActive(false);
        _host.Release();
        // The object is active again before a tap elsewhere, so a press still remembered from
        // before would show up as a late click.
        left.SetActive(true);
        _host.TapAtUi(Empty);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void Each_tap_clicks_once()
    {
        _host.TapAtUi(Left);
        _host.TapAtUi(Left);
        _host.TapAtUi(Right);

        Assert.Equal(["left", "left", "right"], _clicks);
        Assert.Equal(2, ButtonOn("left").ClickCount);
    }

    private Button ButtonOn(string name) => _host.Engine.FindByName(name)!.Get<Button>()!;

    private void MakeButton(Engine e, string name, Vector2 at)
    {
        var o = e.Create(name);
        o.Layer = DrawLayer.ScreenUi;
        o.Position = new Vector3(at, 0f);
        // 200 wide about x = -200 and 200, the buttons cover -300 to -100 and 100 to 300, with a
        // gap between them.
        o.Add<UIImage>().Size = new Vector2(200f, 120f);
        o.Add<Button>().OnClick = () => _clicks.Add(name);
    }
}
