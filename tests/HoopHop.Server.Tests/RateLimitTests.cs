/*
 * Tests the two limits on incoming requests: score posts per player and registrations per address.
 * Each test lowers the limit through settings, sends more requests than it allows, and checks the
 * refusals for their status, reason and retry time. The row count in the database then confirms
 * that only the accepted requests left a trace.
 */
using System.Net;
using HoopHop.Contracts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

public sealed class RateLimitTests
{
    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_thousand_posts_a_second_from_one_player_are_mostly_refused_and_only_the_answered_ones_count()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["RateLimits:PlayerBurst"] = "30",
            ["RateLimits:PlayerPerSecond"] = "5",
        });
        var me = await TestPlayer.RegisterAsync(server.Http);
        var other = await TestPlayer.RegisterAsync(server.Http);
        server.Time.Advance(TimeSpan.FromHours(1));
        // The clock has just moved an hour, which outlasts the token from the registration, so the
        // posts need a fresh one.
        me.Token = await TestPlayer.SignInAsync(server.Http, me.Id, me.Secret);
        var before = await server.ScalarAsync<long>("select count(*) from score_posts");
        // Starts all the posts without waiting for an answer in between, so they draw on the same
        // allowance together.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => me.PostScoreRawAsync(3)));
        var accepted = statuses.Count(r => r.StatusCode == HttpStatusCode.OK);
        var limited = statuses.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToArray();
        // Leaves no room for a third outcome: a single server error or refused token would make
        // the sum fall short of 1000.
        Assert.Equal(1000, accepted + limited.Length);
        // The upper bound of 60 is the burst of 30 plus 30 more, which is six seconds of refill at
        // 5 per second.
        Assert.InRange(accepted, 1, 60); // the burst and what refills while they arrive
        await Expect.ProblemAsync(limited[0], HttpStatusCode.TooManyRequests, Reasons.RateLimited);
        Assert.NotNull(limited[0].Headers.RetryAfter);
        Assert.Equal(before + accepted, await server.ScalarAsync<long>("select count(*) from score_posts"));
        // Another player is not held up by it.
        await other.PostScoreOkAsync(4);
    }

    [SystemTheory(DebianPackage.Postgresql)]
    // balancers named, X-Forwarded-For sent on each registration -> how many of six are accepted
    [InlineData("", "rotating", 3)]          // the header from anyone else is ignored: all count for 127.0.0.1
    [InlineData("127.0.0.1", "rotating", 6)] // behind a named balancer, each player's own address counts
    [InlineData("127.0.0.1", "same", 3)]
    [InlineData("127.0.0.1", "none", 3)]
    public async Task Registrations_are_limited_per_hour_per_address_seen_through_named_balancers_only(string balancer, string forwarded, int accepted)
    {
        var settings = new Dictionary<string, string?> { ["RateLimits:RegistrationsPerHour"] = "3" };
        if (balancer.Length > 0)
            settings["Network:Balancers:0"] = balancer;
        await using var server = await TestServer.StartAsync(settings: settings);
        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 6; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, Routes.Accounts);
            // "rotating" gives the six requests six different addresses, ending in 10 to 15, and
            // "same" repeats one. With "none" there is no header, so only the address of the
            // connection is left to count.
            if (forwarded != "none")
                request.Headers.Add("X-Forwarded-For", forwarded == "same" ? "203.0.113.7" : $"203.0.113.{i + 10}");
            answers.Add(await server.Http.SendAsync(request));
        }
        Assert.Equal(accepted, answers.Count(a => a.StatusCode == HttpStatusCode.Created));
        if (accepted < 6)
        {
            var refused = answers.First(a => a.StatusCode != HttpStatusCode.Created);
            await Expect.ProblemAsync(refused, HttpStatusCode.TooManyRequests, Reasons.RateLimited);
            // A missing header or one without a delta makes this comparison false, so it fails the
            // test as well.
            Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromMinutes(1)); // the next one only minutes later
        }
        // Refused registrations must not have created a player row.
        Assert.Equal((long)accepted, await server.ScalarAsync<long>("select count(*) from players"));
    }
}
