using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Drawing;

/// <summary>
/// The pictures a backend keeps of baked layers, each as large as the layer is shown: the pixels the canvas covers
/// in the window, so a small window keeps a small picture and a large one a picture as sharp as the screen. When
/// that size changes (a resize, fullscreen) a layer is baked anew at the new size from what the scene keeps of it,
/// in the order it was baked, so nothing is lost or moved; a layer handed over as raw commands, which nothing can
/// draw again, keeps the picture it has and is shown resampled. A screenshot bakes a layer once more, at canvas
/// size, for itself alone.
/// </summary>
internal sealed class LayerPictures<TPicture> : IDisposable
{
    // Baked anew a few thousand children at a time, so the list of their pictures stays small however many there are.
    private const int RedrawChildren = 2048;

    private readonly ILayerPainter<TPicture> _painter;
    private readonly Dictionary<int, Kept> _kept = [];
    private readonly List<DrawCommand> _redrawn = [];

    public LayerPictures(ILayerPainter<TPicture> painter) => _painter = painter;

    /// <summary>Layers whose pictures are kept.</summary>
    public int Count => _kept.Count;

    /// <summary>Times a layer was baked anew at another size (for tests and diagnostics).</summary>
    public int Rebakes { get; private set; }

    /// <summary>
    /// Brings the pictures up to date with <paramref name="frame"/> shown through <paramref name="view"/>: frees those
    /// of ended layers, bakes anew any whose view changed, and draws the new pictures of the rest into them.
    /// </summary>
    public void Update(RenderFrame frame, LayerView view)
    {
        foreach (var id in frame.EndedLayers)
        {
            if (_kept.Remove(id, out var ended))
            {
                _painter.Free(ended.Picture);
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
                    kept.Painted = Redraw(frame, c.LayerId, kept.Picture, view);
                    continue;
                }

                Paint(kept, c.LayerItems, clear: true);
                continue;
            }

            if (kept.View != view && redraw)
            {
                // This frame's new pictures are among those drawn again.
                _painter.Free(kept.Picture);
                kept.Picture = _painter.Make(view);
                kept.View = view;
                kept.Painted = Redraw(frame, c.LayerId, kept.Picture, view);
                Rebakes++;
                continue;
            }

            if (kept.View != view && c.LayerReset)
            {
                // Started over anyway: the new start may as well be at the size shown.
                _painter.Free(kept.Picture);
                kept.Picture = _painter.Make(view);
                kept.View = view;
            }

            if (c.LayerReset || c.LayerItems is { Count: > 0 })
            {
                Paint(kept, c.LayerItems, clear: c.LayerReset);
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
        if (Redraw(frame, layerId, picture, view))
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
        }

        _kept.Clear();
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

    // Every picture the layer holds, into a cleared picture; true when there was any.
    private bool Redraw(RenderFrame frame, int layerId, TPicture picture, LayerView view)
    {
        var painted = false;
        _painter.Begin(picture, view, clear: true);
        var next = 0;
        do
        {
            _redrawn.Clear();
            next = frame.RedrawLayer(layerId, next, RedrawChildren, _redrawn);
            foreach (var item in _redrawn)
            {
                _painter.Draw(item);
            }

            painted |= _redrawn.Count > 0;
        }
        while (next >= 0);

        _painter.End();

        // The list would otherwise hold the last pictures (and through them their images) until the next bake.
        _redrawn.Clear();
        return painted;
    }

    private sealed class Kept
    {
        public TPicture Picture = default!;
        public LayerView View;
        public bool Painted;
    }
}
