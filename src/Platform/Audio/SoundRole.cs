namespace CalmToybox.Platform.Audio;

/// <summary>
/// What a clip is for in the mix. The sound bank levels every clip to its role's loudness, so clips of
/// one role are equally loud whatever their peaks, and the roles sit together: rewards a little above
/// the touches that earn them, ambient beds well under everything.
/// </summary>
public enum SoundRole
{
    /// <summary>Taps, clicks and pops: the answer to a single touch.</summary>
    Tap,
    /// <summary>Hits with weight (an axe, a punch): a low body with a bright bite on top.</summary>
    Impact,
    /// <summary>Chimes and rewards for a finished task; they ring out.</summary>
    Reward,
    /// <summary>Sounds that follow a moving finger: brushing, scraping, peeling, wiping, swishes.</summary>
    Gesture,
    /// <summary>Beds that loop under a toy: water, birds, crickets.</summary>
    Ambient,
}

/// <summary>The loudness each role is levelled to, and the headroom every clip keeps.</summary>
public static class SoundLevels
{
    /// <summary>Highest sample a levelled clip may reach (about -1.4 dBFS), so one clip alone never clips.</summary>
    public const float Ceiling = 0.85f;

    /// <summary>The loudness, in LUFS as <see cref="SoundLoudness"/> measures it, a clip of this role is levelled to.</summary>
    public static double Target(SoundRole role) => role switch
    {
        SoundRole.Tap => -24.5,
        SoundRole.Impact => -23,
        SoundRole.Reward => -22.5,
        SoundRole.Gesture => -25,
        SoundRole.Ambient => -30.5,
        _ => -20,
    };
}
