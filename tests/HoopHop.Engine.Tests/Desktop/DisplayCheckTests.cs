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
