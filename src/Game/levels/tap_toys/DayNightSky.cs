using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The garden's look of day and night: each flip of the switch plays the sky's change the other way (the sun
/// sets and the moon and stars come out, or back). The switch's sounds are <see cref="SunMoon"/>'s.
/// </summary>
public sealed class DayNightSky : Behaviour
{
    /// <summary>Animator state that turns day into night.</summary>
    public const string NightState = "Night";

    /// <summary>Animator state that turns night into day.</summary>
    public const string DayState = "Day";

    /// <summary>The object whose animator changes sky, sun, moon, stars, shade and switch (set by the scene).</summary>
    public SceneObject? Look;

    /// <summary>True while it is night in the garden; every visit starts by day.</summary>
    public bool IsNight;

    /// <inheritdoc/>
    protected override void OnStart() => IsNight = false;

    /// <summary>Turns day to night or night to day.</summary>
    public void Flip()
    {
        IsNight = !IsNight;
        Look?.Get<Animator>()?.Play(IsNight ? NightState : DayState);
    }
}
