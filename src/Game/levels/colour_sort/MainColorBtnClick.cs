using System.Numerics;
using CalmToybox.Game.Shell;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Physics;

namespace CalmToybox.Game.Levels.ColourSort;

/// <summary>
/// A colour target of the sorting board. Tapping it selects it (and no other); while selected it draws every
/// piece of its colour that has come onto the board into itself, removes those that have not, and counts
/// itself down by one for each piece that touches it. The selection ends by itself once no piece of the
/// colour is left. The target knows its number only by its tag "ColorBtnN"; its pieces are tagged "ColorN".
/// </summary>
public sealed class MainColorBtnClick : Behaviour
{
    /// <summary>Distance a drawn piece moves towards its target on each frame, in world units.</summary>
    public const float PullStep = 0.5f;

    /// <summary>Target 1 is selected. Process-wide: outlives the level and its scene.</summary>
    public static bool IsColor1Click;

    /// <summary>Target 2 is selected. Process-wide: outlives the level and its scene.</summary>
    public static bool IsColor2Click;

    /// <summary>Target 3 is selected. Process-wide: outlives the level and its scene.</summary>
    public static bool IsColor3Click;

    /// <summary>Target 4 is selected. Process-wide: outlives the level and its scene.</summary>
    public static bool IsColor4Click;

    /// <summary>Played (gated) on every tap.</summary>
    public SoundSource? PieceSound;

    // The pieces of this frame's pull, in a list made on the first pull (so no copy shares it) and reused after.
    private List<SceneObject>? _pieces;

    /// <summary>True while target n (1 to 4) is selected.</summary>
    public static bool IsSelected(int n) => n switch
    {
        1 => IsColor1Click,
        2 => IsColor2Click,
        3 => IsColor3Click,
        4 => IsColor4Click,
        _ => false,
    };

    /// <summary>Sets the selection flag of target n (1 to 4).</summary>
    public static void SetSelected(int n, bool selected)
    {
        switch (n)
        {
            case 1: IsColor1Click = selected; break;
            case 2: IsColor2Click = selected; break;
            case 3: IsColor3Click = selected; break;
            case 4: IsColor4Click = selected; break;
        }
    }

    /// <summary>Bound to the target's click: the tap sound, then this target alone is selected.</summary>
    public void ColorBtnClick()
    {
        FeedbackGate.PlaySound(PieceSound);
        var n = OwnNumber();
        if (n == 0)
        {
            return;
        }

        for (var k = 1; k <= 4; k++)
        {
            SetSelected(k, k == n);
        }
    }

    protected override void OnStep()
    {
        var n = OwnNumber();
        if (n == 0 || !IsSelected(n))
        {
            return;
        }

        var tag = DiamondManager.PieceTag(n);
        var own = Object.Get<Collider>();
        var target = Object.Position;
        var pieces = _pieces ??= [];
        Game.FindAllWithTag(tag, pieces);
        foreach (var piece in pieces)
        {
            if (piece.Get<PieceEnter>() is not { IsEnter: true })
            {
                Game.Destroy(piece);
                continue;
            }

            var box = piece.Get<BoxCollider>() ?? piece.Add<BoxCollider>();
            if (own is not null && Game.Physics.InContact(box, own))
            {
                // A piece that already lay under the target when it was selected began its contact while
                // the target was idle; restarting its collider lets the contact begin again and collect it.
                box.Enabled = false;
                box.Enabled = true;
            }

            box.IsTrigger = true;
            if (piece.Get<Body>() is { } body)
            {
                // A kinematic body keeps the speed it had and nothing slows it, so a drawn piece left behind
                // by another tap would glide on through the walls; stopped, it stays where the pull left it.
                body.Kind = BodyKind.Kinematic;
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0f;
            }

            piece.Position = MoveTowards(piece.Position, target, PullStep);
        }

        pieces.Clear();

        if (Game.FindWithTag(tag) is null)
        {
            SetSelected(n, false);
        }
    }

    protected override void OnContactBegin(Collider other)
    {
        var n = OwnNumber();
        if (n == 0 || !IsSelected(n) || other.Tag != DiamondManager.PieceTag(n))
        {
            return;
        }

        DiamondManager.SetCount(n, DiamondManager.CountOf(n) - 1);
        DiamondManager.ShowCount(Object, n);
        Game.Destroy(other.Object);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= step ? to : from + (delta * (step / distance));
    }

    // The number in the button's own tag "ColorBtnN", or 0 for any other tag.
    private int OwnNumber()
    {
        var tag = Object.Tag;
        return tag.Length == 9 && tag.StartsWith("ColorBtn", StringComparison.Ordinal) && tag[8] is >= '1' and <= '4' ? tag[8] - '0' : 0;
    }
}
