using System.Net;
using System.Net.Sockets;
using HoopHop.Desktop;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

/// <summary>Display servers faked by sockets in a temp folder: a live one, a stale one, none.</summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<Socket> listeners = [];

    public DisplayCheckTests()
    {
        Listen(folder.File("X7"));
        Listen(folder.File("wayland-1"));
        // A server that died and left its socket file behind.
        var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        stale.Bind(new UnixDomainSocketEndPoint(folder.File("X8")));
        stale.Dispose();
    }

    public void Dispose()
    {
        foreach (var socket in listeners) socket.Dispose();
        folder.Dispose();
    }

    private void Listen(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen();
        listeners.Add(socket);
    }

    [LinuxTheory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":7", null, true)]
    [InlineData(":7.0", null, true)]
    [InlineData("unix:7", null, true)]
    [InlineData(":8", null, false)] // stale socket file
    [InlineData(":9", null, false)] // no socket at all
    [InlineData("garbage", null, false)]
    [InlineData(":-1", null, false)]
    [InlineData(null, "wayland-1", true)]
    [InlineData(null, "wayland-0", false)]
    [InlineData(":9", "wayland-1", true)]
    [InlineData(":7", "wayland-0", true)]
    public void A_window_opens_only_when_a_display_answers(string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            "XDG_RUNTIME_DIR" => folder.Path,
            _ => null,
        };
        Assert.Equal(expected, DisplayCheck.HasDisplay(Env, folder.Path));
    }

    [LinuxTheory]
    [InlineData("X11", "DISPLAY", ":5")]
    [InlineData("X11 abstract", "DISPLAY", ":6")]
    [InlineData("Wayland", "WAYLAND_DISPLAY", "wayland-2")]
    public void The_knock_stays_connected_until_it_is_let_go_so_it_is_never_the_last_client_to_leave(string kind, string variable, string value)
    {
        // An X server resets when its last client leaves, and turns the next connection away while it
        // does: a knock that closed at once, with the game's own connection still to come, could be that client.
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        string path = kind switch
        {
            "X11" => folder.File("X5"),
            "X11 abstract" => "\0" + folder.File("X6"),
            _ => folder.File("wayland-2"),
        };
        server.Bind(new UnixDomainSocketEndPoint(path));
        server.Listen();
        string? Env(string name) => name == variable ? value : name == "XDG_RUNTIME_DIR" ? folder.Path : null;

        var knock = DisplayCheck.Knock(Env, folder.Path, out bool answered);
        Assert.True(answered, kind);
        Assert.NotNull(knock);
        using var peer = server.Accept();
        // Held: the server sees neither data nor a hang-up.
        Assert.False(peer.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead), $"{kind}: the knock hung up while held");
        knock.Dispose();
        Assert.True(peer.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead), $"{kind}: the knock stayed open after it was let go");
        Assert.Equal(0, peer.Receive(new byte[1]));
        knock.Dispose(); // a second let-go is nothing
    }

    [LinuxFact]
    public async Task A_tcp_display_counts_only_when_its_port_answers()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int display = ((IPEndPoint)listener.LocalEndpoint).Port - 6000;
        Assert.True(display > 0, "the test port lies above the X range start");

        // Accepts but says nothing, as a proxy would: not a display, once the wait for an answer is up.
        using var checkDone = new ManualResetEventSlim();
        var silent = Task.Run(() => { using var peer = listener.AcceptSocket(); checkDone.Wait(); });
        Assert.False(DisplayCheck.X11Answers($"127.0.0.1:{display}", folder.Path, tcpTimeout: TimeSpan.FromMilliseconds(100)));
        checkDone.Set();
        await silent;

        // Answers as a web proxy would: not a display.
        var proxy = Task.Run(() =>
        {
            using var peer = listener.AcceptSocket();
            peer.Receive(new byte[12]);
            peer.Send("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray());
        });
        Assert.False(DisplayCheck.X11Answers($"127.0.0.1:{display}", folder.Path));
        await proxy;

        // Hangs up on the probe, as ssh's forwarding does without its cookie: a display.
        var forwarding = Task.Run(() =>
        {
            using var peer = listener.AcceptSocket();
            peer.Receive(new byte[12]);
            peer.Shutdown(SocketShutdown.Both);
        });
        Assert.True(DisplayCheck.X11Answers($"127.0.0.1:{display}", folder.Path));
        await forwarding;

        // Answers the setup with "failed": an X server is there (it wants the cookie the game's X library sends).
        var server = Task.Run(() =>
        {
            using var peer = listener.AcceptSocket();
            var request = new byte[12];
            peer.Receive(request);
            peer.Send([0, 0, 11, 0, 0, 0, 0, 0]);
        });
        Assert.True(DisplayCheck.X11Answers($"127.0.0.1:{display}", folder.Path));
        await server;
        listener.Stop();
        Assert.False(DisplayCheck.X11Answers($"127.0.0.1:{display}", folder.Path));
        Assert.False(DisplayCheck.X11Answers("no-such-host.invalid:0", folder.Path));
    }

    [LinuxFact]
    public void The_direct_socket_knock_tells_live_stale_and_abstract_sockets_apart()
    {
        string abstractName = "\0hoophop-test-" + Guid.NewGuid().ToString("N");
        Listen(abstractName);

        Assert.True(LocalSocketProbe.Answers(folder.File("X7")));
        Assert.False(LocalSocketProbe.Answers(folder.File("X8")));
        Assert.False(LocalSocketProbe.Answers(folder.File("X9")));
        Assert.True(LocalSocketProbe.Answers(abstractName));
        Assert.False(LocalSocketProbe.Answers(abstractName + "-gone"));
        // No socket address holds a path this long: the probe leaves it to the .NET socket stack.
        Assert.Null(LocalSocketProbe.Answers("/tmp/" + new string('x', 200)));
    }
}
