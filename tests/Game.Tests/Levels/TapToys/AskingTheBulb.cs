/*
 * Taps the answer bulb in a headless toy and checks the feedback and the answer shown. Each test
 * builds its own harness for level 9, and the small helpers at the end tap the bulb's centre and
 * look up the answer text and the animator by name. The animator's play history serves as a count
 * of accepted taps. Where answers are drawn many times or compared, the seed is fixed so that the
 * draws repeat.
 */
using CalmToybox.Game.Levels.TapToys;
using CalmToybox.Game.Tests.Support;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Tests.Levels.TapToys;

/// <summary>Asking the answer bulb: a tap pulses, chimes, lights the bulb and shows an answer drawn from its list.</summary>
public sealed class AskingTheBulb
{
    /// <summary>
    /// Compared as exact strings, so the leading spaces and the mixed capitals are part of the
    /// expected data and must not be tidied.
    /// </summary>
    private static readonly string[] s_answers =
    [
        "Yes", "No", "Definitely", " May be", "Doubtful", "Without a doubt", "Absolutely", "Seems good",
        "There's some positive possibility", "unquestionably", " without any doubt", "clearly",
        "There's no hope, for sure", "Be positive It'll help",
    ];

    [Fact]
    public void EveryBulbStartsWithTheFourteenAnswersInOrder() =>
        Assert.Equal(s_answers, new QuestionBulb().Ans);

    [Fact]
    public void ATapPulsesThenChimesLightsTheBulbAndShowsAnAnswerAsStored()
    {
        using var toy = new ToyHarness(9, seed: 4);
        var host = toy.Host;
        // Pulses and sounds arrive through separate events; writing both into one list is what
        // lets the test check their order.
        var order = new List<string>();
        toy.Engine.Haptics.Pulsed += _ => order.Add("pulse");
        toy.Engine.Audio.Events += e =>
        {
            // Other kinds of sound event, such as a stop, would add extra entries to the order.
            if (e.Kind == SoundEventKind.Started)
            {
                order.Add(e.ClipName);
            }
        };
        Assert.Equal(QuestionBulbScene.Prompt, Answer(toy).Text);

        TapBulb(toy);

        Assert.Equal(["pulse", "chime"], order);
        Assert.Equal([QuestionBulb.BulbState], Bulb(toy).PlayHistory);
        Assert.Contains(Answer(toy).Text, s_answers);
        // The light and the text reach full opacity only in the course of the animation, so alpha
        // is read a second later.
        host.StepSeconds(1f);
        Assert.Equal(1f, toy.Engine.FindByName("Lit")!.Get<UIImage>()!.Colour.A);
        Assert.Equal(1f, Answer(toy).Colour.A);
    }

    [Fact]
    public void AnswersComeAtRandomTheSameOneCanComeTwiceAndLeadingSpacesStay()
    {
        using var toy = new ToyHarness(9, seed: 7);
        var shown = new List<string>();
        // With even draws, 120 taps would miss at least one of the fourteen answers only about
        // twice in a thousand runs, and the seed settles the outcome for good.
        for (var tap = 0; tap < 120; tap++)
        {
            TapBulb(toy);
            shown.Add(Answer(toy).Text);
        }

        Assert.All(shown, a => Assert.Contains(a, s_answers));
        Assert.Equal(s_answers.Length, shown.Distinct().Count());
        // Pairs each answer with the next one; a single equal pair shows that the previous answer
        // is not excluded from the draw.
        Assert.Contains(shown.Zip(shown.Skip(1)), pair => pair.First == pair.Second);
        Assert.Contains(" May be", shown);
        Assert.Contains(" without any doubt", shown);
        Assert.Equal(120, Bulb(toy).PlayHistory.Count);
    }

    [Fact]
    public void TheSameSeedGivesTheSameAnswers()
    {
        // Each call has a harness of its own, so the two runs share nothing but the seed.
        static List<string> Ask(int seed)
        {
            using var toy = new ToyHarness(9, seed);
            var shown = new List<string>();
            for (var tap = 0; tap < 8; tap++)
            {
                TapBulb(toy);
                shown.Add(Answer(toy).Text);
            }

            return shown;
        }

        Assert.Equal(Ask(11), Ask(11));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void WithASettingOffTheBulbStillLightsAndAnswers(int sound, int vibrate)
    {
        using var toy = new ToyHarness(9);
        var host = toy.Host;
        host.Settings.SetInt("Sound", sound);
        host.Settings.SetInt("Vibrate", vibrate);

        TapBulb(toy);

        // One tap gives one pulse or none, so the setting's value, 1 or 0, is also the expected
        // count.
        Assert.Equal(vibrate, host.Pulses.Count);
        Assert.Equal(sound == 1, host.SoundsStarted.Contains("chime"));
        Assert.Equal([QuestionBulb.BulbState], Bulb(toy).PlayHistory);
        Assert.Contains(Answer(toy).Text, s_answers);
    }

    [Fact]
    public void ALongAnswerWrapsOntoLinesThatFitTheLight()
    {
        using var toy = new ToyHarness(9);
        var text = Answer(toy);
        Assert.True(text.Wrap);
        // Width is estimated as 0.55 of the font size per character, so this 33-character answer
        // needs about 18 font sizes on one line. The check below uses the same estimate, which
        // keeps the two consistent.
        var lines = TextLines.Wrap("There's some positive possibility", text.Size.X, s => s.Length * text.FontSize * 0.55f);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Length * text.FontSize * 0.55f <= text.Size.X));
    }

    private static void TapBulb(ToyHarness toy) => toy.Host.TapAt(QuestionBulbScene.BulbCentre);

    private static UIText Answer(ToyHarness toy) => toy.Engine.FindByName("Answer")!.Get<UIText>()!;

    private static Animator Bulb(ToyHarness toy) => toy.Engine.FindByName("Bulb")!.Get<Animator>()!;
}
