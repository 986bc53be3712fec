using System.Runtime.InteropServices;

namespace Fellwright.Desktop.Input;

/// <summary>
/// Sees left clicks that begin and end between two frames, which the drawing library's own button
/// state never shows (a touchpad tap, a quick click: pressed and released again before it looks).
/// Listens to the X server's raw button events on a connection of its own; raw events are shared,
/// so the library's own window events are untouched. Anywhere else (no X display, no XInput 2) it
/// stays off and costs nothing.
/// </summary>
internal sealed unsafe class X11ClickWatcher : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, void* evt);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    private nint _display;
    private readonly int _opcode;
    private RawClicks _clicks;
    private readonly byte[] _event = new byte[192]; // an XEvent: 24 longs

    private X11ClickWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watcher on the current X display, or null where there is none to watch.</summary>
    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            // 2.1 or later: raw events keep coming while the window holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call; true when a left release came in it after its press,
    /// a click the library's per-frame state may have missed. The press may have come in an earlier
    /// call: the X server's connection and the library's own are read at different moments, so a
    /// quick tap can straddle two reads here while the library saw it inside one frame. Whether the
    /// library saw the button down meanwhile is the caller's to judge (a hold it saw is no tap).
    /// </summary>
    public bool DrainClick()
    {
        if (_display == 0) return false;
        bool clicked = false;
        fixed (byte* evt = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, evt);
                var cookie = (XGenericEventCookie*)evt;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail == 1)
                {
                    if (cookie->EventType == XIRawButtonPress) _clicks.Press();
                    else if (cookie->EventType == XIRawButtonRelease) clicked |= _clicks.Release();
                }
                XFreeEventData(_display, cookie);
            }
        }
        return clicked;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}

/// <summary>Pairs raw presses with their releases across reads: a release clicks when its press came before it, in this read or an earlier one.</summary>
internal struct RawClicks
{
    private bool _pressed;

    public void Press() => _pressed = true;

    /// <summary>True when this release ends a press seen before it (a release with no press, as after a grab elsewhere, is none).</summary>
    public bool Release()
    {
        bool click = _pressed;
        _pressed = false;
        return click;
    }
}
