using System.Numerics;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;

namespace CalmToybox.Game.Tests.Levels.Painting;

/// <summary>What the player hears of the brush: it sounds while the stroke lasts and stops softly on release.</summary>
public sealed class HearingTheBrush : IDisposable
{
    private readonly ShellGame _game = new(seed: 5, level: 8, listen: true);

    public void Dispose() => _game.Dispose();

    private List<float> Heard => _game.Host.Heard;

    // Returns where in the heard samples the frame of the release begins.
    private int Stroke()
    {
        _game.Host.PressAt(new Vector2(-1f, 1f));
        for (var k = 1; k <= 40; k++)
        {
            _game.Host.DragTo(new Vector2(-1f + (k * 0.05f), 1f + (0.4f * MathF.Sin(k * 0.3f))));
        }

        var releasedAt = Heard.Count;
        _game.Host.Release();
        return releasedAt;
    }

    [Fact]
    public void The_brush_sounds_through_the_stroke_and_falls_silent_on_release_without_a_click()
    {
        _game.Host.Step(2);
        var pressAt = Heard.Count;
        var releasedAt = Stroke();
        _game.Host.StepSeconds(0.3f);

        var stroke = Heard[pressAt..releasedAt];
        Assert.True(MathF.Sqrt(stroke.Average(v => v * v)) > 0.01f, "the stroke is not heard");
        Assert.True(MathF.Abs(Heard[releasedAt]) > 0f, "the release should come mid-wave");
        var ramp = (int)MathF.Ceiling(SoundMixer.RampSeconds * 44100);
        Assert.All(Heard[(releasedAt + ramp + 1)..], v => Assert.Equal(0f, v));

        // It fades over milliseconds instead of stopping dead: the first of them still carries sound.
        float Rms(List<float> v) => MathF.Sqrt(v.Average(x => x * x));
        var ms = 44100 / 1000;
        Assert.True(Rms(Heard[releasedAt..(releasedAt + ms)]) >= 0.3f * Rms(Heard[(releasedAt - ms)..releasedAt]), "the brush stops dead");

        var brush = _game.Engine.Sounds.Get("brush").Samples;
        var ownStep = Enumerable.Range(1, brush.Length - 1).Max(i => MathF.Abs(brush[i] - brush[i - 1]));
        // The fall may be no steeper than a 3 ms ramp over the clip's own movement.
        var allowed = ownStep + (brush.Max(MathF.Abs) / (0.003f * 44100)) + 1e-5f;
        var around = Heard[(releasedAt - 1)..(releasedAt + ramp + 2)];
        for (var i = 1; i < around.Count; i++)
        {
            Assert.True(MathF.Abs(around[i] - around[i - 1]) <= allowed, $"a step of {MathF.Abs(around[i] - around[i - 1])} at the release");
        }
    }

    [Fact]
    public void With_sound_off_a_stroke_is_silent()
    {
        _game.Host.Settings.SetInt("Sound", 0);

        _ = Stroke();
        _game.Host.StepSeconds(0.2f);

        Assert.All(Heard, v => Assert.Equal(0f, v));
    }
}
