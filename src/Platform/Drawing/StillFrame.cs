using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Tells how much of a frame shows the same as the frames before it: how many of its first commands are
/// unchanged (same command, and no baked layer among them reset or added to), with the same background and
/// nudge, and how many of its last commands are unchanged the same way. A window can keep what stays the same
/// (a screen's backdrop, what is drawn over moving pieces, or a calm screen whole) as pictures and draw only
/// the rest. Keeps a copy of the last frame's commands (reused, no garbage).
/// </summary>
public sealed class StillFrame
{
    private readonly List<DrawCommand> _last = [];
    private Colour _background;
    private Vector2 _nudge;
    private bool _any;
    private int _previousSame;
    private int _previousSameTail;

    /// <summary>Frames in a row, counting this one, that showed the same picture (0 when this one changed).</summary>
    public int StillFor { get; private set; }

    /// <summary>How many first commands of this frame are as they were in the last one (all of them when unchanged).</summary>
    public int SamePrefix { get; private set; }

    /// <summary>How many first commands have stayed the same over the last three frames: worth keeping as a picture.</summary>
    public int SteadyPrefix { get; private set; }

    /// <summary>
    /// How many last commands of this frame are as the last ones of the previous frame: all of them when nothing
    /// changed, otherwise never reaching into the same first ones.
    /// </summary>
    public int SameSuffix { get; private set; }

    /// <summary>How many last commands have stayed the same over the last three frames: worth keeping as a picture over the rest.</summary>
    public int SteadySuffix { get; private set; }

    /// <summary>Compares <paramref name="frame"/> with the previous one and remembers it; true when nothing changed.</summary>
    public bool Unchanged(RenderFrame frame)
    {
        var sameFrame = _any && frame.Background == _background && frame.Nudge == _nudge && frame.EndedLayers.Count == 0;
        var prefix = sameFrame ? Prefix(frame.Commands) : 0;
        var same = sameFrame && prefix == frame.Commands.Count && prefix == _last.Count;
        var suffix = same ? prefix : sameFrame ? Suffix(frame.Commands, prefix) : 0;
        _any = true;
        _background = frame.Background;
        _nudge = frame.Nudge;
        if (!same)
        {
            _last.Clear();
            _last.AddRange(frame.Commands);
        }

        SteadyPrefix = Math.Min(prefix, _previousSame);
        _previousSame = prefix;
        SamePrefix = prefix;
        SteadySuffix = Math.Min(suffix, _previousSameTail);
        _previousSameTail = suffix;
        SameSuffix = suffix;
        StillFor = same ? StillFor + 1 : 0;
        return same;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (the window was resized).</summary>
    public void Forget()
    {
        _any = false;
        StillFor = 0;
        SamePrefix = 0;
        SteadyPrefix = 0;
        _previousSame = 0;
        SameSuffix = 0;
        SteadySuffix = 0;
        _previousSameTail = 0;
    }

    // A fully transparent picture or line draws nothing, however it moves or grows (a star by day twinkling unseen).
    private static bool Unseen(in DrawCommand c) => c.Kind is DrawKind.Quad or DrawKind.Text && c.Tint.A <= 0f;

    private int Prefix(List<DrawCommand> commands)
    {
        var n = Math.Min(commands.Count, _last.Count);
        for (var i = 0; i < n; i++)
        {
            if (!Same(commands[i], _last[i]))
            {
                return i;
            }
        }

        return n;
    }

    // Counted from the end, and never reaching into the first `prefix` commands of either frame.
    private int Suffix(List<DrawCommand> commands, int prefix)
    {
        var n = Math.Min(commands.Count, _last.Count) - prefix;
        for (var i = 0; i < n; i++)
        {
            if (!Same(commands[commands.Count - 1 - i], _last[_last.Count - 1 - i]))
            {
                return i;
            }
        }

        return Math.Max(0, n);
    }

    private static bool Same(in DrawCommand next, in DrawCommand last)
    {
        if (next.Kind == DrawKind.BakedLayer)
        {
            // A layer's command carries what was added this frame: the same layer with nothing new shows the same.
            return last.Kind == DrawKind.BakedLayer && last.LayerId == next.LayerId && !next.LayerReset && next.LayerItems is not { Count: > 0 } && next.Tint == last.Tint;
        }

        return next == last || (Unseen(next) && Unseen(last));
    }
}
