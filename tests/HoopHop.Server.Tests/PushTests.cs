/*
 * Follows push messages from the operator endpoint to the players' open streams. The tests
 * register a player, take out a push registration, open a stream with both, send messages and
 * compare the titles in the order they arrive. That order matters: a registration starts from the
 * moment it is made, so the stream is set up before the messages it should see. Other tests count
 * database reads, captured from the Npgsql log, or cover the stream limit, two servers on one
 * database, shutdown and a closed operator endpoint.
 */
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

public sealed class PushTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_reconnected_stream_resumes_after_its_last_event_with_nothing_lost_or_doubled()
    {
        await using var server = await TestServer.StartAsync();
        var me = await TestPlayer.RegisterAsync(server.Http);
        var registration = await me.RegisterPushAsync();

        long lastSeen;
        await using (var stream = await PushStreamReader.OpenAsync(server.Http, me.Token, registration))
        {
            // Three messages go out but only two are read, so the third may already have been sent
            // into the first connection. The reconnect must go by the last id the game reports,
            // not by what was written to the old stream.
            foreach (var title in new[] { "one", "two", "three" })
                await Expect.OperatorSendAsync(server.Http, title);
            var first = (await stream.NextAsync())!.Value;
            var second = (await stream.NextAsync())!.Value;
            Assert.Equal(["one", "two"], new[] { first.Message.Title, second.Message.Title });
            // The id on the event line and the one inside the message are the same number, so the
            // game can resume from either.
            Assert.Equal(second.Id, second.Message.EventId);
            lastSeen = second.Id;
        } // the game goes away having seen two of three

        await Expect.OperatorSendAsync(server.Http, "four");
        await Expect.OperatorSendAsync(server.Http, "five", to: me.Id);
        // Resuming after "two" must bring "three" from the first connection, then "four" and
        // "five", which were sent while no stream was open.
        await using var again = await PushStreamReader.OpenAsync(server.Http, me.Token, registration, lastEventId: lastSeen);
        Assert.Equal(["three", "four", "five"], await again.TitlesAsync(3));
        // Sent after the backlog has been read, to show that the stream goes on to live messages.
        await Expect.OperatorSendAsync(server.Http, "six");
        Assert.Equal(["six"], await again.TitlesAsync(1));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_new_registration_starts_from_now_and_a_message_for_one_player_reaches_only_them()
    {
        await using var server = await TestServer.StartAsync();
        var me = await TestPlayer.RegisterAsync(server.Http);
        var other = await TestPlayer.RegisterAsync(server.Http);
        await Expect.OperatorSendAsync(server.Http, "before anyone listened");

        await using var mine = await PushStreamReader.OpenAsync(server.Http, me.Token, await me.RegisterPushAsync());
        // Asks for everything after event 0, unlike the stream above, which names no last event.
        // Both registrations were made after the first message, so neither may show it.
        await using var theirs = await PushStreamReader.OpenAsync(server.Http, other.Token, await other.RegisterPushAsync(), lastEventId: 0);
        await Expect.OperatorSendAsync(server.Http, "for me alone", to: me.Id);
        await Expect.OperatorSendAsync(server.Http, "for all");

        Assert.Equal(["for me alone", "for all"], await mine.TitlesAsync(2));
        const string Sql = "'); drop table players; --\nline two";
        await Expect.OperatorSendAsync(server.Http, Sql); // operator text is data: stored and sent as it is
        Assert.Equal([Sql], await mine.TitlesAsync(1));
        // The first title on this stream is the second of the messages sent since it opened, which
        // also shows that the one addressed to the other player was left out.
        Assert.Equal(["for all"], await theirs.TitlesAsync(1)); // a Last-Event-ID of 0 reaches no further back than the registration
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Many_open_streams_cost_the_database_one_read_per_message_and_nothing_per_heartbeat()
    {
        const int Streams = 200;
        // Six connections for 200 streams means that a stream cannot keep a connection of its own.
        // The Npgsql level must be Debug, as Reads counts the statements by their log lines.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Database:MaxConnections"] = "6",
            ["Logging:LogLevel:Npgsql"] = "Debug",
        });
        var me = await TestPlayer.RegisterAsync(server.Http);
        var streams = new List<PushStreamReader>();
        try
        {
            for (var i = 0; i < Streams; i++)
                streams.Add(await PushStreamReader.OpenAsync(server.Http, me.Token, await me.RegisterPushAsync()));
            // Once each stream has delivered a message, they are all up and the reads this took
            // lie before the baseline taken below.
            await Expect.OperatorSendAsync(server.Http, "warm-up");
            foreach (var stream in streams)
                Assert.Equal(["warm-up"], await stream.TitlesAsync(1));

            var before = Reads(server);
            // Moves the server's clock, not real time, so the heartbeats fall due at once.
            server.Time.Advance(TimeSpan.FromSeconds(15));
            foreach (var stream in streams)
                Assert.Equal(": keep-alive", await stream.CommentAsync());
            Assert.Equal(before, Reads(server)); // a heartbeat is a comment line and nothing else

            await Expect.OperatorSendAsync(server.Http, "to all");
            foreach (var stream in streams)
                Assert.Equal(["to all"], await stream.TitlesAsync(1));
            Assert.Equal(before + 1, Reads(server)); // the one listener read it once for all of them

            // Counts the connections to this database apart from the one asking, which
            // pg_backend_pid leaves out. The upper bound is the configured maximum of 6.
            var open = await server.ScalarAsync<long>("select count(*) from pg_stat_activity where datname = current_database() and pid <> pg_backend_pid()");
            Assert.InRange(open, 1, 6);
        }
        finally
        {
            // Closes the streams that were opened, also when opening or an assertion failed
            // partway through the list.
            foreach (var stream in streams)
                await stream.DisposeAsync();
        }
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_stream_past_the_limit_is_answered_503_and_the_others_go_on()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Limits:MaxStreams"] = "2" });
        var me = await TestPlayer.RegisterAsync(server.Http);
        await using var one = await PushStreamReader.OpenAsync(server.Http, me.Token, await me.RegisterPushAsync());
        await using var two = await PushStreamReader.OpenAsync(server.Http, me.Token, await me.RegisterPushAsync());
        // Built by hand because a refusal is a complete answer and not a stream: SendAsync can
        // wait for its body, which the problem check then reads.
        var third = me.Request(HttpMethod.Get, HoopHop.Contracts.Routes.PushStream);
        third.Headers.Add(HoopHop.Contracts.Routes.PushRegistrationHeader, await me.RegisterPushAsync());
        using var refused = await server.Http.SendAsync(third);
        await Expect.ProblemAsync(refused, System.Net.HttpStatusCode.ServiceUnavailable, HoopHop.Contracts.Reasons.Unavailable);
        Assert.NotNull(refused.Headers.RetryAfter);
        await Expect.OperatorSendAsync(server.Http, "still here");
        // Reading from a stream opened earlier shows that the refusal took nothing away from those
        // within the limit of 2.
        Assert.Equal(["still here"], await two.TitlesAsync(1));
    }

    /// <summary>Statements the server ran that read push messages, as Npgsql logs them.</summary>
    private static int Reads(TestServer server) =>
        server.Logs.Lines.Count(l => l.StartsWith("Debug Npgsql.Command", StringComparison.Ordinal) && l.Contains("from push_events", StringComparison.Ordinal));

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Two_servers_on_one_database_both_deliver_what_either_was_sent()
    {
        await using var first = await TestServer.StartAsync();
        // Shares the first server's database and clock, so the two differ only in being separate
        // servers.
        await using var second = await TestServer.StartAsync(first.ConnectionString, first.Time);
        var a = await TestPlayer.RegisterAsync(first.Http);
        var b = await TestPlayer.RegisterAsync(second.Http);

        await using var onFirst = await PushStreamReader.OpenAsync(first.Http, a.Token, await a.RegisterPushAsync());
        // b's registration and token were made by the other server: the key is shared, so either accepts them
        await using var onSecond = await PushStreamReader.OpenAsync(second.Http, b.Token, await b.RegisterPushAsync());
        await Expect.OperatorSendAsync(first.Http, "via first");
        await Expect.OperatorSendAsync(second.Http, "via second");

        // Each stream must show both messages in the order they were sent, so each server also
        // delivers the one that was posted to the other.
        Assert.Equal(["via first", "via second"], await onFirst.TitlesAsync(2));
        Assert.Equal(["via first", "via second"], await onSecond.TitlesAsync(2));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Stopping_the_server_ends_open_streams_instead_of_waiting_on_them()
    {
        var server = await TestServer.StartAsync();
        // Disposes the server at the end of the test even if an assertion fails before the stop.
        await using var _ = server;
        var me = await TestPlayer.RegisterAsync(server.Http);
        await using var stream = await PushStreamReader.OpenAsync(server.Http, me.Token, await me.RegisterPushAsync());
        await Expect.OperatorSendAsync(server.Http, "hello");
        Assert.Equal(["hello"], await stream.TitlesAsync(1));

        // Not awaited yet: the stream is read while the server is stopping. A null from NextAsync
        // means the body came to its end, whereas a broken connection would throw.
        var stopping = server.StopAsync();
        Assert.Null(await stream.NextAsync()); // the stream ends cleanly
        await stopping.WaitAsync(TimeSpan.FromSeconds(10)); // a hang guard, not a timing: the default would be 15 s
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task The_operator_endpoint_is_closed_without_a_key()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Push:OperatorKey"] = "" });
        var request = new HttpRequestMessage(HttpMethod.Post, HoopHop.Contracts.Routes.OperatorMessages)
        {
            Content = System.Net.Http.Json.JsonContent.Create(new HoopHop.Contracts.OperatorMessageRequest("a", "b", "c"), HoopHop.Contracts.ContractsJsonContext.Default.OperatorMessageRequest),
        };
        request.Headers.Add(HoopHop.Contracts.Routes.OperatorKeyHeader, "");
        await Expect.ProblemAsync(await server.Http.SendAsync(request), System.Net.HttpStatusCode.Forbidden, HoopHop.Contracts.Reasons.OperatorClosed);
        // Searches the whole log, so the line counts whether it was written at the start or on the
        // request.
        Assert.Contains(server.Logs.Lines, l => l.Contains("operator endpoint is closed", StringComparison.Ordinal));
    }
}
