using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// The pictures a backend keeps of baked layers, each as large as the layer is shown: the pixels the canvas covers
/// in the window, so a small window keeps a small picture and a large one a picture as sharp as the screen. When
/// that size changes (a resize, fullscreen) a layer is baked anew at the new size from what the scene keeps of it,
/// in the order it was baked, so nothing is lost or moved: a few hundred children a frame, so that an hour of
/// painting does not stop the game for seconds, while the old picture is shown, scaled, until the new one is
/// complete. A layer handed over as raw commands, which nothing can draw again, keeps the picture it has and is
/// shown resampled. A screenshot bakes a layer once more, at canvas size, for itself alone.
/// </summary>
internal sealed class LayerPictures<TPicture> : IDisposable
{
    /// <summary>Children drawn again each frame while a layer is baked anew at a new size.</summary>
    public const int RebakeChildrenPerFrame = 512;

    // Drawn again a couple of thousand children at a time, so the list of their pictures stays small however many there are.
    private const int RedrawChildren = 2048;

    private readonly ILayerPainter<TPicture> _painter;
    private readonly Dictionary<int, Kept> _kept = [];
    private readonly List<DrawCommand> _redrawn = [];

    public LayerPictures(ILayerPainter<TPicture> painter) => _painter = painter;

    /// <summary>Layers whose pictures are kept.</summary>
    public int Count => _kept.Count;

    /// <summary>Times a layer was baked anew at another size and shown so (for tests and diagnostics).</summary>
    public int Rebakes { get; private set; }

    /// <summary>
    /// Brings the pictures up to date with <paramref name="frame"/> shown through <paramref name="view"/>: frees those
    /// of ended layers, draws each layer's new pictures into it, and goes on baking anew any whose view changed.
    /// </summary>
    public void Update(RenderFrame frame, LayerView view)
    {
        foreach (var id in frame.EndedLayers)
        {
            if (_kept.Remove(id, out var ended))
            {
                _painter.Free(ended.Picture);
                DropNext(ended);
            }
        }

        foreach (var c in frame.Commands)
        {
            if (c.Kind != DrawKind.BakedLayer)
            {
                continue;
            }

            var redraw = frame.CanRedrawLayer(c.LayerId);
            if (!_kept.TryGetValue(c.LayerId, out var kept))
            {
                kept = new Kept { Picture = _painter.Make(view), View = view };
                _kept[c.LayerId] = kept;

                // A layer first met part way through holds more than this frame's pictures.
                if (redraw && !c.LayerReset)
                {
                    var from = 0;
                    (_, kept.Painted) = Redraw(frame, c.LayerId, kept.Picture, view, clear: true, ref from, int.MaxValue);
                    continue;
                }

                Paint(kept, c.LayerItems, clear: true);
                continue;
            }

            if (kept.View != view && c.LayerReset)
            {
                // Started over anyway: the new start may as well be at the size shown.
                DropNext(kept);
                _painter.Free(kept.Picture);
                kept.Picture = _painter.Make(view);
                kept.View = view;
            }

            // What is shown takes this frame's new pictures whatever its size; one being baked anew finds them among the children.
            if (c.LayerReset || c.LayerItems is { Count: > 0 })
            {
                Paint(kept, c.LayerItems, clear: c.LayerReset);
            }

            if (kept.View == view || !redraw)
            {
                DropNext(kept);
                continue;
            }

            var clear = false;
            if (!kept.HasNext || kept.NextView != view)
            {
                DropNext(kept);
                kept.Next = _painter.Make(view);
                kept.NextView = view;
                kept.HasNext = true;
                kept.NextChild = 0;
                kept.NextPainted = false;
                clear = true;
            }

            var (done, painted) = Redraw(frame, c.LayerId, kept.Next, view, clear, ref kept.NextChild, RebakeChildrenPerFrame);
            kept.NextPainted |= painted;
            if (done)
            {
                _painter.Free(kept.Picture);
                kept.Picture = kept.Next;
                kept.View = view;
                kept.Painted = kept.NextPainted;
                kept.HasNext = false;
                kept.Next = default!;
                Rebakes++;
            }
        }
    }

    /// <summary>The kept picture of a layer and how it lies on the canvas; false when it holds nothing yet.</summary>
    public bool TryShow(int layerId, out TPicture picture, out LayerView view)
    {
        if (_kept.TryGetValue(layerId, out var kept) && kept.Painted)
        {
            picture = kept.Picture;
            view = kept.View;
            return true;
        }

        picture = default!;
        view = default;
        return false;
    }

    /// <summary>
    /// The layer baked anew at canvas size from <paramref name="frame"/> (the last built) for one screenshot, to be
    /// let go with <see cref="ILayerPainter{TPicture}.Free"/> once drawn. False when it holds nothing, or when it
    /// cannot be drawn again: the kept picture (<see cref="TryShow"/>) is the best there is then.
    /// </summary>
    public bool TryBakeWholeCanvas(RenderFrame frame, int layerId, out TPicture picture)
    {
        picture = default!;
        if (!_kept.TryGetValue(layerId, out var kept) || !kept.Painted || !frame.CanRedrawLayer(layerId))
        {
            return false;
        }

        var view = LayerView.WholeCanvas;
        picture = _painter.Make(view);
        var from = 0;
        if (Redraw(frame, layerId, picture, view, clear: true, ref from, int.MaxValue).Painted)
        {
            return true;
        }

        _painter.Free(picture);
        picture = default!;
        return false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var kept in _kept.Values)
        {
            _painter.Free(kept.Picture);
            DropNext(kept);
        }

        _kept.Clear();
    }

    private void DropNext(Kept kept)
    {
        if (kept.HasNext)
        {
            _painter.Free(kept.Next);
            kept.Next = default!;
            kept.HasNext = false;
        }
    }

    private void Paint(Kept kept, IReadOnlyList<DrawCommand>? items, bool clear)
    {
        _painter.Begin(kept.Picture, kept.View, clear);
        if (clear)
        {
            kept.Painted = false;
        }

        if (items is { Count: > 0 })
        {
            kept.Painted = true;
            foreach (var item in items)
            {
                _painter.Draw(item);
            }
        }

        _painter.End();
    }

    // The layer's pictures of children `from` on, at most `children` of them, into a picture; moves `from` on. Done
    // once the last child the frame holds is drawn; painted when anything was.
    private (bool Done, bool Painted) Redraw(RenderFrame frame, int layerId, TPicture picture, LayerView view, bool clear, ref int from, int children)
    {
        var painted = false;
        var done = false;
        _painter.Begin(picture, view, clear);
        while (children > 0)
        {
            _redrawn.Clear();
            var next = frame.RedrawLayer(layerId, from, Math.Min(children, RedrawChildren), _redrawn);
            foreach (var item in _redrawn)
            {
                _painter.Draw(item);
            }

            painted |= _redrawn.Count > 0;
            if (next < 0)
            {
                done = true;
                break;
            }

            children -= next - from;
            from = next;
        }

        _painter.End();

        // The list would otherwise hold the last pictures (and through them their images) until the next bake.
        _redrawn.Clear();
        return (done, painted);
    }

    private sealed class Kept
    {
        public TPicture Picture = default!;
        public LayerView View;
        public bool Painted;

        // The picture being baked anew at another size, and the child to go on from.
        public TPicture Next = default!;
        public LayerView NextView;
        public bool HasNext;
        public int NextChild;
        public bool NextPainted;
    }
}
