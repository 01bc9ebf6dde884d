using System.Numerics;
using CalmToybox.Platform.Audio;
using CalmToybox.Platform.Drawing;

namespace CalmToybox.Platform.Hosting;

/// <summary>The raw input of one frame as a host reads it; the engine derives everything else.</summary>
public sealed class InputSnapshot
{
    /// <summary>The pointer (touch 0, or the left mouse button) is down at the end of the frame.</summary>
    public bool PointerDown { get; set; }
    /// <summary>The pointer went down during the frame (kept even if it also came up in the same frame).</summary>
    public bool PointerPressedEdge { get; set; }
    /// <summary>The pointer came up during the frame.</summary>
    public bool PointerReleasedEdge { get; set; }
    /// <summary>Pointer position in canvas pixels (top-left origin, y down).</summary>
    public Vector2 PointerCanvas { get; set; }
    /// <summary>Touch positions in canvas pixels, touch 0 first; empty when nothing touches.</summary>
    public List<Vector2> Touches { get; } = [];
    /// <summary>The device back key is held at the end of the frame.</summary>
    public bool BackDown { get; set; }
    /// <summary>The device back key came up during the frame.</summary>
    public bool BackReleasedEdge { get; set; }
    /// <summary>Mouse-wheel travel during the frame in notches (positive: turned away from the player, "up").</summary>
    public float WheelDelta { get; set; }
    /// <summary>Keys that went down (or repeated while held) during the frame, in the order they came.</summary>
    public List<GameKey> KeysDown { get; } = [];
    /// <summary>A Shift key is held at the end of the frame.</summary>
    public bool ShiftHeld { get; set; }
}

/// <summary>Where a host gets its input from: the window, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Reads the input of the frame about to run; the snapshot may be reused by the next poll.</summary>
    InputSnapshot Poll();
}

/// <summary>What one draw command draws.</summary>
public enum DrawKind
{
    /// <summary>An image (or a plain rectangle when <see cref="DrawCommand.Image"/> is null), tinted.</summary>
    Quad,
    /// <summary>A line of text centred on <see cref="DrawCommand.Centre"/>.</summary>
    Text,
    /// <summary>A cached layer: the backend keeps its picture and adds <see cref="DrawCommand.LayerItems"/> to it.</summary>
    BakedLayer,
    /// <summary>
    /// Liquid: soft blobs (<see cref="DrawCommand.Blobs"/>) summed into one density picture, then cut at a threshold
    /// so that touching blobs merge into one surface of <see cref="DrawCommand.Tint"/> with a rim of <see cref="DrawCommand.Highlight"/>.
    /// </summary>
    Liquid,
}

/// <summary>How text sits in its box.</summary>
public enum TextAlign
{
    /// <summary>Centred on the box.</summary>
    Centre,
    /// <summary>Starting at the box's left edge, centred vertically.</summary>
    Left,
    /// <summary>Ending at the box's right edge, centred vertically.</summary>
    Right,
}

/// <summary>
/// One thing to draw, already in canvas pixels (top-left origin, y down). Commands come in
/// back-to-front order; a backend draws them in list order.
/// </summary>
public readonly record struct DrawCommand
{
    /// <summary>What to draw.</summary>
    public DrawKind Kind { get; init; }
    /// <summary>The picture of a quad; null draws a plain rectangle of <see cref="Tint"/>.</summary>
    public Image? Image { get; init; }
    /// <summary>Centre of the quad or text box, canvas pixels.</summary>
    public Vector2 Centre { get; init; }
    /// <summary>Width and height of the quad or text box, canvas pixels (negative flips).</summary>
    public Vector2 Size { get; init; }
    /// <summary>Clockwise rotation on the canvas in degrees (world counter-clockwise rotations arrive negated).</summary>
    public float RotationDegrees { get; init; }
    /// <summary>Tint multiplied into the picture, or the colour of the text.</summary>
    public Colour Tint { get; init; }
    /// <summary>Corner radius of a plain rectangle, canvas pixels (0 = square corners).</summary>
    public float CornerRadius { get; init; }
    /// <summary>The text of a text command.</summary>
    public string? Text { get; init; }
    /// <summary>Text height in canvas pixels.</summary>
    public float FontSize { get; init; }
    /// <summary>Alignment of the text in its box.</summary>
    public TextAlign Align { get; init; }
    /// <summary>Bold face for a text command.</summary>
    public bool Bold { get; init; }
    /// <summary>The text is broken into lines no wider than <see cref="Size"/> (see TextLines).</summary>
    public bool Wrap { get; init; }
    /// <summary>The baked layer's id, unique while the layer lives.</summary>
    public int LayerId { get; init; }
    /// <summary>True when the backend must forget what the layer held and start it empty.</summary>
    public bool LayerReset { get; init; }
    /// <summary>Quads to add to the baked layer's picture this frame (drawn once, then kept).</summary>
    public IReadOnlyList<DrawCommand>? LayerItems { get; init; }
    /// <summary>The blobs of a liquid command, canvas pixels; the list is reused two frames later.</summary>
    public IReadOnlyList<LiquidBlob>? Blobs { get; init; }
    /// <summary>Colour of a liquid's rim and core shine.</summary>
    public Colour Highlight { get; init; }
}

/// <summary>Everything a backend needs to put one frame on screen.</summary>
public sealed class RenderFrame
{
    /// <summary>Colour of the canvas behind everything.</summary>
    public Colour Background { get; set; } = Colour.FromHex("#f3ece2");
    /// <summary>Commands in back-to-front order.</summary>
    public List<DrawCommand> Commands { get; } = [];
    /// <summary>Offset of the whole canvas in canvas pixels this frame (the haptic nudge).</summary>
    public Vector2 Nudge { get; set; }
    /// <summary>Ids of baked layers that ended this frame; their cached pictures can be freed.</summary>
    public List<int> EndedLayers { get; } = [];

    private readonly List<List<DrawCommand>> _layerLists = [];
    private readonly List<(int Id, BakedLayer Layer, int Children)> _bakedLayers = [];
    private int _layerListsInUse;

    /// <summary>What built the frame from the scene; it draws a baked layer's pictures again on request.</summary>
    internal DrawingSystem? Drawing { get; set; }

    /// <summary>Empties the frame for building again; its layer lists are reused.</summary>
    internal void Reset()
    {
        Commands.Clear();
        EndedLayers.Clear();
        _bakedLayers.Clear();
        Nudge = Vector2.Zero;
        // Emptied now rather than when next taken, so a list no later frame takes holds no pictures of an ended scene.
        for (var i = 0; i < _layerListsInUse; i++)
        {
            _layerLists[i].Clear();
        }

        _layerListsInUse = 0;
    }

    /// <summary>Notes that the frame shows <paramref name="layer"/> holding the pictures of its first <paramref name="children"/> children.</summary>
    internal void AddBakedLayer(BakedLayer layer, int children) => _bakedLayers.Add((layer.LayerId, layer, children));

    /// <summary>
    /// True when every picture of the baked layer <paramref name="layerId"/> can be drawn again from what the scene
    /// keeps (see <see cref="RedrawLayer"/>); false for a layer the frame was handed as raw commands.
    /// </summary>
    internal bool CanRedrawLayer(int layerId) => Drawing is not null && IndexOfLayer(layerId) >= 0;

    /// <summary>
    /// The pictures the baked layer <paramref name="layerId"/> holds as of this frame, drawn again from the scene for
    /// a backend that bakes the layer anew (at another size, or at canvas size for a screenshot): appends to
    /// <paramref name="into"/> those of children <paramref name="from"/> on, at most <paramref name="children"/> of
    /// them, in the order they were first baked, and returns the child to go on from, or −1 once all are there.
    /// Call it while this is the last frame built: it reads the scene as it is now.
    /// </summary>
    internal int RedrawLayer(int layerId, int from, int children, List<DrawCommand> into)
    {
        var at = IndexOfLayer(layerId);
        if (Drawing is null || at < 0)
        {
            return -1;
        }

        var (_, layer, count) = _bakedLayers[at];
        return Drawing.Redraw(layer, count, from, children, into);
    }

    private int IndexOfLayer(int layerId)
    {
        for (var i = 0; i < _bakedLayers.Count; i++)
        {
            if (_bakedLayers[i].Id == layerId)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>An empty list for one baked layer's new pictures, owned by this frame until its next reset.</summary>
    internal List<DrawCommand> TakeLayerList()
    {
        if (_layerListsInUse == _layerLists.Count)
        {
            _layerLists.Add([]);
        }

        var list = _layerLists[_layerListsInUse++];
        list.Clear();
        return list;
    }
}

/// <summary>Puts frames on screen. The headless host has none.</summary>
public interface IRenderBackend
{
    /// <summary>Draws one frame.</summary>
    void Render(RenderFrame frame);
}

/// <summary>Plays sound. Voices are handles the backend hands out; a handle of a finished voice is harmless.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a voice handle.</summary>
    int Play(SoundClip clip, bool loop, float volume, bool muted);
    /// <summary>Stops a voice; unknown or finished voices are ignored.</summary>
    void Stop(int voice);
    /// <summary>Mutes or unmutes a voice without stopping it.</summary>
    void SetMuted(int voice, bool muted);
    /// <summary>Changes a playing voice's volume (0 to 1); a muted voice stays silent until unmuted.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>True while the voice is playing.</summary>
    bool IsPlaying(int voice);
}

/// <summary>A place that opens links and copies text: the desktop's opener and clipboard, or a recorder.</summary>
public interface IDesktopServices
{
    /// <summary>Hands a link to the system's opener; false when there is none.</summary>
    bool OpenUrl(string url);
    /// <summary>Puts text on the clipboard; false when there is none.</summary>
    bool CopyToClipboard(string text);
}

/// <summary>
/// What a host drives once per frame: the engine. The window host and the headless host both call
/// <see cref="Frame"/> in a loop; only the window host passes a backend to draw with.
/// </summary>
public interface IFrameDriver
{
    /// <summary>Runs one frame: poll input, step physics and behaviours, build the draw list.</summary>
    /// <param name="realDeltaSeconds">Real time since the previous frame; the engine clamps it.</param>
    /// <returns>The frame to draw; valid until the next call but one, which reuses it.</returns>
    RenderFrame Frame(float realDeltaSeconds);
    /// <summary>True once the game asked to quit.</summary>
    bool QuitRequested { get; }
}
