using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// What happens when the X server turns against the window. Xlib's own handlers end the process on
/// the spot (exit code 1) at any error, such as the window destroyed by another program, and when the
/// connection is lost; nothing would be saved. Here an error ends the main loop instead, so the game
/// quits as it does when the window is closed, and a lost connection (after which Xlib always ends
/// the process) runs the last-resort save first.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string LibX11 = "libX11.so.6";

    private static volatile bool windowLost;
    private static Action? lastResort;
    private static int said;

    /// <summary>An X error was raised: the window may be gone, and the game should quit.</summary>
    public static bool WindowLost => windowLost;

    /// <summary>Puts the handlers in place (X11 only; elsewhere nothing happens).</summary>
    /// <param name="lastResortSave">Run when the connection is lost, just before Xlib ends the process.</param>
    public static void Install(Action lastResortSave)
    {
        lastResort = lastResortSave;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _ = XSetErrorHandler(&OnError);
            _ = XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib here: the window runs on something else, with its own ways.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, ErrorEvent* error)
    {
        try
        {
            windowLost = true;
            if (Interlocked.Exchange(ref said, 1) == 0)
            {
                GameLog.Warn(string.Create(CultureInfo.InvariantCulture,
                    $"{GameLog.Name}: the X server reported an error (code {error->ErrorCode}, request {error->RequestCode}); the window may be gone, saving and quitting."));
            }
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        try
        {
            windowLost = true;
            GameLog.Warn($"{GameLog.Name}: the connection to the X server was lost; saving before the end.");
            lastResort?.Invoke();
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib, which ends the process when this returns.
        }
        return 0;
    }

    /// <summary>The leading fields of XErrorEvent on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, ErrorEvent*, int> handler);

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
