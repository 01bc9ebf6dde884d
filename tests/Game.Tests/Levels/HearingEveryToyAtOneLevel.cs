/*
 * Builds the menu and each level once, notes every source that can be heard after three frames,
 * and holds the notes against rules for relative loudness. Walk does the building, run through
 * s_uses on first use, and the tests then filter the same list, so none of them may change it.
 * Most rules compare loudness figures that already include the source's volume. The last one adds
 * up the actual samples, because peaks and not loudness decide whether a mix passes full scale.
 */
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;

namespace CalmToybox.Game.Tests.Levels;

/// <summary>
/// Every sound source in the menu and in each of the eleven levels, as the player meets them: how loud
/// each is as played (its clip's loudness and the source's volume), so no toy is much louder than the
/// next and the menu sits a little under the toys.
/// </summary>
public sealed class HearingEveryToyAtOneLevel
{
    private const double OneShotSpread = 4;

    /// <summary>
    /// Level 0 is the menu. Role is null when the bank does not know the clip, and Clip and Volume
    /// are kept for the test that mixes samples.
    /// </summary>
    private sealed record Use(int Level, string Where, bool InToy, bool Loops, SoundRole? Role, double Loudness, SoundClip Clip, float Volume);

    /// <summary>
    /// Static and lazy, so the costly walk through all the levels runs once and not again for each
    /// test.
    /// </summary>
    private static readonly Lazy<List<Use>> s_uses = new(Walk);

    private static List<Use> Walk()
    {
        var uses = new List<Use>();
        for (var level = 0; level <= 11; level++)
        {
            using var game = new ShellGame(level: level == 0 ? null : level);
            game.Host.Step(3);
            foreach (var (path, source) in game.Host.SoundSources)
            {
                // A source without a clip or at no volume (some are faded up later) is not heard as built.
                if (source.Clip is not { } clip || source.Volume <= 0f)
                {
                    continue;
                }

                // The slashes on both sides keep level 1 from matching "/Level11/". Whatever else
                // a level holds counts as shell, apart from paths that begin with ColorSelectObj.
                var inToy = level > 0 && (path.Contains("/Level" + level + "/", StringComparison.Ordinal) || path.StartsWith("ColorSelectObj", StringComparison.Ordinal));
                var role = SoundBank.RoleOf(clip.Name);
                // Volume becomes decibels before it is added: 0.5 takes off about 6, and 1 changes
                // nothing. The floor of 1e-6 keeps the logarithm finite.
                var loudness = SoundLoudness.Of(clip, source.Loop) + (20 * Math.Log10(Math.Max(1e-6, source.Volume)));
                uses.Add(new Use(level, (level == 0 ? "menu " : "level " + level + " ") + path + " (" + clip.Name + ")", inToy, source.Loop, role, loudness, clip, source.Volume));
            }
        }

        return uses;
    }

    [Fact]
    public void Every_source_plays_a_clip_of_the_bank()
    {
        // Assert.All passes on an empty list, so a walk that found nothing has to fail here.
        Assert.NotEmpty(s_uses.Value);
        Assert.All(s_uses.Value, u => Assert.True(u.Role is not null, u.Where + " plays a clip the bank does not level"));
    }

    [Fact]
    public void The_one_shots_of_the_whole_game_lie_within_four_loudness_units_of_each_other()
    {
        var shots = s_uses.Value.Where(u => !u.Loops).ToList();
        var loudest = shots.MaxBy(u => u.Loudness)!;
        var quietest = shots.MinBy(u => u.Loudness)!;

        Assert.True(
            loudest.Loudness - quietest.Loudness <= OneShotSpread,
            $"{loudest.Where} at {loudest.Loudness:F1} LUFS against {quietest.Where} at {quietest.Loudness:F1}");
    }

    [Fact]
    public void The_menu_and_shell_buttons_sit_a_little_under_the_toys_taps()
    {
        var toyTaps = s_uses.Value.Where(u => u.InToy && !u.Loops && u.Role == SoundRole.Tap).ToList();
        var shell = s_uses.Value.Where(u => !u.InToy).ToList();
        Assert.NotEmpty(toyTaps);
        Assert.NotEmpty(shell);

        foreach (var button in shell)
        {
            // Measured from the quietest toy tap, so a positive result means the shell sound is
            // softer than every one of them.
            var under = toyTaps.Min(u => u.Loudness) - button.Loudness;
            Assert.True(under is >= 0.5 and <= 3, $"{button.Where} is {under:F1} LU under the toys' taps");
        }
    }

    [Fact]
    public void A_loop_sits_under_the_one_shots_around_it_and_a_bed_well_under()
    {
        var toyShots = s_uses.Value.Where(u => u.InToy && !u.Loops).ToList();
        foreach (var loop in s_uses.Value.Where(u => u.Loops))
        {
            // In a level without one-shots DefaultIfEmpty yields a null, Min then returns null,
            // and the quietest toy one-shot of the whole game is used instead.
            var around = toyShots.Where(u => u.Level == loop.Level).DefaultIfEmpty().Min(u => u?.Loudness) ?? toyShots.Min(u => u.Loudness);
            var under = around - loop.Loudness;
            // An ambient bed must lie at least 4 units under; other loops need only be no louder
            // than the quietest one-shot.
            var least = loop.Role == SoundRole.Ambient ? 4 : 0;
            Assert.True(under >= least, $"{loop.Where} is only {under:F1} LU under the quietest one-shot around it");
        }
    }

    [Fact]
    public void Two_sounds_of_one_level_a_frame_apart_over_its_loops_at_their_loudest_stay_under_full_scale_without_the_limiter()
    {
        // 44100 / 60 is 735 samples, the delay of one frame at sixty frames a second.
        const int frame = 44100 / 60;
        // Reads silence before a clip starts and after it ends, so clips of different length can
        // be added without range checks.
        static float At(Use u, int i) => i >= 0 && i < u.Clip.Samples.Length ? u.Clip.Samples[i] * u.Volume : 0f;
        var worst = (Peak: 0f, What: "");
        foreach (var level in s_uses.Value.Where(u => u.Level > 0).Select(u => u.Level).Distinct())
        {
            var here = s_uses.Value.Where(u => u.Level == level).ToList();
            // Adds the highest peak of each loop as if all fell on the same instant, which no real
            // mix can exceed.
            var beds = here.Where(u => u.Loops).Sum(u => u.Clip.Samples.Max(MathF.Abs) * u.Volume);
            // A source restarting its clip stops it first, so only different sources overlap; sources
            // alike in clip and volume sound alike, so two of each kind count.
            var shots = here.Where(u => !u.Loops).GroupBy(u => (u.Clip.Name, u.Volume)).SelectMany(g => g.Take(2)).ToList();
            for (var i = 0; i < shots.Count; i++)
            {
                // Both orders of a pair are tried, because the second sound starts a frame late
                // and swapping them gives another sum.
                for (var j = 0; j < shots.Count; j++)
                {
                    if (i == j)
                    {
                        continue;
                    }

                    var (a, b) = (shots[i], shots[j]);
                    var length = Math.Max(a.Clip.Samples.Length, b.Clip.Samples.Length) + frame;
                    for (var t = 0; t < length; t++)
                    {
                        // The beds are added to the absolute value, so they always push outwards:
                        // 0.4 and -0.1 over beds of 0.3 count as 0.6.
                        var sum = MathF.Abs(At(a, t) + At(b, t - frame)) + beds;
                        if (sum > worst.Peak)
                        {
                            worst = (sum, $"{a.Where} and {b.Where} over {beds:F2} of loops");
                        }
                    }
                }
            }
        }

        Assert.True(worst.Peak < 1f, $"{worst.What} reach {worst.Peak}");
    }
}
