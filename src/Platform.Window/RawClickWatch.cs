using System.Runtime.InteropServices;

namespace CalmToybox.Platform.Window;

/// <summary>
/// Counts mouse-button presses as the X server sees them (the input extension's raw events, which every
/// client may watch), on a connection of its own opened once the window is up. The window library only
/// samples button states, so a press and release between two of its polls leave no trace there; these
/// counts let <see cref="LostTapRecovery"/> find such taps. Without X or its input extension it counts
/// nothing and the game hears only what the window library reports. Main thread; lives with the window.
/// </summary>
internal sealed unsafe partial class RawClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int EventBytes = 192;
    private readonly nint _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[8];

    private RawClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watch on the current X display, or null when there is none to watch.</summary>
    public static RawClickWatch? TryOpen()
    {
        var display = Xlib.TryOpen();
        if (display == 0)
        {
            return null;
        }

        try
        {
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = Xlib.XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
            _ = XISelectEvents(display, Xlib.XDefaultRootWindow(display), ref mask, 1);
            _ = Xlib.XFlush(display);
            return new RawClickWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = Xlib.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Presses of each button (1 left, 2 middle, 3 right) since the last call; index 0 unused.</summary>
    public ReadOnlySpan<int> Drain()
    {
        Array.Clear(_presses);
        var ev = stackalloc byte[EventBytes];
        while (Xlib.XPending(_display) > 0)
        {
            _ = Xlib.XNextEvent(_display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48 (LP64).
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0)
            {
                continue;
            }

            var data = *(byte**)(ev + 48);
            // XIRawEvent: detail (the button) at 56.
            if (*(int*)(ev + 36) == RawButtonPress && data is not null && *(int*)(data + 56) is var button && button > 0 && button < _presses.Length)
            {
                _presses[button]++;
            }

            XFreeEventData(_display, ev);
        }

        return _presses;
    }

    /// <inheritdoc/>
    public void Dispose() => _ = Xlib.XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, ref EventMask masks, int count);
}
