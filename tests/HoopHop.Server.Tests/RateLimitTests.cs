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
        me.Token = await TestPlayer.SignInAsync(server.Http, me.Id, me.Secret);
        var before = await server.ScalarAsync<long>("select count(*) from score_posts");
        var statuses = await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => me.PostScoreRawAsync(3)));
        var accepted = statuses.Count(r => r.StatusCode == HttpStatusCode.OK);
        var limited = statuses.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToArray();
        Assert.Equal(1000, accepted + limited.Length);
        Assert.InRange(accepted, 1, 60); // the burst and what refills while they arrive
        await Expect.ProblemAsync(limited[0], HttpStatusCode.TooManyRequests, Reasons.RateLimited);
        Assert.NotNull(limited[0].Headers.RetryAfter);
        Assert.Equal(before + accepted, await server.ScalarAsync<long>("select count(*) from score_posts"));
        // Another player is not held up by it.
        await other.PostScoreOkAsync(4);
    }

}
