using System.Numerics;
using CalmToybox.Platform.Core;
using CalmToybox.Platform.Drawing;
using CalmToybox.Platform.Hosting;
using CalmToybox.Platform.Input;

namespace CalmToybox.Platform.StandIns;

/// <summary>
/// The desktop's share sheet: a card rising from the bottom, titled with the chooser's title, showing the
/// shared subject and text with a copy-to-clipboard action. It holds all input until closed (the close
/// button, a tap on the dimmed canvas, or the back key). Nothing is sent anywhere.
/// </summary>
public sealed class ShareSheet : Behaviour
{
    private const int Sorting = 6000;
    private const float SheetHeight = 850f;
    private AndroidInterop _interop = null!;
    private UIText _status = null!;
    private SceneObject _sheet = null!;
    private float _shownFor;
    private bool _closed;

    /// <summary>What the sheet shares.</summary>
    public ShareRequest Request { get; private set; } = null!;

    /// <summary>The copy-to-clipboard button (for tests and tools).</summary>
    public SceneObject CopyButton { get; private set; } = null!;

    /// <summary>The close button (for tests and tools).</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>The line under the buttons that says what the copy did ("" before a copy).</summary>
    public string Status => _status.Text;

    /// <summary>Copies the shared text (or the subject when there is no text) to the desktop's clipboard.</summary>
    public void Copy()
    {
        var text = Request.Text ?? Request.Subject ?? "";
        _status.Text = Game.Desktop.CopyToClipboard(text) ? "Copied to the clipboard" : "There is no clipboard on this desktop";
    }

    /// <summary>Closes the sheet.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Game.Input.ReleaseModal(Object);
        Game.Destroy(Object);
        if (_interop.OpenSheet == this)
        {
            _interop.OpenSheet = null;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnStep()
    {
        _shownFor += Game.Time.FrameTime;
        var t = Math.Clamp(_shownFor / 0.22f, 0f, 1f);
        var rise = (1f - t) * (1f - t) * 260f;
        _sheet.LocalPosition = new Vector3(0f, -rise, 0f);

        if (Game.Input.RawBackReleased)
        {
            Close();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnTeardown()
    {
        if (_interop.OpenSheet == this)
        {
            _interop.OpenSheet = null;
        }
    }

    internal static void Open(AndroidInterop interop, ShareRequest request)
    {
        interop.OpenSheet?.Close();
        var engine = interop.Engine;
        var root = StandInUi.Root(engine, "ShareSheet", null);
        engine.KeepAlive(root);
        var sheet = root.Add(new ShareSheet { _interop = interop, Request = request });

        var shade = UiShapes.Rect(root, "Shade", Vector2.Zero, StandInUi.FullScreen, StandInUi.Shade, 0f, Sorting);
        shade.Object.Add(new Button { OnClick = sheet.Close, PressedTint = Colour.White, PressedScale = 1f });

        sheet._sheet = engine.Create("Sheet", root);
        var s = sheet._sheet;
        var top = -(Canvas.Height / 2f) + SheetHeight;
        UiShapes.Rect(s, "Face", new Vector2(0f, top - (SheetHeight / 2f) - 40f), new Vector2(Canvas.Width, SheetHeight + 80f), StandInUi.Card, 64f, Sorting + 1).RaycastTarget = true;
        UiShapes.Rect(s, "Grabber", new Vector2(0f, top - 34f), new Vector2(120f, 12f), Colour.FromHex("#d8cce0"), 6f, Sorting + 2);
        UiShapes.Text(s, "Title", request.Title, new Vector2(0f, top - 110f), 56f, StandInUi.Ink, Sorting + 2, bold: true);

        var lines = StandInUi.Wrap(request.Text ?? "", 40);
        var previewHeight = 150f + (lines.Count * 48f);
        var previewTop = top - 180f;
        UiShapes.Rect(s, "Preview", new Vector2(0f, previewTop - (previewHeight / 2f)), new Vector2(940f, previewHeight), StandInUi.Mist, 40f, Sorting + 2);
        UiShapes.Text(s, "Subject", request.Subject ?? "", new Vector2(0f, previewTop - 62f), 46f, StandInUi.Ink, Sorting + 3, bold: true, width: 860f);
        for (var i = 0; i < lines.Count; i++)
        {
            UiShapes.Text(s, "Text" + i, lines[i], new Vector2(0f, previewTop - 122f - (i * 48f)), 34f, StandInUi.SoftInk, Sorting + 3, width: 880f);
        }

        var buttonsTop = previewTop - previewHeight - 40f;
        var copy = UiShapes.Rect(s, "Copy", new Vector2(0f, buttonsTop - 64f), new Vector2(640f, 128f), StandInUi.Accent, 64f, Sorting + 3);
        copy.Object.Add(new Button { OnClick = sheet.Copy });
        UiShapes.Text(copy.Object, "Label", "Copy to clipboard", Vector2.Zero, 48f, Colour.White, Sorting + 4, bold: true, width: 600f);
        sheet.CopyButton = copy.Object;

        var close = UiShapes.Rect(s, "Close", new Vector2(0f, buttonsTop - 214f), new Vector2(640f, 116f), StandInUi.Mist, 58f, Sorting + 3);
        close.Object.Add(new Button { OnClick = sheet.Close });
        UiShapes.Text(close.Object, "Label", "Close", Vector2.Zero, 46f, StandInUi.Ink, Sorting + 4, bold: true, width: 600f);
        sheet.CloseButton = close.Object;
        sheet._status = UiShapes.Text(s, "Status", "", new Vector2(0f, buttonsTop - 320f), 36f, StandInUi.SoftInk, Sorting + 3);

        engine.Input.HoldModal(root);
        interop.OpenSheet = sheet;
    }
}
