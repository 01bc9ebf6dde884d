using System.Numerics;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Tells whether a frame shows the same picture as the one before it: the same commands, background and
/// nudge, and no baked layer reset or added to. A window can then show its last picture again instead of
/// drawing it anew. Keeps a copy of the last frame's commands (reused, no garbage).
/// </summary>
public sealed class StillFrame
{
    private readonly List<DrawCommand> _last = [];
    private Colour _background;
    private Vector2 _nudge;
    private bool _any;

    /// <summary>Frames in a row, counting this one, that showed the same picture (0 when this one changed).</summary>
    public int StillFor { get; private set; }

    /// <summary>Compares <paramref name="frame"/> with the previous one and remembers it; true when nothing changed.</summary>
    public bool Unchanged(RenderFrame frame)
    {
        var same = _any && frame.Background == _background && frame.Nudge == _nudge && frame.EndedLayers.Count == 0 && Same(frame.Commands);
        _any = true;
        if (!same)
        {
            _background = frame.Background;
            _nudge = frame.Nudge;
            _last.Clear();
            _last.AddRange(frame.Commands);
        }

        StillFor = same ? StillFor + 1 : 0;
        return same;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (the window was resized).</summary>
    public void Forget()
    {
        _any = false;
        StillFor = 0;
    }

    private bool Same(List<DrawCommand> commands)
    {
        if (commands.Count != _last.Count)
        {
            return false;
        }

        for (var i = 0; i < commands.Count; i++)
        {
            var next = commands[i];
            var last = _last[i];
            if (next.Kind == DrawKind.BakedLayer)
            {
                // A layer's command carries what was added this frame: the same layer with nothing new shows the same.
                if (last.Kind != DrawKind.BakedLayer || last.LayerId != next.LayerId || next.LayerReset || next.LayerItems is { Count: > 0 } || next.Tint != last.Tint)
                {
                    return false;
                }
            }
            else if (next != last)
            {
                return false;
            }
        }

        return true;
    }
}
