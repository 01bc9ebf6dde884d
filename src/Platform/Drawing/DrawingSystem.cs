using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;
using CalmToybox.Platform.Liquid;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// Turns the live scene into draw commands, back to front: the world layer before the screen UI; within a
/// layer by sorting order, then depth from far (large z) to near, then scene order. A baked layer is
/// drawn as one command that carries only the pictures added to it since the previous frame.
/// </summary>
internal sealed class DrawingSystem
{
    private readonly Engine _engine;
    private readonly List<Item> _items = [];
    private readonly List<int> _endedLayers = [];
    private readonly List<(Component C, SortKey Key)> _layerBatch = [];
    private readonly List<SceneObject> _layerChildren = [];

    // The engine's count of scene changes when the items were last made: while it stands, the walk hands over the
    // same drawables, and the items (kept in last frame's draw order) only need their keys made again.
    private long _itemsEpoch = -1;

    // When the walk changed: the drawables the items were made from (in walk order), which of them are found again
    // and where, and the items found again (in last frame's draw order) and those new to the walk (in walk order).
    private readonly List<Component> _lastDrawables = [];
    private int[] _foundAt = [];
    private bool[] _isNew = [];
    private readonly List<Item> _kept = [];
    private readonly List<Item> _added = [];

    // Two frames in turn: the host draws one while the next is built, and neither list is allocated anew.
    private readonly RenderFrame[] _frames = [new(), new()];
    private int _nextFrame;

    // Blob lists of each frame's liquid commands, kept per frame slot and reused when that slot comes round again.
    private readonly List<LiquidBlob>[][] _blobPools = [[], []];
    private readonly List<(int Layer, int Sorting, LiquidState State, List<LiquidBlob> Blobs)> _liquidGroups = [];
    private List<LiquidBlob>[] _blobPool = [];
    private int _blobPoolUsed;

    // Sorted through a Comparison made once: sorting through a comparer object makes a delegate each call.
    private static readonly Comparison<(Component C, SortKey Key)> s_batchByKey = static (x, y) => x.Key.CompareTo(y.Key);

    public DrawingSystem(Engine engine) => _engine = engine;

    /// <summary>Background of the canvas.</summary>
    public Colour Background { get; set; } = Colour.FromHex("#f3ece2");

    /// <summary>+1 when a draws after (on top of) b, −1 when before, 0 when level.</summary>
    public static int CompareDrawOrder(SceneObject a, SceneObject b)
    {
        var ka = KeyOf(a, Engine.SortingOrderOf(a));
        var kb = KeyOf(b, Engine.SortingOrderOf(b));
        return ka.CompareTo(kb);
    }

    public void EndLayer(BakedLayer layer) => _endedLayers.Add(layer.LayerId);

    public RenderFrame Build()
    {
        var frame = _frames[_nextFrame];
        _blobPool = _blobPools[_nextFrame];
        _blobPoolUsed = 0;
        _liquidGroups.Clear();
        _nextFrame ^= 1;
        frame.Reset();
        frame.Drawing = this;
        frame.Background = Background;
        frame.EndedLayers.AddRange(_endedLayers);
        _endedLayers.Clear();
        var drawables = _engine.CollectDrawables();
        if (_itemsEpoch != _engine.WalkEpoch)
        {
            RemakeItems(drawables);
            _itemsEpoch = _engine.WalkEpoch;
        }
        else
        {
            var items = CollectionsMarshal.AsSpan(_items);
            for (var i = 0; i < items.Length; i++)
            {
                var c = items[i].Component;
                items[i] = Item.Of(c, items[i].Walked);
            }

            SortNearlyInOrder(items);
        }

        foreach (var item in _items)
        {
            if (item.Component.WalkKind == ComponentKind.BakedLayer)
            {
                frame.Commands.Add(BuildLayer(frame, Unsafe.As<BakedLayer>(item.Component), frame.TakeLayerList()));
            }
            else if (item.Component.WalkKind == ComponentKind.LiquidParticle)
            {
                AddBlob(frame, Unsafe.As<LiquidParticle>(item.Component), item.Layer, item.Sorting);
            }
            else if (ToCommand(item.Component, item.Layer == 1, item.Position) is { } command)
            {
                frame.Commands.Add(command);
            }
        }

        return frame;
    }

    // All particles of one layer, sorting order and state make one command, drawn where the first of them sorts.
    private void AddBlob(RenderFrame frame, LiquidParticle particle, int layer, int sorting)
    {
        var (body, highlight, radius, weight) = particle.Look();
        if (weight <= 0f || radius <= 0f)
        {
            return;
        }

        List<LiquidBlob>? blobs = null;
        foreach (var group in _liquidGroups)
        {
            if (group.Layer == layer && group.Sorting == sorting && group.State == particle.State)
            {
                blobs = group.Blobs;
                break;
            }
        }

        if (blobs is null)
        {
            if (_blobPoolUsed == _blobPool.Length)
            {
                Array.Resize(ref _blobPool, Math.Max(2, _blobPool.Length * 2));
                _blobPools[_nextFrame ^ 1] = _blobPool;
            }

            blobs = _blobPool[_blobPoolUsed] ??= [];
            _blobPoolUsed++;
            blobs.Clear();
            _liquidGroups.Add((layer, sorting, particle.State, blobs));
            frame.Commands.Add(new DrawCommand { Kind = DrawKind.Liquid, Tint = body, Highlight = highlight, Blobs = blobs });
        }

        var o = particle.Object;
        var p = o.Position;
        var screen = o.EffectiveLayer == DrawLayer.ScreenUi;
        var centre = screen ? Canvas.ScreenUiToCanvas(new Vector2(p.X, p.Y)) : Canvas.WorldToCanvas(new Vector2(p.X, p.Y));
        var scale = o.LossyScale;
        var unit = screen ? 1f : Canvas.PixelsPerUnit;
        blobs.Add(new LiquidBlob(centre, radius * unit * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), weight));
    }

    // The items of a changed walk. Most changes take a few drawables away or add a batch at one place, so the
    // drawables found again keep last frame's order and the new ones theirs in the walk; each part is put in order
    // and the two merged. How the drawables are matched only decides how much sorting is left, never the result.
    private void RemakeItems(List<Component> drawables)
    {
        var last = _lastDrawables;
        if (_foundAt.Length < last.Count)
        {
            _foundAt = new int[Math.Max(last.Count, _foundAt.Length * 2)];
        }

        if (_isNew.Length < drawables.Count)
        {
            _isNew = new bool[Math.Max(drawables.Count, _isNew.Length * 2)];
        }

        // Both lists are in walk order: a drawable of the last walk that is not next in this one either went
        // (not drawn any more) or comes later; one of this walk not matched is taken as new.
        int i = 0, j = 0;
        while (i < last.Count && j < drawables.Count)
        {
            if (ReferenceEquals(last[i], drawables[j]))
            {
                _foundAt[i++] = j;
                _isNew[j++] = false;
            }
            else if (!last[i].IsLive)
            {
                _foundAt[i++] = -1;
            }
            else
            {
                _isNew[j++] = true;
            }
        }

        for (; i < last.Count; i++)
        {
            _foundAt[i] = -1;
        }

        for (; j < drawables.Count; j++)
        {
            _isNew[j] = true;
        }

        _kept.Clear();
        foreach (var item in _items)
        {
            if (_foundAt[item.Walked] is var at and >= 0)
            {
                var c = drawables[at];
                _kept.Add(Item.Of(c, at));
            }
        }

        _added.Clear();
        for (j = 0; j < drawables.Count; j++)
        {
            if (_isNew[j])
            {
                var c = drawables[j];
                _added.Add(Item.Of(c, j));
            }
        }

        var kept = CollectionsMarshal.AsSpan(_kept);
        var added = CollectionsMarshal.AsSpan(_added);
        SortNearlyInOrder(kept);
        SortNearlyInOrder(added);
        _items.Clear();
        int k = 0, a = 0;
        while (k < kept.Length && a < added.Length)
        {
            _items.Add(kept[k].CompareTo(added[a]) <= 0 ? kept[k++] : added[a++]);
        }

        for (; k < kept.Length; k++)
        {
            _items.Add(kept[k]);
        }

        for (; a < added.Length; a++)
        {
            _items.Add(added[a]);
        }

        _kept.Clear();
        _added.Clear();
        last.Clear();
        last.AddRange(drawables);
    }

    // Last frame's order with this frame's keys: most frames nothing changed places, and an insertion sort sees
    // that in one pass. Keys are unique (an object's scene order is its own), so any correct sort gives the same
    // order; when too much moved, the general sort finishes the job.
    private static void SortNearlyInOrder(Span<Item> items)
    {
        var budget = items.Length * 2;
        for (var i = 1; i < items.Length; i++)
        {
            if (items[i - 1].CompareTo(items[i]) <= 0)
            {
                continue;
            }

            var moving = items[i];
            var j = i - 1;
            do
            {
                items[j + 1] = items[j];
                j--;
                budget--;
            }
            while (j >= 0 && items[j].CompareTo(moving) > 0);

            items[j + 1] = moving;
            if (budget < 0)
            {
                items.Sort();
                return;
            }
        }
    }

    private static SortKey KeyOf(SceneObject o, int sortingOrder) => KeyOf(o, sortingOrder, o.Position);

    private static SortKey KeyOf(SceneObject o, int sortingOrder, Vector3 position) =>
        new(o.EffectiveLayer == DrawLayer.ScreenUi ? 1 : 0, sortingOrder, -position.Z, o.SceneOrder);

    private static int SortingOf(Component c) => c.WalkKind switch
    {
        ComponentKind.SpriteRenderer => Unsafe.As<SpriteRenderer>(c).SortingOrder,
        ComponentKind.LiquidParticle => Unsafe.As<LiquidParticle>(c).SortingOrder,
        ComponentKind.UIImage => Unsafe.As<UIImage>(c).SortingOrder,
        ComponentKind.UIText => Unsafe.As<UIText>(c).SortingOrder,
        _ => Engine.SortingOrderOf(c.Object),
    };

    private static DrawCommand? ToCommand(Component c) => ToCommand(c, c.Object.EffectiveLayer == DrawLayer.ScreenUi, c.Object.Position);

    private static DrawCommand? ToCommand(Component c, bool screen, Vector3 p)
    {
        var o = c.Object;
        var unit = screen ? 1f : Canvas.PixelsPerUnit;
        var centre = screen ? Canvas.ScreenUiToCanvas(new Vector2(p.X, p.Y)) : Canvas.WorldToCanvas(new Vector2(p.X, p.Y));
        var scale = o.LossyScale;
        var pressedScale = 1f;
        var tint = Colour.White;
        if (ButtonOf(o) is { } button)
        {
            tint = button.CurrentTint;
            if (button.IsPressed)
            {
                pressedScale = button.PressedScale;
            }
        }

        var rotation = -GameMath.ZDegrees(o.Rotation);
        switch (c)
        {
            case SpriteRenderer { Sprite: { } sprite } sr:
                {
                    var size = sprite.WorldSize * unit * new Vector2(scale.X, scale.Y) * pressedScale;
                    size = new Vector2(sr.FlipX ? -size.X : size.X, sr.FlipY ? -size.Y : size.Y);
                    return new DrawCommand { Kind = DrawKind.Quad, Image = sprite.Image, Centre = centre, Size = size, RotationDegrees = rotation, Tint = sr.Colour * tint };
                }

            case UIImage img:
                {
                    var size = img.Size * unit * new Vector2(scale.X, scale.Y) * pressedScale;
                    if (img is { PreserveAspect: true, Sprite: { } s })
                    {
                        var aspect = s.Image.Width / (float)s.Image.Height;
                        size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
                    }

                    return new DrawCommand
                    {
                        Kind = DrawKind.Quad,
                        Image = img.Sprite?.Image,
                        Centre = centre,
                        Size = size,
                        RotationDegrees = rotation,
                        Tint = img.Colour * tint,
                        CornerRadius = img.CornerRadius * unit * MathF.Abs(scale.Y),
                    };
                }

            case UIText { Text.Length: > 0 } text:
                return new DrawCommand
                {
                    Kind = DrawKind.Text,
                    Text = text.Text,
                    Centre = centre,
                    Size = text.Size * unit * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)),
                    FontSize = text.FontSize * unit * MathF.Abs(scale.Y) * pressedScale,
                    Tint = text.Colour * new Colour(1f, 1f, 1f, tint.A),
                    Align = text.Align,
                    Bold = text.Bold,
                    Wrap = text.Wrap,
                    RotationDegrees = rotation,
                };
            default:
                return null;
        }
    }

    private static Button? ButtonOf(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].WalkKind == ComponentKind.Button)
            {
                return Unsafe.As<Button>(components[i]);
            }
        }

        return null;
    }

    private DrawCommand BuildLayer(RenderFrame frame, BakedLayer layer, List<DrawCommand> items)
    {
        var owner = layer.Object;
        // Any child taken away (even with another added in the same frame) means the cached picture is stale.
        var reset = layer.NeedsReset || owner.ChildCount < layer.BakedCount || owner.ChildRemovals != layer.SeenRemovals;
        if (reset)
        {
            layer.BakedCount = 0;
            layer.NeedsReset = false;
            layer.SeenRemovals = owner.ChildRemovals;
        }

        for (var i = layer.BakedCount; i < owner.ChildCount; i++)
        {
            AddPictures(owner.GetChild(i), items);
        }

        // The scratch lists keep nothing past this frame: an ended scene's objects must be free to go.
        _layerChildren.Clear();
        _layerBatch.Clear();
        layer.BakedCount = owner.ChildCount;
        frame.AddBakedLayer(layer, owner.ChildCount);
        return new DrawCommand { Kind = DrawKind.BakedLayer, LayerId = layer.LayerId, LayerReset = reset, LayerItems = items };
    }

    /// <summary>
    /// The pictures of children <paramref name="from"/> on (at most <paramref name="children"/> of them) of a layer
    /// that holds its first <paramref name="count"/> children, as they were baked; the child to go on from, or −1 at the end.
    /// </summary>
    internal int Redraw(BakedLayer layer, int count, int from, int children, List<DrawCommand> into)
    {
        if (layer.Object is not { } owner)
        {
            return -1;
        }

        var last = Math.Min(count, owner.ChildCount);
        var end = from + Math.Min(Math.Max(0, last - from), Math.Max(1, children));
        for (var i = Math.Max(0, from); i < end; i++)
        {
            AddPictures(owner.GetChild(i), into);
        }

        _layerChildren.Clear();
        _layerBatch.Clear();
        return end < last ? end : -1;
    }

    // One child of a baked layer and what lies under it, in draw order: the pictures it adds to the layer.
    private void AddPictures(SceneObject child, List<DrawCommand> into)
    {
        var children = _layerChildren;
        var batch = _layerBatch;
        children.Clear();
        child.CollectSubtree(children);
        batch.Clear();
        foreach (var o in children)
        {
            if (!o.ActiveInScene)
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c.Enabled && c is SpriteRenderer or UIImage or UIText)
                {
                    batch.Add((c, KeyOf(o, SortingOf(c))));
                }
            }
        }

        batch.Sort(s_batchByKey);
        foreach (var (c, _) in batch)
        {
            if (ToCommand(c) is { } command)
            {
                into.Add(command);
            }
        }
    }

    // A drawable with its sort key packed into two words that compare as the key does, so sorting compares
    // integers in place (sorting orders and scene orders offset to unsigned, the depth's bits made monotonic).
    private readonly struct Item : IComparable<Item>
    {
        private readonly ulong _high;
        private readonly ulong _low;

        public Item(Component component, SortKey key, int walked, Vector3 position)
        {
            Component = component;
            Walked = walked;
            Position = position;
            _high = ((ulong)(uint)key.Layer << 32) | (uint)(key.Sorting ^ int.MinValue);
            _low = ((ulong)DepthBits(key.Depth) << 32) | (uint)(key.Order ^ int.MinValue);
        }

        public Component Component { get; }

        /// <summary>The object's world (or screen UI) position as read for the key, drawn at without reading it again.</summary>
        public Vector3 Position { get; }

        /// <summary>Where the drawable stood in the walk the item was made from.</summary>
        public int Walked { get; }

        public int Layer => (int)(_high >> 32);

        public int Sorting => (int)(uint)_high ^ int.MinValue;

        /// <summary>The item of a drawable as its object stands now.</summary>
        public static Item Of(Component c, int walked)
        {
            var o = c.Object;
            var p = o.Position;
            return new Item(c, KeyOf(o, SortingOf(c), p), walked, p);
        }

        public int CompareTo(Item other)
        {
            var c = _high.CompareTo(other._high);
            return c != 0 ? c : _low.CompareTo(other._low);
        }

        // In the order float comparison gives: NaN below everything, both zeros level, then by value.
        private static uint DepthBits(float depth)
        {
            if (float.IsNaN(depth))
            {
                return 0;
            }

            var bits = BitConverter.SingleToUInt32Bits(depth == 0f ? 0f : depth);
            return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        }
    }

    private readonly record struct SortKey(int Layer, int Sorting, float Depth, int Order) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other)
        {
            var c = Layer.CompareTo(other.Layer);
            if (c != 0)
            {
                return c;
            }

            c = Sorting.CompareTo(other.Sorting);
            if (c != 0)
            {
                return c;
            }

            c = Depth.CompareTo(other.Depth);
            return c != 0 ? c : Order.CompareTo(other.Order);
        }
    }
}
