using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// A coloured piece of the sorting board. A thrown-in piece slides towards the middle until it leaves the
/// "BG" strip it was thrown from; from then on it has come in: its collider is solid and it is kept restless
/// by sideways pushes (x × k, 0) that point away from the line x = 0 and grow with the distance from it.
/// </summary>
public sealed class PieceEnter : Behaviour
{
    /// <summary>Push strength when the piece comes in.</summary>
    public const float EntryPush = 150f;

    /// <summary>Push strength on every frame that a piece that has come in lies still.</summary>
    public const float RestPush = 100f;

    /// <summary>Push strength of <see cref="AddForceObj"/>.</summary>
    public const float FirstTimedPush = 20f;

    /// <summary>Push strength of <see cref="AddForceObj2"/>.</summary>
    public const float SecondTimedPush = 30f;

    /// <summary>Sideways slide of a piece that has not come in, in world units per frame.</summary>
    public const float SlideStep = 0.02f;

    /// <summary>A body is at rest while its squared speed is below this (world units² per second²).</summary>
    public const float RestThreshold = 1e-10f;

    /// <summary>The piece has come onto the board; false on a new piece, never set back.</summary>
    public bool IsEnter;

    protected override void OnStart() => StartRoutine(AddForceObj());

    protected override void OnStep()
    {
        var body = Object.Get<Body>();
        var atRest = body is null || body.Velocity.LengthSquared() < RestThreshold;
        if (IsEnter)
        {
            if (atRest)
            {
                SidePush(RestPush);
            }

            return;
        }

        // A move of the position beside whatever the body's velocity does, the same on every frame.
        var p = Object.Position;
        var x = MathF.Abs(p.X) <= SlideStep ? 0f : p.X - (MathF.Sign(p.X) * SlideStep);
        Object.Position = new Vector3(x, p.Y, p.Z);
    }

    protected override void OnContactEnd(Collider other)
    {
        if (other.Tag != "BG")
        {
            return;
        }

        IsEnter = true;
        if (Object.Get<BoxCollider>() is { } box)
        {
            box.IsTrigger = false;
        }

        SidePush(EntryPush);
    }

    /// <summary>After 3 to 9 whole seconds, a push of 20 if the piece has come in; then hands over to <see cref="AddForceObj2"/>.</summary>
    private IEnumerator<Wait?> AddForceObj()
    {
        yield return Wait.Seconds(Game.Random.Range(3, 10));
        if (IsEnter)
        {
            SidePush(FirstTimedPush);
        }

        StartRoutine(AddForceObj2());
    }

    /// <summary>After 3 to 9 whole seconds, a push of 30 if the piece has come in; then hands over to <see cref="AddForceObj"/>.</summary>
    private IEnumerator<Wait?> AddForceObj2()
    {
        yield return Wait.Seconds(Game.Random.Range(3, 10));
        if (IsEnter)
        {
            SidePush(SecondTimedPush);
        }

        StartRoutine(AddForceObj());
    }

    private void SidePush(float strength) => Object.Get<Body>()?.Push(new Vector2(Object.Position.X * strength, 0f));
}
