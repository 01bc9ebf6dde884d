using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Tells how much of a frame shows the same as the frames before it: how many of its first commands are
/// unchanged (same command, and no baked layer among them reset or added to), with the same background and
/// nudge. A window can keep what stays the same (a screen's backdrop, or a calm screen whole) as a picture
/// and draw only the rest. Keeps a copy of the last frame's commands (reused, no garbage).
/// </summary>
public sealed class StillFrame
{
    private readonly List<DrawCommand> _last = [];
    private Colour _background;
    private Vector2 _nudge;
    private bool _any;
    private int _previousSame;

    /// <summary>Frames in a row, counting this one, that showed the same picture (0 when this one changed).</summary>
    public int StillFor { get; private set; }

    /// <summary>How many first commands of this frame are as they were in the last one (all of them when unchanged).</summary>
    public int SamePrefix { get; private set; }

    /// <summary>How many first commands have stayed the same over the last three frames: worth keeping as a picture.</summary>
    public int SteadyPrefix { get; private set; }

    /// <summary>Compares <paramref name="frame"/> with the previous one and remembers it; true when nothing changed.</summary>
    public bool Unchanged(RenderFrame frame)
    {
        var sameFrame = _any && frame.Background == _background && frame.Nudge == _nudge && frame.EndedLayers.Count == 0;
        var prefix = sameFrame ? Prefix(frame.Commands) : 0;
        var same = sameFrame && prefix == frame.Commands.Count && prefix == _last.Count;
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
    }

    // A fully transparent picture or line draws nothing, however it moves or grows (a star by day twinkling unseen).
    private static bool Unseen(in DrawCommand c) => c.Kind is DrawKind.Quad or DrawKind.Text && c.Tint.A <= 0f;

    private int Prefix(List<DrawCommand> commands)
    {
        var n = Math.Min(commands.Count, _last.Count);
        for (var i = 0; i < n; i++)
        {
            var next = commands[i];
            var last = _last[i];
            if (next.Kind == DrawKind.BakedLayer)
            {
                // A layer's command carries what was added this frame: the same layer with nothing new shows the same.
                if (last.Kind != DrawKind.BakedLayer || last.LayerId != next.LayerId || next.LayerReset || next.LayerItems is { Count: > 0 } || next.Tint != last.Tint)
                {
                    return i;
                }
            }
            else if (next != last && !(Unseen(next) && Unseen(last)))
            {
                return i;
            }
        }

        return n;
    }
}
