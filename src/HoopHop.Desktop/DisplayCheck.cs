using System.Globalization;
using System.Net.Sockets;
using HoopHop.Platform.Core;
namespace HoopHop.Desktop;

/// <summary>
/// Tells whether a window can open at all: raylib crashes natively (exit 139) when no display
/// server answers, so the game knocks on the server's socket first, without loading raylib. (A
/// server that answers but refuses the game is found when the mouse's own X connection opens.) The
/// knock's connection is handed back open (<see cref="DisplayKnock"/>): closed at once, it could be
/// the server's last client leaving, and the server would reset just as the game connects.
/// </summary>
internal static class DisplayCheck
{
    public static string Message =>
        $"{GameLog.Name} needs a display: none is set, or the one set does not answer or turns the game away (start it from a desktop session, or under xvfb-run for a virtual one)";

    /// <summary>Where local X servers listen: display :n is the socket X&lt;n&gt; in this folder.</summary>
    public const string X11SocketFolder = "/tmp/.X11-unix";

    private const int X11TcpBasePort = 6000;
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(1);

    public static bool HasDisplay(Func<string, string?> environment, string x11SocketFolder = X11SocketFolder)
    {
        using var knock = Knock(environment, x11SocketFolder, out bool answered);
        return answered;
    }

    /// <summary>
    /// Whether a display answers (<paramref name="answered"/>), and the connection that found it,
    /// still open: null off Linux (where no knock is made) and when none answers. Keep it until the
    /// window has its own connection.
    /// </summary>
    public static DisplayKnock? Knock(Func<string, string?> environment, string x11SocketFolder, out bool answered)
    {
        ArgumentNullException.ThrowIfNull(environment);
        answered = true;
        if (!OperatingSystem.IsLinux()) return null;
        var knock = X11Knock(environment("DISPLAY"), x11SocketFolder, null)
            ?? WaylandKnock(environment("WAYLAND_DISPLAY"), environment("XDG_RUNTIME_DIR"));
        answered = knock is not null;
        return knock;
    }

    /// <summary>DISPLAY is [host]:number[.screen]; no host (or "unix") means the local socket.</summary>
    /// <param name="tcpTimeout">How long a remote display may take to connect and to answer; a second when null.</param>
    internal static bool X11Answers(string? display, string socketFolder, TimeSpan? tcpTimeout = null)
    {
        using var knock = X11Knock(display, socketFolder, tcpTimeout);
        return knock is not null;
    }

    private static DisplayKnock? X11Knock(string? display, string socketFolder, TimeSpan? tcpTimeout)
    {
        if (string.IsNullOrWhiteSpace(display)) return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535) return null;

        if (host.Length == 0 || host == "unix")
        {
            string path = Path.Combine(socketFolder, "X" + n.ToString(CultureInfo.InvariantCulture));
            // Linux X servers also listen on the abstract socket of the same name.
            return UnixSocketKnock(path) ?? UnixSocketKnock("\0" + path);
        }
        return TcpKnock(host.Trim('[', ']'), X11TcpBasePort + n, tcpTimeout ?? TcpTimeout);
    }

    /// <summary>WAYLAND_DISPLAY is a socket name in XDG_RUNTIME_DIR, or a full path.</summary>
    private static DisplayKnock? WaylandKnock(string? name, string? runtimeDir)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string path;
        if (Path.IsPathRooted(name)) path = name;
        else if (!string.IsNullOrEmpty(runtimeDir)) path = Path.Combine(runtimeDir, name);
        else return null;
        return UnixSocketKnock(path);
    }

    private static DisplayKnock? UnixSocketKnock(string path)
    {
        // A connect to a local socket returns at once: accepted, refused (a stale socket file) or missing.
        if (LocalSocketProbe.Connect(path, out int descriptor) is bool answered) return answered ? DisplayKnock.Of(descriptor) : null;
        if (path[0] != '\0' && !File.Exists(path)) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return DisplayKnock.Of(socket);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>
    /// A TCP port that accepts is not yet an X server (a proxy accepts anything), so this sends the
    /// X connection setup without a cookie. An X server answers at once: failed, success or
    /// authenticate. ssh's X forwarding hangs up on a probe without its cookie, which still means
    /// a display is there (the X library sends the cookie). Silence, or any other answer, is no display.
    /// </summary>
    private static DisplayKnock? TcpKnock(string host, int port, TimeSpan timeout)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Bounded: a dead remote host costs at most a second or two before the one line.
            if (socket.ConnectAsync(host, port).Wait(timeout))
            {
                socket.SendTimeout = socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
                socket.Send(X11SetupRequest);
                var reply = new byte[8];
                int received = socket.Receive(reply);
                if (received == 0 || reply[0] <= 2) return DisplayKnock.Of(socket);
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or ObjectDisposedException)
        {
            // No display there: the caller says so in its one line.
        }
        socket.Dispose();
        return null;
    }

    /// <summary>Little-endian byte order, protocol 11.0, no authorisation.</summary>
    private static readonly byte[] X11SetupRequest = [(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}
