/*
 * Drives the simulated pointer, touches and back key of a headless host and checks what the
 * engine's PointerInput reports. A change made on the host's input is read back after a step, so
 * the tests alternate between changing, stepping and reading. The scene holds a single plain
 * object, as the input state itself is all that matters here.
 */
using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Headless;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.Tests.Input;

/// <summary>What a behaviour reads of the pointer, the fingers and the back key in each frame.</summary>
public sealed class PointerInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PointerInputTests()
    {
        _host.Engine.Scenes.Register("Scene", e => e.Create("root"));
        _host.Load("Scene");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// What a behaviour reads, not to be mixed up with _host.Input, which plays the part of the
    /// device.
    /// </summary>
    private PointerInput Input => _host.Engine.Input;

    /// <summary>
    /// The screen's 1920 units span 10 world units, 192 to one, with the origin in the middle: (732
    /// - 540) / 192 = 1 and (1152 - 960) / 192 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2.8125f, -5f)]
    [InlineData(1080f, 1920f, 2.8125f, 5f)]
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(732f, 1152f, 1f, 1f)]
    public void The_pointer_world_position_goes_through_the_camera_and_carries_its_z(float sx, float sy, float wx, float wy)
    {
        _host.Input.MoveToScreen(new Vector2(sx, sy));
        _host.Step();

        Assert.Equal(new Vector2(sx, sy), Input.ScreenPosition);
        Assert.Equal(wx, Input.WorldPosition.X, 4);
        Assert.Equal(wy, Input.WorldPosition.Y, 4);
        Assert.Equal(-10f, Input.WorldPosition.Z);
        Assert.Equal(new Vector2(sx, sy), PointerInput.WorldToScreen(Input.WorldPosition));
    }

    [Fact]
    public void Pressed_and_released_last_one_frame_and_held_lasts_while_down()
    {
        var seen = new List<string>();
        // Steps first and reads after, so each entry describes one whole frame: pressed, held,
        // released, then the touch count.
        void Look()
        {
            _host.Step();
            seen.Add($"{(Input.Pressed ? "P" : "-")}{(Input.Held ? "H" : "-")}{(Input.Released ? "R" : "-")}{Input.TouchCount}");
        }

        _host.Input.Press();
        Look();
        Look();
        _host.Input.Release();
        Look();
        Look();

        // The press frame already counts as held, while the release frame does not and has no
        // touch left.
        Assert.Equal(["PH-1", "-H-1", "--R0", "---0"], seen);
    }

    [Fact]
    public void Two_fingers_are_two_touches_at_their_screen_positions()
    {
        _host.Input.SetTouches(new Vector2(100f, 200f), new Vector2(900f, 1700f));
        _host.Step();

        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(new Vector2(100f, 200f), Input.GetTouch(0));
        Assert.Equal(new Vector2(900f, 1700f), Input.GetTouch(1));
    }

    [Fact]
    public void The_back_key_is_held_while_down_and_released_for_one_frame()
    {
        _host.Input.BackDown();
        _host.Step();
        Assert.True(Input.BackHeld);
        Assert.False(Input.BackReleased);

        _host.Input.BackUp();
        _host.Step();
        Assert.False(Input.BackHeld);
        Assert.True(Input.BackReleased);

        _host.Step();
        Assert.False(Input.BackReleased);
    }

    [Fact]
    public void While_an_element_holds_the_input_the_game_sees_no_pointer_touches_or_back_key()
    {
        var card = _host.Engine.Create("card");
        // The hold is tied to the card object, so it is the card's destruction further down that
        // gives the input back.
        Input.HoldModal(card);
        _host.Input.BackDown();
        _host.Input.Press();
        _host.Step();

        Assert.False(Input.Pressed);
        Assert.False(Input.Held);
        Assert.False(Input.BackHeld);
        Assert.Equal(0, Input.TouchCount);

        _host.Engine.Destroy(card);
        _host.Step();
        // Nothing was let go in the meantime, so the pointer and the back key read as held again
        // without a new press.
        Assert.True(Input.Held);
        Assert.True(Input.BackHeld);
    }
}
