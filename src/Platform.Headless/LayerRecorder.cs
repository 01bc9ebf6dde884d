using System.Numerics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;

namespace CalmToybox.Platform.Headless;

/// <summary>
/// Keeps baked layers as the window does, each as a picture the size the canvas is shown at in a window of
/// <see cref="WindowSize"/>, and records what every picture is drawn with instead of drawing it: a test sees a
/// layer baked anew when the window is resized, and baked at canvas size for a screenshot (F12).
/// </summary>
public sealed class LayerRecorder : IDisposable
{
    private readonly LayerPictures<RecordedPicture> _pictures;
    private readonly Painter _painter = new();
    private RenderFrame? _last;

    /// <summary>A recorder for a window of the given size in pixels.</summary>
    public LayerRecorder(int windowWidth, int windowHeight)
    {
        WindowSize = (windowWidth, windowHeight);
        _pictures = new LayerPictures<RecordedPicture>(_painter);
    }

    /// <summary>The window's size in pixels; a change shows from the next frame on, as a resize does.</summary>
    public (int Width, int Height) WindowSize { get; set; }

    /// <summary>Every picture made so far, in order, kept or let go.</summary>
    public IReadOnlyList<RecordedPicture> Made => _painter.Made;

    /// <summary>Times a layer was baked anew at another size.</summary>
    public int Rebakes => _pictures.Rebakes;

    /// <summary>The picture kept of the <paramref name="index"/>-th baked layer of the last frame; null while it holds nothing.</summary>
    public RecordedPicture? Shown(int index = 0)
    {
        var id = LayerIds().ElementAtOrDefault(index);
        return id != 0 && _pictures.TryShow(id, out var picture, out _) ? picture : null;
    }

    /// <summary>
    /// What F12 does to the last frame's baked layers: each baked once more at canvas size, then let go. Returns those
    /// pictures, in the layers' order; a layer that cannot be baked anew has none.
    /// </summary>
    public IReadOnlyList<RecordedPicture> Screenshot()
    {
        var made = new List<RecordedPicture>();
        if (_last is null)
        {
            return made;
        }

        foreach (var id in LayerIds())
        {
            if (_pictures.TryBakeWholeCanvas(_last, id, out var whole))
            {
                made.Add(whole);
                _painter.Free(whole);
            }
        }

        return made;
    }

    /// <inheritdoc/>
    public void Dispose() => _pictures.Dispose();

    /// <summary>Takes one frame, as the window's renderer does before drawing it.</summary>
    public void Feed(RenderFrame frame)
    {
        _pictures.Update(frame, LayerView.InWindow(WindowSize.Width, WindowSize.Height));
        _last = frame;
    }

    private IEnumerable<int> LayerIds() =>
        _last?.Commands.Where(c => c.Kind == DrawKind.BakedLayer).Select(c => c.LayerId) ?? [];

    private sealed class Painter : ILayerPainter<RecordedPicture>
    {
        private RecordedPicture? _into;
        private LayerView _view;

        public List<RecordedPicture> Made { get; } = [];

        public RecordedPicture Make(LayerView view)
        {
            var picture = new RecordedPicture(view.Width, view.Height, view.Zoom, view.Origin);
            Made.Add(picture);
            return picture;
        }

        public void Free(RecordedPicture picture) => picture.Freed = true;

        public void Begin(RecordedPicture picture, LayerView view, bool clear)
        {
            _into = picture;
            _view = view;
            if (clear)
            {
                picture.Clear();
            }
        }

        public void Draw(in DrawCommand item) =>
            _into!.Add(new RecordedDraw(item.Image?.Name, _view.FromCanvas(item.Centre), item.Size * _view.Zoom, item.RotationDegrees, item.Tint));

        public void End() => _into = null;
    }
}
