/*
 * Takes one server through a whole outage: a player and a push stream are set up, the database is
 * stopped, each listed request is sent twice, and the database is started again. The order
 * matters, because the token, the score and the stream must exist before the stop to be checked
 * during and after it. Recovery is awaited by polling the readiness endpoint, then an ordinary
 * request, then the log. The log must end up with one line for the loss and one for the return.
 */
using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

/// <summary>The database stopped as a crash would, under a running server, and started again.</summary>
public sealed class DatabaseOutageTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task Every_endpoint_answers_503_with_a_reason_while_the_database_is_away_and_all_works_again_after()
    {
        // The cluster is private because stopping a shared one would break other tests that have
        // databases on it.
        var cluster = PostgresCluster.StartPrivate();
        var connection = await cluster.CreateEmptyDatabaseAsync();
        await using var server = await TestServer.StartAsync(connection);
        var me = await TestPlayer.RegisterAsync(server.Http);
        // The hour gives the account time to have reached its score, but it also outlasts the
        // token. The requests below are sent without renewal, so a new token is fetched while the
        // database can still answer.
        server.Time.Advance(TimeSpan.FromHours(1));
        me.Token = await TestPlayer.SignInAsync(server.Http, me.Id, me.Secret);
        await me.PostScoreOkAsync(2);
        var registration = await me.RegisterPushAsync();
        await using var stream = await PushStreamReader.OpenAsync(server.Http, me.Token, registration);

        cluster.StopImmediately();
        // These are factories because an HttpRequestMessage can be sent only once, and each
        // request goes out in two rounds. The name is kept for the failure message.
        var requests = new (string What, Func<HttpRequestMessage> Make)[]
        {
            ("register", () => new(HttpMethod.Post, Routes.Accounts)),
            ("sign in", () => new(HttpMethod.Post, Routes.Sessions) { Content = JsonContent.Create(new SignInRequest(me.Id, me.Secret), ContractsJsonContext.Default.SignInRequest) }),
            ("me", () => me.Request(HttpMethod.Get, Routes.Me)),
            ("name", () => me.Request(HttpMethod.Put, Routes.MyName, JsonContent.Create(new SetNameRequest("Outage Olga"), ContractsJsonContext.Default.SetNameRequest))),
            ("top", () => me.Request(HttpMethod.Get, Routes.Top(TestPlayer.Board, LeaderboardPeriod.AllTime, 0, 10))),
            ("around me", () => me.Request(HttpMethod.Get, Routes.AroundMe(TestPlayer.Board, LeaderboardPeriod.Week, 3))),
            ("post", () => me.Request(HttpMethod.Post, Routes.Scores(TestPlayer.Board), JsonContent.Create(new PostScoreRequest(me.Id, Guid.NewGuid(), 3), ContractsJsonContext.Default.PostScoreRequest))),
            ("push registration", () => me.Request(HttpMethod.Post, Routes.PushRegistrations)),
            ("push stream", () =>
            {
                var open = me.Request(HttpMethod.Get, Routes.PushStream);
                open.Headers.Add(Routes.PushRegistrationHeader, registration);
                return open;
            }),
            ("operator", () =>
            {
                var send = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages) { Content = JsonContent.Create(new OperatorMessageRequest("ops", "t", "b"), ContractsJsonContext.Default.OperatorMessageRequest) };
                send.Headers.Add(Routes.OperatorKeyHeader, TestServer.OperatorKey);
                return send;
            }),
        };
        // Twice round: the first finds the database gone, the second is answered while it is known to be.
        for (var round = 0; round < 2; round++)
        {
            foreach (var (what, make) in requests)
            {
                var response = await server.Http.SendAsync(make());
                await Expect.ProblemAsync(response, HttpStatusCode.ServiceUnavailable, Reasons.Unavailable);
                // A missing header makes Delta null, and comparing null with zero gives false, so
                // this fails on absence as well as on a zero delay.
                Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, what + " has no Retry-After");
            }
        }
        // Liveness stays OK while readiness fails: the process itself is healthy, and restarting
        // it would not bring the database back.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Routes.HealthLive)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync(Routes.HealthReady)).StatusCode);

        cluster.StartAgain();
        // Gives up after 300 tries, about 30 seconds. The loop ends quietly either way, so the
        // assertion after it decides.
        for (var i = 0; i < 300 && (await server.Http.GetAsync(Routes.HealthReady)).StatusCode != HttpStatusCode.OK; i++)
            await Task.Delay(100); // the database starting: nothing to wait on but its answer
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Routes.HealthReady)).StatusCode);
        for (var i = 0; i < 100 && (await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me))).StatusCode != HttpStatusCode.OK; i++)
            await Task.Delay(100); // the server's own probe sees it back within a second or so
        // Ten minutes make the higher score plausible and stay within the life of the token. The
        // result of 4 replaces the 2 posted before the outage, which shows that writes work again.
        server.Time.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(4, (await me.PostScoreOkAsync(4)).Best);
        Assert.NotNull(await TestPlayer.RegisterAsync(server.Http));
        // The stream opened before the outage stayed open through it and gets what is sent after.
        await Expect.OperatorSendAsync(server.Http, "after the outage");
        Assert.Equal(["after the outage"], await stream.TitlesAsync(1));

        // A request can get through before the server's probe has said the database is back.
        for (var i = 0; i < 100 && !server.Logs.Lines.Any(l => l.Contains("the database is back", StringComparison.Ordinal)); i++)
            await Task.Delay(100);
        // The server keeps logging, so the lines are copied once and the three assertions judge
        // the same set.
        var lines = server.Logs.Lines.ToArray();
        // Ten requests in two rounds met the outage, yet it is logged once: the change of state is
        // reported, not each failure.
        Assert.Single(lines, l => l.Contains("the database went away", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("the database is back", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal)); // no stack trace anywhere
    }
}
