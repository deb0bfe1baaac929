using System.Net;
using System.Net.Sockets;
using System.Text;
using HoopHop.Contracts;
using HoopHop.Server.Database;
using HoopHop.Server.Hosting;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

/// <summary>What a flood of connections meets, and how the server sizes itself for it.</summary>
public sealed class ConnectionLimitTests
{
    [Theory]
    // file limit, connections set, streams set, database connections -> connections, streams
    [InlineData(4096L, 0, 0, 16, 2868, 2151)]      // three quarters of what the limit leaves, and of that for streams
    [InlineData(1024L, 0, 0, 16, 564, 423)]
    [InlineData(1024L, 5000, 0, 16, 752, 564)]     // a setting above what the limit leaves is cut to it
    [InlineData(20000L, 500, 100, 16, 500, 100)]
    [InlineData(20000L, 500, 900, 16, 500, 500)]   // never more streams than connections
    [InlineData(null, 0, 0, 16, 75_000, 56_250)]   // no limit to read: the ceiling
    [InlineData(100L, 0, 0, 16, 16, 12)]           // a tiny limit still leaves a few
    public void Connections_are_sized_below_the_open_file_limit(long? fileLimit, int connections, int streams, int database, int expectedConnections, int expectedStreams)
    {
        var limits = ConnectionLimits.From(new LimitOptions { MaxConnections = connections, MaxStreams = streams }, fileLimit, database);
        Assert.Equal((expectedConnections, expectedStreams), (limits.MaxConnections, limits.MaxStreams));
        if (fileLimit is { } files)
            Assert.True(limits.MaxConnections + database + ConnectionLimits.Reserve <= Math.Max(files, 16 + database + ConnectionLimits.Reserve));
    }

    [Fact]
    public void The_open_file_limit_is_read_from_the_process()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.True(ConnectionLimits.ReadFileLimit() > 0);
    }

    [Theory]
    // max_connections, reserved, servers, per server -> fits
    [InlineData(100, 3, 2, 16, true)]
    [InlineData(100, 3, 6, 16, true)]
    [InlineData(100, 3, 7, 16, false)]
    [InlineData(100, 3, 1, 200, false)]    // the old two pools of 100 each did not fit even alone
    [InlineData(100, 3, 2, 100, false)]
    public void The_expected_servers_connections_must_fit_in_the_database(int max, int reserved, int servers, int perServer, bool fits)
    {
        var problem = ConnectionBudget.Problem(max, reserved, servers, perServer);
        Assert.Equal(fits, problem is null);
        if (problem is not null)
            Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void One_setting_sizes_every_pool()
    {
        Assert.Equal(new PoolSizes(11, 4, 1), PoolSizes.Split(16));
        Assert.Equal(new PoolSizes(2, 1, 1), PoolSizes.Split(PoolSizes.Smallest));
        foreach (var total in new[] { 4, 5, 16, 37, 100 })
            Assert.Equal(total, PoolSizes.Split(total).Total);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_start_says_in_one_line_when_the_expected_servers_do_not_fit()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Database:MaxConnections"] = "40",
            ["Database:ExpectedServers"] = "3",
        });
        var line = Assert.Single(server.Logs.Lines, l => l.Contains("database connections do not fit", StringComparison.Ordinal));
        Assert.Contains("3 servers x 40 connections", line, StringComparison.Ordinal);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_flood_of_idle_connections_is_turned_away_while_a_connected_player_goes_on()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Limits:MaxConnections"] = "60",
            ["Limits:MaxConnectionsPerAddress"] = "20",
            ["Limits:IdleTimeout"] = "00:02:00", // none of the flood is closed for being idle while the test looks
        });
        var me = await TestPlayer.RegisterAsync(server.Http); // its connection stays open in the client's pool
        var port = server.BaseAddress.Port;
        var flood = new List<Socket>();
        try
        {
            // One address: 20 connections are held, the 21st is closed at once.
            for (var i = 0; i < 20; i++)
                flood.Add(await ConnectAsync(IPAddress.Parse("127.0.0.2"), port));
            Assert.True(await IsTurnedAwayAsync(IPAddress.Parse("127.0.0.2"), port));
            Assert.Equal("200", await AskLiveAsync(flood[0])); // those held are served

            // Many addresses: up to the cap, then every new connection is closed at once.
            for (var address = 3; flood.Count < 60; address++)
            {
                for (var i = 0; i < 19 && flood.Count < 60; i++)
                    flood.Add(await ConnectAsync(IPAddress.Parse($"127.0.0.{address}"), port));
            }
            Assert.True(await IsTurnedAwayAsync(IPAddress.Parse("127.0.0.30"), port));

            // The player already connected is answered throughout.
            await Expect.StatusAsync(await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)), HttpStatusCode.OK);
            await Expect.StatusAsync(await me.Http.GetAsync(Routes.HealthLive), HttpStatusCode.OK);
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_connection_that_sends_nothing_is_closed_after_the_idle_time()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Limits:IdleTimeout"] = "00:00:01" });
        using var silent = await ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        Assert.True(await IsClosedAsync(silent));
    }

    private static async Task<Socket> ConnectAsync(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// <summary>
    /// Whether a new connection is closed at once. The server may close it so fast that the reset
    /// reaches the connect itself: that is turned away too.
    /// </summary>
    private static async Task<bool> IsTurnedAwayAsync(IPAddress from, int port)
    {
        Socket socket;
        try
        {
            socket = await ConnectAsync(from, port);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
        {
            return true;
        }
        using (socket)
            return await IsClosedAsync(socket);
    }

    /// <summary>Whether the server closes the connection (a hang guard, not a timing: an open one would wait for ever).</summary>
    private static async Task<bool> IsClosedAsync(Socket socket)
    {
        var buffer = new byte[64];
        try
        {
            return await socket.ReceiveAsync(buffer.AsMemory()).AsTask().WaitAsync(TimeSpan.FromSeconds(20)) == 0;
        }
        catch (SocketException)
        {
            return true; // reset
        }
    }

    private static async Task<string> AskLiveAsync(Socket socket)
    {
        await socket.SendAsync(Encoding.ASCII.GetBytes($"GET {Routes.HealthLive} HTTP/1.1\r\nHost: x\r\n\r\n"));
        var buffer = new byte[1024];
        var read = await socket.ReceiveAsync(buffer.AsMemory()).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        return Encoding.ASCII.GetString(buffer, 0, read).Split(' ')[1];
    }
}
