using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using CalmToybox.Platform.Diagnostics;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Draws frames into the window: the portrait canvas letterboxed into whatever size the window has,
/// with everything blended premultiplied so soft edges stay clean. Textures are made once per image
/// and kept while the image lives (let go soon after it is collected); baked layers keep a picture each, as large as
/// the canvas is shown in the window, until they end.
/// Lives while the window is open; dispose before closing the window.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int DiscSize = 256;
    private const int StillFramesBeforeKeeping = 2;
    private const int OverTile = 16;
    private const long CollectAfterLettingGo = 1 << 20;
    private const int ChainsBuiltAhead = 3;
    private const float DiscHalf = DiscSize / 2f;
    private static readonly Color BarColour = new(28, 30, 36, 255);

    private readonly FontSet _fonts;
    private readonly Texture2D _disc;
    private readonly Dictionary<int, (WeakReference<Drawing.Image> Image, Texture2D Texture, PictureAtlas.Place? Place, int Level, PictureHull? Hull)> _textures = [];
    private readonly Dictionary<int, (Drawing.Image Image, Texture2D Texture, int Level)> _lent = [];
    private readonly PictureAtlas _atlas = new();
    private Dictionary<int, Texture2D>? _ownTextures;
    private readonly LayerPictures<RenderTexture2D> _layers;
    private readonly CanvasDetailShader _canvasDetail = new();
    private readonly Dictionary<int, RenderTexture2D> _canvasLayers = [];
    private bool _drawingCanvas;
    private readonly List<int> _dead = [];
    private readonly List<(Drawing.Image Image, int Needs)> _firstShown = [];
    private readonly Predicate<Drawing.Image> _hasTexture;
    private readonly LiquidLayer _liquid = new();
    private readonly Occlusion _occlusion = new();
    private readonly StillFrame _stillFrame = new();
    private RenderTexture2D _still;
    private bool _hasStill;
    private int _stillCommands = -1;
    private bool _stillHasFill;
    private Texture2D _over;
    private bool _hasOver;
    private int _overCommands = -1;
    private readonly List<(int X, int Y, int W, int H)> _overSpans = [];
    private readonly List<(int X, int Y, int W, int H)> _liveSpans = [];
    private bool[] _paintedTiles = [];
    private bool[] _liveTiles = [];
    private RenderTexture2D _both;
    private bool _hasBoth;
    private bool _bothFresh;
    private (int W, int H) _windowSize;
    private readonly LetterboxFill _fill;
    private readonly PixelCopy _copy = new();
    private int _framesSinceSweep;
    private int _collections;
    private int _framesDrawn;

    // Window pixels a canvas pixel covers in what is being drawn now, and what a picture at its own size reads at the window's zoom.
    private float _zoom = 1f;
    private float _windowZoom = 1f;
    private bool _lending;
    private bool _allLevels;

    // Off while baking a layer: through the shader there a picture is read at the canvas's detail, not the target's.
    // Off for a screenshot too: a picture's shape paints what its quad does, but for rounding (a level in 255 on a few
    // pixels) where the driver interpolates over other triangles, and a capture costs nothing per frame.
    private bool _hulls = true;
    private long _letGo;

    internal RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _disc = MakeDisc();
        _hasTexture = image => _textures.ContainsKey(image.Id);
        _layers = new LayerPictures<RenderTexture2D>(new LayerPainter(this));
        _fill = new LetterboxFill((frame, zoom, offset) => DrawCanvas(frame, zoom, offset, Vector2.Zero));
    }

    /// <summary>How each drawn frame ends: the swap, the wait for the next frame's time and the input poll.</summary>
    internal FrameEnd Ending { get; } = new();

    /// <summary>
    /// When set, the frame drawn three seconds in is also read back as shown and drawn again whole, and both
    /// are written there as kept.png and whole.png: the two must match pixel for pixel. It is drawn whole once
    /// more with every picture from a texture of its own instead of the atlas, as own.png, to match whole.png, and
    /// once with every picture from all its mip levels, as all-levels.png, to match it too.
    /// </summary>
    public string? CheckDrawingFolder { get; init; }

    /// <summary>True once the check above has written its two pictures.</summary>
    public bool CheckedDrawing { get; private set; }

    /// <summary>Textures currently held for images (for tests and leak checks).</summary>
    public int CachedTextureCount => _textures.Count;

    /// <summary>Baked layers currently held.</summary>
    public int LayerCount => _layers.Count;

    /// <inheritdoc/>
    public void Render(RenderFrame frame)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        _windowZoom = Canvas.Letterbox(w, h).Scale;
        _layers.Update(frame, LayerView.InWindow(w, h));
        _liquid.Prepare(frame);
        _fill.Prepare(frame, w, h);
        if ((w, h) != _windowSize)
        {
            _windowSize = (w, h);
            _stillFrame.Forget();
            DropStill();
        }

        _stillFrame.Unchanged(frame);
        var commands = frame.Commands.Count;

        // What stays the same frame after frame (a calm screen whole, or the backdrop under moving pieces) is
        // drawn once more into a picture of the window's size, shown as one quad, and only the rest drawn on it.
        if (_stillCommands > _stillFrame.SamePrefix)
        {
            _stillCommands = -1;
        }

        if (_overCommands > _stillFrame.SameSuffix)
        {
            _overCommands = -1;
        }

        var steady = _stillFrame.StillFor >= StillFramesBeforeKeeping ? commands : _stillFrame.SteadyPrefix;
        if (steady > Math.Max(0, _stillCommands) && (steady == commands || WorthKeeping(frame.Commands, steady)))
        {
            if (!_hasStill)
            {
                _still = ColourTarget.Load(w, h);
                Raylib.SetTextureFilter(_still.Texture, TextureFilter.Point);
                _hasStill = true;
            }

            // The bars' fill is a soft copy of the whole canvas: a calm screen kept whole keeps it too (made anew
            // from this very frame), but under moving pieces it is drawn each frame, or it would keep their traces.
            _stillHasFill = steady == commands;
            if (_stillHasFill)
            {
                _fill.Prepare(frame, w, h, now: true);
            }

            Raylib.BeginTextureMode(_still);
            DrawWindow(frame, w, h, 0, steady, still: true, fill: _stillHasFill);
            Raylib.EndTextureMode();
            _stillCommands = steady;
            _bothFresh = false;
        }

        // What is drawn over the moving pieces and stays the same (hills in front of drifting clouds, a frame
        // round a tray) is kept too, in a clear picture laid over them with the same premultiplied blend.
        var under = Math.Max(0, _stillCommands);
        var tail = Math.Min(_stillFrame.SteadySuffix, commands - under);
        if (under < commands && tail > Math.Max(0, _overCommands) && tail >= 2)
        {
            var drawn = ColourTarget.Load(w, h);
            Raylib.BeginTextureMode(drawn);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            DrawWindow(frame, w, h, commands - tail, commands, still: true, fill: false);
            Raylib.EndTextureMode();
            _overCommands = tail;
            FindPaintedSpans(drawn);
            _bothFresh = false;
        }

        var over = under < commands && _overCommands > 0 && under + _overCommands <= commands ? _overCommands : 0;

        // Both kept pictures together, made once: shown whole, it leaves only the tiles where a moving piece
        // passes under the kept top to be put back to the backdrop, drawn on and laid over again.
        var both = over > 0 && _stillCommands > 0 && !_stillHasFill;
        if (both && !_bothFresh)
        {
            if (!_hasBoth)
            {
                _both = ColourTarget.Load(w, h);
                Raylib.SetTextureFilter(_both.Texture, TextureFilter.Point);
                _hasBoth = true;
            }

            Raylib.BeginTextureMode(_both);
            ShowStill(_still, w, h);
            ShowOver(h, _overSpans);
            Raylib.EndTextureMode();
            _bothFresh = true;
        }

        Raylib.BeginDrawing();
        if (both)
        {
            ShowStill(_both, w, h);
            _fill.Draw(w, h);
            FindLiveSpans(frame, w, h, _stillCommands, commands - over);
            _copy.Copy(_still.Texture, h, _liveSpans);
            if (_stillCommands < commands - over)
            {
                DrawWindow(frame, w, h, _stillCommands, commands - over, still: false, fill: false);
            }

            ShowOver(h, _liveSpans);
        }
        else if (_stillCommands > 0)
        {
            ShowStill(_still, w, h, alone: _stillCommands == commands && _stillHasFill);
            if (!_stillHasFill)
            {
                _fill.Draw(w, h);
            }

            if (_stillCommands < commands - over)
            {
                DrawWindow(frame, w, h, _stillCommands, commands - over, still: false, fill: false);
            }
        }
        else
        {
            DrawWindow(frame, w, h, 0, commands - over, still: false, fill: true);
        }

        if (over > 0 && !both)
        {
            ShowOver(h, _overSpans);
        }

        if (CheckDrawingFolder is not null && ++_framesDrawn == 180)
        {
            CheckDrawing(frame, w, h, commands, over);
        }

        Ending.End();

        // Textures go with their images: looked for after every full collection (the engine makes one when a
        // scene ends) and now and then besides.
        var collections = GC.CollectionCount(2);
        if (++_framesSinceSweep >= 600 || collections != _collections)
        {
            _framesSinceSweep = 0;
            _collections = collections;
            SweepTextures();
        }
    }

    private void CheckDrawing(RenderFrame frame, int w, int h, int commands, int over)
    {
        Directory.CreateDirectory(CheckDrawingFolder!);
        Rlgl.DrawRenderBatchActive();
        var kept = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(kept, Path.Combine(CheckDrawingFolder!, "kept.png"));
        Raylib.UnloadImage(kept);
        DrawWindow(frame, w, h, 0, commands, still: false, fill: true);
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(whole, Path.Combine(CheckDrawingFolder!, "whole.png"));
        Raylib.UnloadImage(whole);

        // Once more with every picture from a texture of its own, to hold the atlas to the same picture.
        _ownTextures = [];
        DrawWindow(frame, w, h, 0, commands, still: false, fill: true);
        Rlgl.DrawRenderBatchActive();
        var own = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(own, Path.Combine(CheckDrawingFolder!, "own.png"));
        Raylib.UnloadImage(own);
        foreach (var texture in _ownTextures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _ownTextures = null;

        // And once with every picture from all its levels, to hold the textures made from a smaller level to the same picture.
        _lending = _allLevels = true;
        DrawWindow(frame, w, h, 0, commands, still: false, fill: true);
        Rlgl.DrawRenderBatchActive();
        var all = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(all, Path.Combine(CheckDrawingFolder!, "all-levels.png"));
        Raylib.UnloadImage(all);
        _lending = _allLevels = false;
        GiveBackLent();
        Console.WriteLine($"check_drawing: {commands} commands, {Math.Max(0, _stillCommands)} kept under, {over} kept over, {_atlas.Count} pictures in {_atlas.PageCount} atlas pages");
        CheckedDrawing = true;
    }

    /// <summary>
    /// Draws <paramref name="frame"/> (the last built and rendered) at full canvas size, no nudge, and writes it as a PNG.
    /// Its baked layers are baked once more at canvas size for it, as sharp as the canvas itself.
    /// </summary>
    public bool SaveCanvas(RenderFrame frame, string path)
    {
        _liquid.Prepare(frame);

        var target = ColourTarget.Load(Canvas.Width, Canvas.Height);

        // Pictures held coarser than a full-size draw reads get their finer levels lent for this capture alone.
        _lending = true;
        _hulls = false;
        try
        {
            foreach (var c in frame.Commands)
            {
                if (c.Kind == DrawKind.BakedLayer && !_canvasLayers.ContainsKey(c.LayerId) && _layers.TryBakeWholeCanvas(frame, c.LayerId, out var whole))
                {
                    _canvasLayers[c.LayerId] = whole;
                }
            }

            _drawingCanvas = true;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            DrawCanvas(frame, 1f, Vector2.Zero, Vector2.Zero);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        }
        finally
        {
            _drawingCanvas = false;
            _lending = false;
            _hulls = true;
            GiveBackLent();
            Raylib.UnloadRenderTexture(target);
            foreach (var whole in _canvasLayers.Values)
            {
                Raylib.UnloadRenderTexture(whole);
            }

            _canvasLayers.Clear();
        }
    }

    private void GiveBackLent()
    {
        if (_lent.Count == 0)
        {
            _fonts.GiveBack();
            return;
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var (image, texture, _) in _lent.Values)
        {
            Raylib.UnloadTexture(texture);
            image.DropPixels();
        }

        _lent.Clear();
        _fonts.GiveBack();
        NativeHeap.Trim();
    }

    // The bars and the canvas letterboxed between them, or (from > 0) only commands from..to over a kept picture
    // of the rest, into whatever is being drawn to. A kept picture holds what the first commands show by themselves.
    private void DrawWindow(RenderFrame frame, int w, int h, int from, int to, bool still, bool fill)
    {
        var (scale, offset) = Canvas.Letterbox(w, h);
        if (from == 0)
        {
            Raylib.ClearBackground(BarColour);
        }

        if (fill)
        {
            _fill.Draw(w, h);
        }

        var shown = Canvas.WindowRect(w, h);
        Raylib.BeginScissorMode(shown.X, shown.Y, shown.Width, shown.Height);
        DrawCanvas(frame, scale, offset + (frame.Nudge * scale), frame.Nudge, from, still && from == 0 ? to : frame.Commands.Count, to);
        Raylib.EndScissorMode();
    }

    // The kept picture covers the whole window pixel for pixel: copied without blending or filtering, which a
    // software rasteriser does several times faster than a blended, filtered quad.
    private void ShowStill(RenderTexture2D kept, int w, int h, bool alone = false) => _copy.Whole(kept, w, h, alone);

    // The painted tiles of the kept top that any of commands from..to may reach this frame. A picture's reach
    // is its turned box; text and layers may reach anywhere.
    private void FindLiveSpans(RenderFrame frame, int w, int h, int from, int to)
    {
        Array.Clear(_liveTiles);
        var (scale, offset) = Canvas.Letterbox(w, h);
        var origin = offset + (frame.Nudge * scale);
        var columns = (w + OverTile - 1) / OverTile;
        var rows = (h + OverTile - 1) / OverTile;
        for (var i = from; i < to; i++)
        {
            var c = frame.Commands[i];
            if (c.Kind != DrawKind.Quad)
            {
                Array.Fill(_liveTiles, true);
                break;
            }

            var turn = c.RotationDegrees * (MathF.PI / 180f);
            var (sin, cos) = (MathF.Abs(MathF.Sin(turn)), MathF.Abs(MathF.Cos(turn)));
            var (sw, sh) = (MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
            var hx = (((sw * cos) + (sh * sin)) / 2f * scale) + 2f;
            var hy = (((sw * sin) + (sh * cos)) / 2f * scale) + 2f;
            var centre = origin + (c.Centre * scale);
            var x0 = Math.Max(0, (int)MathF.Floor(centre.X - hx) / OverTile);
            var x1 = Math.Min(columns - 1, (int)MathF.Floor(centre.X + hx) / OverTile);
            var r0 = Math.Max(0, (int)MathF.Floor(h - (centre.Y + hy)) / OverTile);
            var r1 = Math.Min(rows - 1, (int)MathF.Floor(h - (centre.Y - hy)) / OverTile);
            for (var r = r0; r <= r1; r++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    _liveTiles[(r * columns) + x] = true;
                }
            }
        }

        _liveSpans.Clear();
        for (var r = 0; r < rows; r++)
        {
            for (var x = 0; x < columns; x++)
            {
                var at = (r * columns) + x;
                if (!(_liveTiles[at] && _paintedTiles[at]))
                {
                    continue;
                }

                var start = x;
                while (x + 1 < columns && _liveTiles[at + 1] && _paintedTiles[at + 1])
                {
                    x++;
                    at++;
                }

                var y = r * OverTile;
                _liveSpans.Add((start * OverTile, y, Math.Min((x + 1) * OverTile, w) - (start * OverTile), Math.Min(OverTile, h - y)));
            }
        }
    }

    // The picture kept of what lies over the moving pieces: clear where they show through, blended like them.
    // Only the tiles holding something are laid over (one batch of quads, pixel for pixel): the rest would
    // blend a clear picture over the window for nothing.
    private void ShowOver(int h, List<(int X, int Y, int W, int H)> spans) => _copy.Over(_over, h, spans);

    // The picture is read back once each time it is made (and let go); its rows come bottom first, as the driver keeps them.
    // What is laid over each frame is a plain texture made from those very pixels: the software rasteriser
    // splits a frame in two where it samples the picture that was drawn into and read back, and each part
    // costs it a pass over the whole window.
    private unsafe void FindPaintedSpans(RenderTexture2D drawn)
    {
        var image = Raylib.LoadImageFromTexture(drawn.Texture);
        Raylib.UnloadRenderTexture(drawn);
        try
        {
            if (_hasOver)
            {
                Raylib.UnloadTexture(_over);
            }

            _over = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_over, TextureFilter.Point);
            _hasOver = true;

            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            PaintedSpans.Find(pixels, image.Width, image.Height, OverTile, _overSpans);
            var columns = (image.Width + OverTile - 1) / OverTile;
            var tiles = columns * ((image.Height + OverTile - 1) / OverTile);
            if (_paintedTiles.Length != tiles)
            {
                _paintedTiles = new bool[tiles];
                _liveTiles = new bool[tiles];
            }

            Array.Clear(_paintedTiles);
            foreach (var (x, y, sw, _) in _overSpans)
            {
                Array.Fill(_paintedTiles, true, ((y / OverTile) * columns) + (x / OverTile), ((sw - 1) / OverTile) + 1);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Showing a kept picture costs a window-sized quad: worth it when the part kept paints at least about that much.
    private static bool WorthKeeping(List<DrawCommand> commands, int count) => WorthKeeping(commands, 0, count);

    private static bool WorthKeeping(List<DrawCommand> commands, int from, int to)
    {
        var area = 0f;
        for (var i = from; i < to; i++)
        {
            var c = commands[i];
            area += c.Kind == DrawKind.BakedLayer ? Canvas.Width * Canvas.Height : MathF.Abs(c.Size.X * c.Size.Y);
        }

        return area >= 0.8f * Canvas.Width * Canvas.Height;
    }

    private void DropStill()
    {
        if (_hasStill)
        {
            Raylib.UnloadRenderTexture(_still);
            _hasStill = false;
        }

        if (_hasOver)
        {
            Raylib.UnloadTexture(_over);
            _hasOver = false;
        }

        if (_hasBoth)
        {
            Raylib.UnloadRenderTexture(_both);
            _hasBoth = false;
        }

        _bothFresh = false;

        _stillCommands = -1;
        _overCommands = -1;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        DropStill();
        foreach (var (_, texture, place, _, _) in _textures.Values)
        {
            if (place is null)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _atlas.Dispose();
        _layers.Dispose();
        _canvasDetail.Dispose();
        _textures.Clear();
        _fill.Dispose();
        _copy.Dispose();
        Raylib.UnloadTexture(_disc);
        _liquid.Dispose();
        _fonts.Dispose();
    }

    private void DrawCanvas(RenderFrame frame, float zoom, Vector2 offset, Vector2 nudge) =>
        DrawCanvas(frame, zoom, offset, nudge, 0, frame.Commands.Count, frame.Commands.Count);

    // Draws commands from..to; what is visible is judged among the first `judged` commands only, so a picture
    // kept of the first ones does not leave out what a later (changing) picture happens to hide now.
    private void DrawCanvas(RenderFrame frame, float zoom, Vector2 offset, Vector2 nudge, int from, int judged, int to)
    {
        Raylib.BeginMode2D(new Camera2D(offset, Vector2.Zero, 0f, zoom));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _zoom = zoom;

        // What the scissor lets through, in canvas pixels: the canvas, moved against the nudge.
        var commands = frame.Commands;
        _occlusion.Decide(commands, judged, new System.Drawing.RectangleF(-nudge.X, -nudge.Y, Canvas.Width, Canvas.Height));
        MakeNewPictures(commands, from, to);
        if (from == 0 && _occlusion.BackgroundShows)
        {
            // Wider than the canvas so a nudge never shows the bars through the edge.
            var background = frame.Background with { A = 1f };
            FillRect(new Vector2(Canvas.Width / 2f, Canvas.Height / 2f), Canvas.Width + 128f, Canvas.Height + 128f, 0f, 0f, Premultiplied(background));
        }

        for (var i = from; i < to; i++)
        {
            if (!_occlusion.IsVisible(i))
            {
                continue;
            }

            var command = commands[i];
            switch (command.Kind)
            {
                case DrawKind.BakedLayer:
                    DrawLayer(command);
                    break;
                case DrawKind.Liquid:
                    _liquid.Draw(command);
                    break;
                default:
                    DrawOne(command);
                    break;
            }
        }

        Raylib.EndBlendMode();
        Raylib.EndMode2D();
    }

    // Every picture these draws show for the first time is made before the first of them. Made between draws
    // instead, each upload would make the software driver finish what was drawn so far first, and a frame that
    // shows many new pictures (a level's first) would be drawn in many passes over the window instead of one.
    // Their chains are built on worker threads a few ahead of the uploads, which stay here, in the order drawn.
    private void MakeNewPictures(List<DrawCommand> commands, int from, int to)
    {
        if (_ownTextures is not null || _lending || _allLevels)
        {
            return;
        }

        FirstShowings.Find(commands, from, to, _occlusion, _hasTexture, _zoom, _firstShown);
        var count = _firstShown.Count;
        if (count == 0)
        {
            return;
        }

        var made = new (Drawing.Image Image, int Level, Task<MipChain> Chain)[count];
        var ahead = Math.Clamp(Environment.ProcessorCount - 1, 1, ChainsBuiltAhead);
        for (var i = 0; i < count + ahead; i++)
        {
            if (i < count)
            {
                var (image, needs) = _firstShown[i];
                var (_, level) = LevelPlan.Decide(null, needs, SampledLevels.ForZoom(_windowZoom, image.Width, image.Height), lending: false);
                level = PictureAtlas.Takes(image.Width, image.Height) ? 0 : level;

                // The pixels are asked for here: made again when they were let go, that reads the cache on this thread.
                made[i] = (image, level, Task.Run(new ChainJob(image.Width, image.Height, image.Rgba, level).Build));
            }

            if (i >= ahead)
            {
                var (image, level, chain) = made[i - ahead];
                made[i - ahead] = default;
                Make(image, level, chain.GetAwaiter().GetResult());
            }
        }

        _firstShown.Clear();
    }

    // One picture's chain, built on a worker; the pixels are let go once it is built, so a collection can take them.
    private sealed class ChainJob(int width, int height, byte[] rgba, int level)
    {
        private byte[]? _rgba = rgba;

        public MipChain Build()
        {
            var chain = MipChain.BuildFromStraight(width, height, _rgba!, level);
            _rgba = null;
            return chain;
        }
    }

    private void DrawOne(in DrawCommand command)
    {
        if (command.Kind == DrawKind.Text)
        {
            DrawText(command);
        }
        else if (command.Kind == DrawKind.Quad)
        {
            DrawQuad(command);
        }
    }

    private void DrawQuad(in DrawCommand c)
    {
        var w = MathF.Abs(c.Size.X);
        var h = MathF.Abs(c.Size.Y);
        if (w <= 0f || h <= 0f || c.Tint.A <= 0f)
        {
            return;
        }

        var tint = Premultiplied(c.Tint);
        if (c.Image is null)
        {
            FillRect(c.Centre, w, h, c.RotationDegrees, c.CornerRadius, tint);
            return;
        }

        var (texture, place, hull) = TextureFor(c.Image, _allLevels ? 0 : SampledLevels.Finest(c.Image.Width, c.Image.Height, w, h, c.RotationDegrees, _zoom));
        if (hull is not null && _hulls
            && hull.TryFor(MathF.Max(hull.ChainWidth / (w * _zoom), hull.ChainHeight / (h * _zoom)), w * h * _zoom * _zoom, out var octagon))
        {
            DrawThroughHull(texture, place, hull, octagon, c, w, h, tint);
            return;
        }

        int sw = c.Image.Width, sh = c.Image.Height;
        var source = new Rectangle(place?.X ?? 0, place?.Y ?? 0, c.Size.X < 0 ? -sw : sw, c.Size.Y < 0 ? -sh : sh);
        Raylib.DrawTexturePro(texture, source, new Rectangle(c.Centre.X, c.Centre.Y, w, h), new Vector2(w / 2f, h / 2f), c.RotationDegrees, tint);
    }

    // The picture drawn as its octagon instead of its whole quad: the same texture, tint and mapping from the quad's
    // corners to the picture's, so each pixel the octagon covers samples just what it would in the quad, and the
    // rest would have sampled nothing but clear texels. One quad for a box, three for an octagon, in the same batch,
    // going round the way a plain quad does, so the driver keeps the same faces.
    private static void DrawThroughHull(Texture2D texture, PictureAtlas.Place? place, PictureHull hull, in PictureHull.Octagon octagon, in DrawCommand c, float w, float h, Color tint)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        Span<Vector2> at = stackalloc Vector2[8];
        Span<Vector2> uv = stackalloc Vector2[8];
        octagon.Corners(corners);
        var flipX = c.Size.X < 0f;
        var flipY = c.Size.Y < 0f;
        float pw = hull.Width, ph = hull.Height;
        float ox = place?.X ?? 0, oy = place?.Y ?? 0;
        float tw = texture.Width, th = texture.Height;
        var turn = c.RotationDegrees * (MathF.PI / 180f);
        var (sin, cos) = c.RotationDegrees == 0f ? (0f, 1f) : (MathF.Sin(turn), MathF.Cos(turn));
        for (var i = 0; i < 8; i++)
        {
            var p = corners[i];
            uv[i] = new Vector2((ox + p.X) / tw, (oy + p.Y) / th);
            var lx = ((flipX ? pw - p.X : p.X) * w / pw) - (w / 2f);
            var ly = ((flipY ? ph - p.Y : p.Y) * h / ph) - (h / 2f);
            at[i] = new Vector2(c.Centre.X + (lx * cos) - (ly * sin), c.Centre.Y + (lx * sin) + (ly * cos));
        }

        // A mirrored picture mirrors the octagon's way round; the quads are then given the other way.
        var reversed = flipX != flipY;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        if (octagon.IsBox)
        {
            // With no cuts, corners 0, 1, 4 and 5 are the box's own: left top, left bottom, right bottom, right top.
            HullQuad(at, uv, 0, 1, 4, 5, reversed);
        }
        else
        {
            HullQuad(at, uv, 0, 1, 2, 3, reversed);
            HullQuad(at, uv, 0, 3, 4, 7, reversed);
            HullQuad(at, uv, 7, 4, 5, 6, reversed);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void HullQuad(ReadOnlySpan<Vector2> at, ReadOnlySpan<Vector2> uv, int a, int b, int c, int d, bool reversed)
    {
        if (reversed)
        {
            (a, b, c, d) = (d, c, b, a);
        }

        Corner(at, uv, a);
        Corner(at, uv, b);
        Corner(at, uv, c);
        Corner(at, uv, d);
    }

    private static void Corner(ReadOnlySpan<Vector2> at, ReadOnlySpan<Vector2> uv, int i)
    {
        Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
        Rlgl.Vertex2f(at[i].X, at[i].Y);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f || c.Tint.A <= 0f)
        {
            return;
        }

        var (atlasWidth, atlasHeight) = _fonts.AtlasOf(c.Bold);
        var glyphScale = c.FontSize / FontSet.GlyphSize;
        var needs = _allLevels ? 0 : SampledLevels.Finest(atlasWidth, atlasHeight, atlasWidth * glyphScale, atlasHeight * glyphScale, c.RotationDegrees, _zoom);
        var font = _fonts.For(c.Bold, needs, _windowZoom, _lending);
        var spacing = font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? c.FontSize / 10f : 0f;
        var size = c.FontSize;
        if (!c.Wrap)
        {
            DrawTextLine(font, c.Text, c, 0f, spacing);
            return;
        }

        var lines = TextLines.Wrap(c.Text, MathF.Abs(c.Size.X), t => Raylib.MeasureTextEx(font, t, size, spacing).X);
        var step = size * TextLines.LineSpacing;
        for (var i = 0; i < lines.Count; i++)
        {
            DrawTextLine(font, lines[i], c, (i - ((lines.Count - 1) / 2f)) * step, spacing);
        }
    }

    // One line whose middle sits lineOffset canvas pixels below the box's centre, before the box turns.
    private static void DrawTextLine(Font font, string text, in DrawCommand c, float lineOffset, float spacing)
    {
        var measured = Raylib.MeasureTextEx(font, text, c.FontSize, spacing);
        var halfWidth = MathF.Abs(c.Size.X) / 2f;
        var originX = c.Align switch
        {
            TextAlign.Left => halfWidth,
            TextAlign.Right => measured.X - halfWidth,
            _ => measured.X / 2f,
        };
        Raylib.DrawTextPro(font, text, c.Centre, new Vector2(originX, (measured.Y / 2f) - lineOffset), c.RotationDegrees, c.FontSize, spacing, Premultiplied(c.Tint));
    }

    private void DrawLayer(in DrawCommand c)
    {
        RenderTexture2D picture;
        LayerView view;
        if (_drawingCanvas && _canvasLayers.TryGetValue(c.LayerId, out picture))
        {
            view = LayerView.WholeCanvas;
        }
        else if (!_layers.TryShow(c.LayerId, out picture, out view))
        {
            // A layer nothing has been drawn into yet (a wall not painted) costs a full-canvas blend for nothing.
            return;
        }

        // Laid on the canvas where it was baked: in the window it was made for, pixel for pixel.
        var tint = c.Tint == default ? Colour.White : c.Tint;
        var (x, y, width, height) = view.OnCanvas;
        var source = new Rectangle(0, 0, view.Width, -view.Height);
        Raylib.DrawTexturePro(picture.Texture, source, new Rectangle(x, y, width, height), Vector2.Zero, 0f, Premultiplied(tint));
    }

    // Baked layers' pictures as render textures, drawn into with the canvas mapped to the picture's pixels.
    private sealed class LayerPainter(RaylibRenderer renderer) : ILayerPainter<RenderTexture2D>
    {
        private bool _wantsCanvasDetail;
        private bool _canvasDetail;
        private bool _hullsBefore;

        public RenderTexture2D Make(LayerView view)
        {
            var picture = ColourTarget.Load(view.Width, view.Height);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            return picture;
        }

        public void Free(RenderTexture2D picture) => Raylib.UnloadRenderTexture(picture);

        public void Begin(RenderTexture2D picture, LayerView view, bool clear)
        {
            Raylib.BeginTextureMode(picture);
            if (clear)
            {
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
            }

            Raylib.BeginMode2D(new Camera2D(view.Origin, Vector2.Zero, 0f, view.Zoom));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);

            // Smaller than the canvas, the layer looks as the canvas-sized one did scaled down; larger, it is drawn as
            // sharp as it can be. The shader is taken up with the first picture, so an empty layer never makes it.
            _wantsCanvasDetail = view.Zoom < 1f;

            // Through the shader pictures are read at the canvas's own detail, so keep the levels a full-size draw reads.
            renderer._zoom = Math.Max(1f, view.Zoom);
            _hullsBefore = renderer._hulls;
            renderer._hulls = false;
        }

        public void Draw(in DrawCommand item)
        {
            if (_wantsCanvasDetail)
            {
                _wantsCanvasDetail = false;
                _canvasDetail = renderer._canvasDetail.Usable;
                if (_canvasDetail)
                {
                    renderer._canvasDetail.Begin();
                }
            }

            renderer.DrawOne(item);
        }

        public void End()
        {
            _wantsCanvasDetail = false;
            renderer._hulls = _hullsBefore;
            if (_canvasDetail)
            {
                renderer._canvasDetail.End();
                _canvasDetail = false;
            }

            Raylib.EndBlendMode();
            Raylib.EndMode2D();
            Raylib.EndTextureMode();
        }
    }

    // Every plain rectangle is cut from one soft disc: corners from its quarters, sides from its
    // middle row and column, so rounded and rotated edges are smoothed by the texture, not the geometry.
    private void FillRect(Vector2 centre, float w, float h, float rotation, float cornerRadius, Color tint)
    {
        var r = Math.Min(cornerRadius, Math.Min(w, h) / 2f);
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        var x0 = -w / 2f;
        var y0 = -h / 2f;
        if (r < 0.5f)
        {
            Piece(new Rectangle(DiscHalf - 1, DiscHalf - 1, 2, 2), new Rectangle(x0, y0, w, h), tint);
        }
        else
        {
            var x2 = (w / 2f) - r;
            var y2 = (h / 2f) - r;
            var innerW = w - (2f * r);
            var innerH = h - (2f * r);
            Piece(new Rectangle(0, 0, DiscHalf, DiscHalf), new Rectangle(x0, y0, r, r), tint);
            Piece(new Rectangle(DiscHalf, 0, DiscHalf, DiscHalf), new Rectangle(x2, y0, r, r), tint);
            Piece(new Rectangle(0, DiscHalf, DiscHalf, DiscHalf), new Rectangle(x0, y2, r, r), tint);
            Piece(new Rectangle(DiscHalf, DiscHalf, DiscHalf, DiscHalf), new Rectangle(x2, y2, r, r), tint);
            if (innerW > 0f)
            {
                Piece(new Rectangle(DiscHalf - 1, 0, 2, DiscHalf), new Rectangle(x0 + r, y0, innerW, r), tint);
                Piece(new Rectangle(DiscHalf - 1, DiscHalf, 2, DiscHalf), new Rectangle(x0 + r, y2, innerW, r), tint);
            }

            if (innerH > 0f)
            {
                Piece(new Rectangle(0, DiscHalf - 1, DiscHalf, 2), new Rectangle(x0, y0 + r, r, innerH), tint);
                Piece(new Rectangle(DiscHalf, DiscHalf - 1, DiscHalf, 2), new Rectangle(x2, y0 + r, r, innerH), tint);
            }

            if (innerW > 0f && innerH > 0f)
            {
                Piece(new Rectangle(DiscHalf - 1, DiscHalf - 1, 2, 2), new Rectangle(x0 + r, y0 + r, innerW, innerH), tint);
            }
        }

        Rlgl.PopMatrix();
    }

    private void Piece(Rectangle source, Rectangle dest, Color tint) =>
        Raylib.DrawTexturePro(_disc, source, dest, Vector2.Zero, 0f, tint);

    // Small pictures share atlas pages, so pieces drawn one after another batch into one draw. Larger ones get a
    // texture of their own holding only the levels the window reads (see LevelPlan), made again when it needs more.
    private (Texture2D Texture, PictureAtlas.Place? Place, PictureHull? Hull) TextureFor(Drawing.Image image, int needs)
    {
        if (_ownTextures is not null && PictureAtlas.Takes(image.Width, image.Height))
        {
            if (!_ownTextures.TryGetValue(image.Id, out var own))
            {
                _ownTextures[image.Id] = own = Upload(MipChain.BuildFromStraight(image.Width, image.Height, image.Rgba));
                image.DropPixels();
            }

            return (own, null, null);
        }

        var found = _textures.TryGetValue(image.Id, out var cached);
        if (found && cached.Place is not null)
        {
            return (cached.Texture, cached.Place, cached.Hull);
        }

        if (_lent.TryGetValue(image.Id, out var lent) && lent.Level <= needs)
        {
            return (lent.Texture, null, null);
        }

        var (step, level) = LevelPlan.Decide(found ? cached.Level : null, needs, SampledLevels.ForZoom(_windowZoom, image.Width, image.Height), _lending);
        switch (step)
        {
            case LevelStep.Keep:
                return (cached.Texture, null, cached.Hull);
            case LevelStep.Borrow:
                if (_lent.Remove(image.Id, out var coarser))
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.UnloadTexture(coarser.Texture);
                }

                var borrowed = UploadPicture(image, level);
                _lent[image.Id] = (image, borrowed, level);
                return (borrowed, null, null);
            case LevelStep.Remake:
                // The old texture may still be in the pending batch.
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(cached.Texture);
                break;
        }

        level = PictureAtlas.Takes(image.Width, image.Height) ? 0 : level;
        return Make(image, level, MipChain.BuildFromStraight(image.Width, image.Height, image.Rgba, level));
    }

    // The picture's texture from its chain (from `level` down; a whole chain for the atlas), kept while it lives.
    private (Texture2D Texture, PictureAtlas.Place? Place, PictureHull? Hull) Make(Drawing.Image image, int level, MipChain chain)
    {
        Texture2D texture;
        PictureAtlas.Place? place = null;
        PictureHull? hull;
        if (PictureAtlas.Takes(image.Width, image.Height))
        {
            hull = PictureHull.Find(chain, image.Width, image.Height, PictureAtlas.ExactLevels);
            (texture, var at) = _atlas.Add(chain);
            place = at;
        }
        else
        {
            // Found before the upload, which frees the chain.
            hull = PictureHull.Find(chain, image.Width, image.Height, chain.Levels);
            texture = Upload(chain);
            texture.Width = image.Width;
            texture.Height = image.Height;
        }

        _textures[image.Id] = (new WeakReference<Drawing.Image>(image), texture, place, level, hull);

        // The driver has its own copy now; a software driver keeps it in this process, so a second is waste.
        if (image.DropPixels())
        {
            LetPixelsGo((long)image.Width * image.Height * 4);
        }

        return (texture, place, hull);
    }

    // Pixels let go are large objects, garbage until the next full collection. A scene's first frame uploads all
    // its pictures: left to the collection a few frames later, every picture's pixels and its texture would be
    // held at once, so once some megabytes have been let go they are collected (and the space handed back) at once.
    private void LetPixelsGo(long bytes)
    {
        _letGo += bytes;
        if (_letGo < CollectAfterLettingGo)
        {
            return;
        }

        _letGo = 0;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    // Levels from `level` down of the picture, in a texture that is drawn as if it were the whole picture: its
    // size is given as the picture's, so source rectangles stay in the picture's pixels, and the driver, judging
    // the level of detail by the texture's own (smaller) size, lands on the same levels as the whole chain would.
    private static Texture2D UploadPicture(Drawing.Image image, int level)
    {
        var texture = Upload(MipChain.BuildFromStraight(image.Width, image.Height, image.Rgba, level));
        texture.Width = image.Width;
        texture.Height = image.Height;
        return texture;
    }

    private void SweepTextures()
    {
        foreach (var (id, (image, texture, place, _, _)) in _textures)
        {
            if (!image.TryGetTarget(out _))
            {
                if (place is { } p)
                {
                    _atlas.Remove(p);
                }
                else
                {
                    Raylib.UnloadTexture(texture);
                }

                _dead.Add(id);
            }
        }

        foreach (var id in _dead)
        {
            _textures.Remove(id);
        }

        if (_dead.Count > 0)
        {
            NativeHeap.Trim();
        }

        _dead.Clear();
    }

    /// <summary>Premultiplied RGBA pixels to a mipmapped, smoothly filtered texture.</summary>
    internal static Texture2D Upload(int width, int height, byte[] premultipliedRgba) =>
        Upload(MipChain.Build(width, height, premultipliedRgba));

    /// <summary>
    /// Levels <paramref name="firstLevel"/> and smaller of <paramref name="chain"/> to a smoothly filtered texture that
    /// is drawn as if it held the whole chain (its size is given as the chain's: see UploadPicture); the chain is freed.
    /// </summary>
    internal static unsafe Texture2D Upload(MipChain chain, int firstLevel)
    {
        firstLevel = Math.Clamp(firstLevel, 0, chain.Levels - 1);
        if (firstLevel == 0)
        {
            return Upload(chain);
        }

        Texture2D texture;
        using (chain)
        {
            int w = chain.Width, h = chain.Height, offset = 0;
            for (var i = 0; i < firstLevel; i++)
            {
                offset += w * h * chain.BytesPerPixel;
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }

            fixed (byte* pixels = chain.Pixels)
            {
                var image = new RlImage
                {
                    Data = pixels + offset,
                    Width = w,
                    Height = h,
                    Mipmaps = chain.Levels - firstLevel,
                    Format = chain.BytesPerPixel == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(texture, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            texture.Width = chain.Width;
            texture.Height = chain.Height;
        }

        return texture;
    }

    /// <summary>A mip chain made by <see cref="MipChain"/> to a smoothly filtered texture; the chain is freed.</summary>
    internal static unsafe Texture2D Upload(MipChain chain)
    {
        Texture2D texture;
        using (chain)
        fixed (byte* pixels = chain.Pixels)
        {
            var image = new RlImage
            {
                Data = pixels,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = chain.BytesPerPixel == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, chain.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Straight-alpha RGBA bytes to premultiplied ones (a new array).</summary>
    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        Premultiply(rgba, result);
        return result;
    }

    /// <summary>Straight-alpha RGBA bytes to premultiplied ones at the start of <paramref name="into"/>.</summary>
    // Each colour byte becomes (c × a + 127) / 255, alpha stays. A level's first frame premultiplies every large
    // picture it shows, once, so this is compiled optimised from its first call and does four pixels a step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        into = into[..rgba.Length];
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var alphaOf = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
            var alphaLanes = Vector128.Create(0xFF000000u).AsByte();
            var half = Vector128.Create((ushort)127);
            var one = Vector128.Create((ushort)1);
            ref var from = ref MemoryMarshal.GetReference(rgba);
            ref var to = ref MemoryMarshal.GetReference(into);
            for (; i <= rgba.Length - 16; i += 16)
            {
                var v = Vector128.LoadUnsafe(ref from, (nuint)i);
                var (low, high) = Vector128.Widen(v);
                var (lowAlpha, highAlpha) = Vector128.Widen(Vector128.Shuffle(v, alphaOf));
                var lowSum = (low * lowAlpha) + half;
                var highSum = (high * highAlpha) + half;

                // x / 255 as (x + 1 + x / 256) / 256, exact for every x up to 255 × 255 + 127.
                lowSum = (lowSum + one + (lowSum >>> 8)) >>> 8;
                highSum = (highSum + one + (highSum >>> 8)) >>> 8;
                Vector128.ConditionalSelect(alphaLanes, v, Vector128.Narrow(lowSum, highSum)).StoreUnsafe(ref to, (nuint)i);
            }
        }

        for (; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            into[i] = (byte)(((rgba[i] * a) + 127) / 255);
            into[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
            into[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
            into[i + 3] = a;
        }
    }

    /// <summary>A colour as premultiplied 8-bit channels, the form every draw here blends in.</summary>
    internal static Color Premultiplied(Colour c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Color(B(Math.Clamp(c.R, 0f, 1f) * a), B(Math.Clamp(c.G, 0f, 1f) * a), B(Math.Clamp(c.B, 0f, 1f) * a), B(a));
    }

    // A white disc filling the texture but for a two-texel clear rim, with a 1.5-texel soft edge.
    private static Texture2D MakeDisc()
    {
        var px = new byte[DiscSize * DiscSize * 4];
        const float radius = DiscHalf - 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = x + 0.5f - DiscHalf;
                var dy = y + 0.5f - DiscHalf;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = (byte)Math.Clamp((int)MathF.Round((((radius - d) / 1.5f) + 0.5f) * 255f), 0, 255);
                var i = ((y * DiscSize) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a;
            }
        }

        return Upload(DiscSize, DiscSize, px);
    }
}
