using System.Net.Sockets;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// The display check's connection, held open. An X server whose last client leaves resets itself
/// (Xvfb does, as most X servers do), and for a moment after turns the next connection away: a
/// knock that connected and closed at once, with nothing else connected, made the game's own
/// connection a moment later fail now and then. Held until the window has its own connection,
/// the knock is never the last client to leave. Nothing is ever sent on a local one.
/// </summary>
internal sealed class DisplayKnock : IDisposable
{
    private int descriptor;
    private Socket? socket;

    private DisplayKnock(int descriptor, Socket? socket)
    {
        this.descriptor = descriptor;
        this.socket = socket;
    }

    /// <summary>A connection the C library opened: its file descriptor.</summary>
    public static DisplayKnock Of(int descriptor) => new(descriptor, null);

    /// <summary>A connection the .NET socket stack opened.</summary>
    public static DisplayKnock Of(Socket socket) => new(-1, socket);

    /// <summary>Closes the connection; once, from whichever thread comes first.</summary>
    public void Dispose()
    {
        int fd = Interlocked.Exchange(ref descriptor, -1);
        if (fd >= 0) _ = LibC.Close(fd); // nothing was sent; a failed close loses nothing
        Interlocked.Exchange(ref socket, null)?.Dispose();
    }
}
