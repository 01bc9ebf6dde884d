using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Game.Levels.TapToys;

/// <summary>
/// The answer bulb: a tap pulses, chimes, lights the bulb and shows an answer drawn at random from
/// <see cref="Ans"/>, exactly as stored. The text keeps the last answer until the next tap.
/// </summary>
public sealed class QuestionBulb : Behaviour
{
    /// <summary>Animator state on the parent of the answer text's object: the bulb lights, glows and settles.</summary>
    public const string BulbState = "Bulb";

    /// <summary>Shows the chosen answer; its object's parent carries the bulb's animator (set by the scene).</summary>
    public UIText? BulbAns;

    /// <summary>The answers to draw from; every new bulb gets the fourteen below.</summary>
    public List<string> Ans =
    [
        "Yes",
        "No",
        "Definitely",
        " May be",
        "Doubtful",
        "Without a doubt",
        "Absolutely",
        "Seems good",
        "There's some positive possibility",
        "unquestionably",
        " without any doubt",
        "clearly",
        "There's no hope, for sure",
        "Be positive It'll help",
    ];

    /// <summary>The bulb's button: a new answer.</summary>
    public void HereBtnClick()
    {
        FeedbackGate.Pulse(Game);
        FeedbackGate.PlaySound(Object.Get<SoundSource>());
        BulbAns?.Object.Parent?.Get<Animator>()?.Play(BulbState);
        var i = Game.Random.Range(0, Ans.Count);
        if (BulbAns is not null && i < Ans.Count)
        {
            BulbAns.Text = Ans[i];
        }
    }
}
