/*
 * Tests how the server starts, reports its health, logs and describes itself, mostly over HTTP
 * against a test server on a PostgreSQL database. The migration test instead runs several
 * migrators directly against one empty database. The logging tests provoke successes and refusals
 * first and then search the captured lines, so the requests must come before the logs are read. No
 * state passes from one test to another through this class.
 */
using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Server.Database;
using HoopHop.Server.Tests.Infrastructure;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace HoopHop.Server.Tests;

/// <summary>What the people who run the server rely on: migrations, readiness, settings, logs.</summary>
public sealed class OperationsTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task Servers_starting_at_once_migrate_an_empty_database_once()
    {
        var connection = await (await PostgresCluster.GetAsync()).CreateEmptyDatabaseAsync();
        await using var db = NpgsqlDataSource.Create(connection);
        // Task.Run puts the four migrators on the thread pool, so they compete for the same empty
        // database instead of running one after the other.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            new SchemaMigrator(db, NullLogger<SchemaMigrator>.Instance).MigrateAsync(CancellationToken.None))));

        Assert.Equal(SchemaMigrator.LatestVersion, await SchemaMigrator.CurrentVersionAsync(db, CancellationToken.None));
        await using var count = db.CreateCommand("select count(*) from schema_migrations");
        // One row per script: the four runs together recorded the list once, with no script
        // missing.
        Assert.Equal((long)SchemaMigrator.Scripts.Count, (long)(await count.ExecuteScalarAsync())!);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Ready_needs_the_database_and_the_current_schema_live_needs_neither()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Routes.HealthReady)).StatusCode);

        // Takes away only the record of the newest migration; the tables stay as they are. The
        // readiness answer must therefore come from the recorded version. The returning clause
        // gives ScalarAsync a value to read.
        await server.ScalarAsync<int>("delete from schema_migrations where version = $1 returning version", SchemaMigrator.LatestVersion);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync(Routes.HealthReady)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Routes.HealthLive)).StatusCode);

        // A port picked as free stands for a database that is down. The two-second timeout bounds
        // the connection attempt, and the check must report the failure as a status instead of
        // throwing.
        await using var nowhere = NpgsqlDataSource.Create($"Host=127.0.0.1;Port={PostgresCluster.FreePort()};Username=postgres;Timeout=2");
        var check = await new DatabaseReadyCheck(nowhere).CheckHealthAsync(new());
        Assert.Equal(Microsoft.Extensions.Diagnostics.HealthChecks.HealthStatus.Unhealthy, check.Status);
    }

    /// <summary>
    /// Each row spoils one setting and leaves the others as the test server has them, so the
    /// failure can only come from the one named. A token lifetime of one second, for example, is
    /// well formed but still refused.
    /// </summary>
    [SystemTheory(DebianPackage.Postgresql)]
    [InlineData("Auth:SigningKey", "too-short", "Auth:SigningKey")]
    [InlineData("Auth:TokenLifetime", "00:00:01", "Auth:TokenLifetime")]
    [InlineData("Scores:ShortestLevelTime", "00:00:00", "Scores:ShortestLevelTime")]
    [InlineData("Push:OperatorKey", "short", "Push:OperatorKey")]
    public async Task A_bad_setting_stops_the_start_with_a_message_naming_it(string key, string value, string named)
    {
        // The exception may be of whatever type, since what counts is that its message names the
        // setting to correct.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(settings: new Dictionary<string, string?> { [key] = value }));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task No_log_line_holds_a_secret_a_token_a_registration_token_or_the_operator_key()
    {
        // At Trace level the quietest lines are captured as well. At a higher level a leak in a
        // debug line would go unnoticed.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Trace" });
        var me = await TestPlayer.RegisterAsync(server.Http);
        var registration = await me.RegisterPushAsync();
        await using (var stream = await PushStreamReader.OpenAsync(server.Http, me.Token, registration))
        {
            await Expect.OperatorSendAsync(server.Http, "hello");
            // Waits until the message has come through the stream, so that the delivery has run
            // before the stream is closed and the logs are read.
            await stream.NextAsync();
        }
        // The wrong secret is the right one with a letter added. If the server logged the refused
        // value, the search for the right secret would find it too. The wrong operator key below
        // works the same way.
        await server.Http.PostAsJsonAsync(Routes.Sessions, new SignInRequest(me.Id, me.Secret + "x"), ContractsJsonContext.Default.SignInRequest);
        // The continuation completes whether the helper's task succeeded or failed, so an
        // assertion inside it over the refused key does not end this test.
        await Expect.OperatorSendAsync(server.Http, "x", key: TestServer.OperatorKey + "x").ContinueWith(_ => { }, TaskScheduler.Default);
        server.Time.Advance(TimeSpan.FromHours(1));
        await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)); // an expired token

        var logs = string.Join("\n", server.Logs.Lines);
        Assert.Contains("push message", logs, StringComparison.Ordinal); // the logs did capture the run
        // The second dot-separated part of the token is searched for by itself, which also catches
        // a token logged in pieces or without its last part.
        foreach (var secret in new[] { me.Secret, me.Token, me.Token.Split('.')[1], registration, TestServer.OperatorKey, TestServer.SigningKey })
            Assert.DoesNotContain(secret, logs, StringComparison.Ordinal);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_bad_bearer_token_writes_one_debug_line_and_nothing_louder()
    {
        await using var server = await TestServer.StartAsync();
        var me = await TestPlayer.RegisterAsync(server.Http);
        // Remembers where the log stood, so that lines from the start and the registration are not
        // blamed on the bad request.
        var before = server.Logs.Lines.Count;
        var request = me.Request(HttpMethod.Get, Routes.Me);
        // Swaps the last three characters of a real token, so the length and the leading parts
        // stay as issued and only the end is wrong.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", me.Token[..^3] + "abc");
        await Expect.ProblemAsync(await server.Http.SendAsync(request), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);

        var lines = server.Logs.Lines.Skip(before).Where(l => !l.StartsWith("Debug Npgsql", StringComparison.Ordinal)).ToArray();
        // A line passes if it is Debug or Trace, or if it comes from the framework's own hosting
        // or routing categories. Anything else at Information or above fails the test.
        Assert.DoesNotContain(lines, l => !l.StartsWith("Debug ", StringComparison.Ordinal) && !l.StartsWith("Trace ", StringComparison.Ordinal)
            && !l.Contains("Microsoft.AspNetCore.Hosting.Diagnostics", StringComparison.Ordinal) && !l.Contains("Microsoft.AspNetCore.Routing", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("bearer token refused", StringComparison.Ordinal));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task The_server_serves_an_OpenAPI_document_naming_every_route()
    {
        await using var server = await TestServer.StartAsync();
        var response = await server.Http.GetAsync("/openapi/v1.json");
        await Expect.StatusAsync(response, HttpStatusCode.OK);
        using var document = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var paths = document.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        // Collects the route constants by reflection: literal strings that begin with a slash,
        // which leaves out header names. A route constant added later is checked here without a
        // change to this test.
        var routes = typeof(Routes).GetFields().Where(f => f.IsLiteral && f.GetRawConstantValue() is string value && value.StartsWith('/'))
            .Select(f => (string)f.GetRawConstantValue()!).ToArray();
        // Assert.All passes on an empty array, so this guards against a filter that finds nothing.
        Assert.NotEmpty(routes);
        Assert.All(routes, route => Assert.Contains(route, paths));
        var post = document.RootElement.GetProperty("paths").GetProperty(Routes.ScoresTemplate).GetProperty("post");
        Assert.True(post.TryGetProperty("requestBody", out _)); // bodies are described too
    }
}
