/*
 * Pulses a headless host's haptics for 50 ms and checks, at four frame rates, that the drawn frame
 * is nudged to both sides and then comes to rest.
 */
using System.Numerics;
using CalmToybox.Platform.Headless;

namespace CalmToybox.Platform.Tests.StandIns;

public class VibrationNudgeTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 45f)]
    public void A_pulse_shakes_the_canvas_visibly_back_and_forth_for_its_length_then_stops(float frameTime)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        host.Engine.Scenes.Register("S", _ => { });
        host.Load("S");
        host.Step();
        Assert.Equal(Vector2.Zero, host.LastFrame!.Nudge);

        host.Engine.Haptics.Pulse(50);
        var offsets = new List<Vector2>();
        // The pulse's length in frames, rounded up: 3 at 1/60 s, 2 at 1/30, 8 at 1/144 and 3 at
        // 1/45. The small subtraction keeps float error from turning an exact 3 into 4.
        var frames = (int)MathF.Ceiling((0.05f / frameTime) - 1e-3f);
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            offsets.Add(host.LastFrame!.Nudge);
        }

        // At the default window size a canvas pixel is half a screen pixel: six of them are a few pixels one sees.
        Assert.Contains(offsets, o => o.Length() >= 6f);
        // With only 2 frames, one must go right and the other left.
        Assert.Contains(offsets, o => o.X > 0f);
        Assert.Contains(offsets, o => o.X < 0f);
        Assert.All(offsets, o => Assert.True(o.Length() <= 16f, "a nudge, not a jump: " + o));

        host.StepSeconds(0.05f);
        Assert.Equal(Vector2.Zero, host.LastFrame!.Nudge);
    }
}
