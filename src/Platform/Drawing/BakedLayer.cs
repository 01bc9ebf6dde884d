using CalmToybox.Platform.Core;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Marks an object whose children are pictures that never change once drawn (paint dots, marks): the
/// backend draws each child once into a cached picture and then draws the picture as one quad. Children
/// are appended in order; removing one rebuilds the picture. The backend may also draw every child again,
/// as it is then, into a new picture (the window resized, a screenshot at canvas size): the children are the
/// layer's record, so keep them, unchanged once drawn. Children of a baked layer take no part in
/// picking and have no steps, so give them no behaviours.
/// </summary>
public sealed class BakedLayer : Component
{
    /// <summary>A new component; its settings are made afterwards.</summary>
    public BakedLayer()
        : base(ComponentKind.BakedLayer)
    {
    }

    private static int s_nextId;

    internal int LayerId { get; private set; } = Interlocked.Increment(ref s_nextId);

    internal int BakedCount { get; set; }

    internal bool NeedsReset { get; set; } = true;

    /// <summary>The owner's <see cref="SceneObject.ChildRemovals"/> when the layer was last baked.</summary>
    internal int SeenRemovals { get; set; }

    internal override void Detach()
    {
        Engine?.Drawing.EndLayer(this);
        LayerId = Interlocked.Increment(ref s_nextId);
        BakedCount = 0;
        NeedsReset = true;
    }

    private protected override void ResetCopy()
    {
        LayerId = Interlocked.Increment(ref s_nextId);
        BakedCount = 0;
        NeedsReset = true;
    }
}
