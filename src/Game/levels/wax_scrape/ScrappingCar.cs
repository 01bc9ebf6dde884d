using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.WaxScrape;

/// <summary>
/// One fragment of dirt on the car: held still until the pointer passes over it, then it comes loose, drops
/// its collider and falls away under gravity, counting towards the finale at 77. The looping scraping sound
/// is only muted and unmuted here: a press on a fragment unmutes it, a loosened fragment unmutes it while the
/// sound setting is on, and the first frame without a touch mutes it.
/// </summary>
public sealed class ScrappingCar : Behaviour
{
    /// <summary>Fragments loosened when the finale starts.</summary>
    public const int FinishNum = 77;

    /// <summary>Seconds of game time from the finale to the reload.</summary>
    public const float ReloadDelay = 3f;

    /// <summary>A loose fragment below this world height (or this far out to a side) has left the screen.</summary>
    public const float OffScreenMargin = 1f;

    /// <summary>Sorting order of a loose fragment, so it falls in front of the mud still on the car.</summary>
    public const int LooseSortingOrder = 40;

    /// <summary>Seconds a dust puff lasts.</summary>
    public const float DustSeconds = 0.6f;

    /// <summary>Fragments loosened since the level started; every fragment's start zeroes it.</summary>
    public static int TriggerNum;

    /// <summary>The looping scraping sound (set by the scene).</summary>
    public SoundSource? ScrapSound;

    /// <summary>First finale effect, shown at 77 (set by the scene).</summary>
    public SceneObject? Particle1;

    /// <summary>Second finale effect, shown at 77 (set by the scene).</summary>
    public SceneObject? Particle2;

    /// <summary>A puff of dust spawned where the fragment comes loose, gone on its own (set by the scene; none: no puff).</summary>
    public SceneObject? Dust;

    /// <summary>True once this fragment has come loose.</summary>
    public bool IsLoose { get; private set; }

    /// <summary>True once the loose fragment has left the screen and was taken out of physics and drawing.</summary>
    public bool IsGone { get; private set; }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        ScrapSound?.Mute();
        TriggerNum = 0;
    }

    /// <inheritdoc/>
    protected override void OnStep()
    {
        if (Game.Input.TouchCount == 0)
        {
            ScrapSound?.Mute();
        }

        if (IsLoose && !IsGone && HasLeftTheScreen())
        {
            // The object itself stays: it still mutes the sound when the last finger lifts, and it may be the
            // one waiting to reload the level.
            IsGone = true;
            if (Object.Get<Body>() is { } body)
            {
                Game.Destroy(body);
            }

            if (Object.Get<SpriteRenderer>() is { } renderer)
            {
                Game.Destroy(renderer);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnPress() => ScrapSound?.Unmute();

    /// <inheritdoc/>
    protected override void OnPointerOver()
    {
        if (FeedbackGate.SoundOn(Game))
        {
            ScrapSound?.Unmute();
        }

        TriggerNum++;
        IsLoose = true;
        var body = Object.Get<Body>();
        if (body is not null)
        {
            body.Kind = BodyKind.Dynamic;
            Nudge(body);
        }

        if (Object.Get<PolygonCollider>() is { } collider)
        {
            collider.Enabled = false;
        }

        if (Object.Get<SpriteRenderer>() is { } picture)
        {
            picture.SortingOrder = LooseSortingOrder;
        }

        if (Dust is not null)
        {
            var p = Object.Position;
            // A root of the scene of its own: it lives 0.6 s and needs no parent.
            var puff = Game.Spawn(Dust, new Vector3(p.X, p.Y, p.Z - 0.5f));
            Game.Destroy(puff, DustSeconds);
        }

        Game.Log.Line(TriggerNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (TriggerNum == FinishNum)
        {
            ScrapSound?.Mute();
            StartRoutine(RePlay());
            Particle1?.SetActive(true);
            Particle2?.SetActive(true);
        }
    }

    /// <summary>Reloads the level a while after the finale.</summary>
    private IEnumerator<Wait?> RePlay()
    {
        yield return Wait.Seconds(ReloadDelay);
        Game.Scenes.Reload();
    }

    // The clump pops off the paint, away from the pointer and a little upward, turning as it goes.
    private void Nudge(Body body)
    {
        var random = Game.Random;
        var away = Object.Position.X - Game.Input.WorldPosition.X;
        var side = MathF.Abs(away) > 0.05f ? MathF.Sign(away) : (random.Value < 0.5f ? -1f : 1f);
        body.Velocity = new Vector2(side * random.Range(0.6f, 1.8f), random.Range(0.8f, 2.2f));
        body.AngularVelocity = side * random.Range(-60f, -260f);
    }

    private bool HasLeftTheScreen()
    {
        var p = Object.Position;
        return p.Y < -Canvas.HalfWorldHeight - OffScreenMargin || MathF.Abs(p.X) > Canvas.HalfWorldWidth + OffScreenMargin;
    }
}
