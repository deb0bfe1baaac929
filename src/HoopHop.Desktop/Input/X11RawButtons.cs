using System.Globalization;
using System.Runtime.InteropServices;
using HoopHop.Platform.Core;
namespace HoopHop.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button on an X11 display, in order, through the X Input
/// extension's raw events on a connection of our own. The window library samples the button once a
/// frame, so a click that goes down and up between two frames (a touchpad tap, a quick click) would be
/// lost; raw events are not. Null where there is no X display; where the display cannot give raw
/// events, null and one line.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IPointerButtonSource, IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int Success = 0;

    private readonly IntPtr display;
    private readonly int opcode;

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    private static Task<X11RawButtons?>? opening;
    private static volatile bool refused;

    /// <summary>Opens the connection on a worker, ahead of the window; <see cref="Take"/> collects it.</summary>
    public static void StartOpening() => opening ??= Task.Run(TryOpen);

    /// <summary>The connection opened ahead, or one opened now.</summary>
    public static X11RawButtons? Take()
    {
        var ahead = opening;
        opening = null;
        return ahead is null ? TryOpen() : ahead.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Whether the X server named by DISPLAY answered but turned the connection down (a display of
    /// another user, a missing cookie): no window can open on it, and the window library crashes
    /// trying. Waits for the connection being opened ahead.
    /// </summary>
    public static bool DisplayRefuses()
    {
        if (opening is { } ahead) GameLog.Settle(ahead, "opening the X connection for the mouse");
        return refused;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                // Then no window opens there either: the host says so in its own line.
                refused = true;
                return null;
            }
            string? problem = SelectRawButtons(display, out int opcode);
            if (problem is null) return new X11RawButtons(display, opcode);
            _ = XCloseDisplay(display); // always 0
            return Off(problem);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Off($"{LibX11} or {LibXi} could not be used ({e.GetType().Name})");
        }
    }

    /// <summary>Asks for raw presses and releases on the whole screen; null when they will come, else why not.</summary>
    private static string? SelectRawButtons(IntPtr display, out int opcode)
    {
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0) return "the X server has no X Input extension";
        // From 2.1 on, raw events reach us during another client's grab too: the release of a press on the window.
        int major = 2, minor = 2;
        int status = XIQueryVersion(display, ref major, ref minor);
        if (status != Success || major < 2) return string.Create(CultureInfo.InvariantCulture, $"the X server has no X Input 2 (status {status})");
        var root = XDefaultRootWindow(display);
        if (root == IntPtr.Zero) return "the X display has no root window";
        byte* mask = stackalloc byte[4];
        mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        status = XISelectEvents(display, root, &eventMask, 1);
        if (status != Success) return string.Create(CultureInfo.InvariantCulture, $"the X server refused raw button events (status {status})");
        _ = XFlush(display); // always 1: Xlib reports a failed request through its error handler, not here
        return null;
    }

    /// <summary>Raw buttons are off: clicks are read once a frame, as the window library sees them. One line says so.</summary>
    private static X11RawButtons? Off(string why)
    {
        GameLog.Warn($"{GameLog.Name}: {why}; a click shorter than a frame may be missed.");
        return null;
    }

    /// <summary>Reads what arrived since the last call; true entries are presses, false releases.</summary>
    public void Poll(List<bool> transitions)
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &e); // always 0
            if (e.Type != GenericEvent || e.Cookie.Extension != opcode) continue;
            if (XGetEventData(display, &e.Cookie) == 0) continue;
            try
            {
                int evtype = e.Cookie.EvType;
                if (evtype is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var raw = (XIRawEventHead*)e.Cookie.Data;
                if (raw->Detail == LeftButton) transitions.Add(evtype == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(display, &e.Cookie);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display); // always 0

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
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>The X event union: 24 longs, the generic-event cookie at its start.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(0)] public XGenericEventCookie Cookie;
    }

    /// <summary>The leading fields of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, XEvent* e);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
