using System.Net;
using System.Net.Http.Json;
using System.Reflection;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests.Daily;

/// <summary>The server with the game's own verifier, as the build puts it beside the server, on runs the game recorded.</summary>
public sealed class RealVerifierTests
{
    private static readonly string Verifier = typeof(RealVerifierTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "Verifier").Value!;

    [SystemFact(DebianPackage.Postgresql)]
    public async Task The_games_verifier_keeps_a_recorded_runs_score_and_refuses_the_forged_ones()
    {
        var run = DailyRuns.Record(DailyServer.Today, throws: 3);
        var shorter = DailyRuns.Record(DailyServer.Today, throws: 1);
        var other = DailyRuns.Record(DailyServer.Today, throws: 2);
        var yesterdays = DailyRuns.Record(DailyServer.Today.AddDays(-1), throws: 3);
        // A byte added to a replay makes it malformed (it carries its length), so new bytes of the same run come from a frame more on the menu.
        var again = DailyRuns.Record(DailyServer.Today, throws: 3, idleFrames: 2);
        Assert.True(run.Score > shorter.Score, $"the recorded throws land: {run.Score} after {run.Throws} throws, {shorter.Score} after {shorter.Throws}");

        await using var server = await DailyServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["Daily:VerifierPath"] = Verifier,
            ["Daily:VerifyTimeout"] = "00:01:00", // a loaded machine: the bound is tried by the tests of the fake
        });
        var (player, cheat, copier) = (await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http), await TestPlayer.RegisterAsync(server.Http));
        var replay = Convert.ToBase64String(run.Replay);

        var honest = await player.PostPendingAsync(run.Score, replay);
        Assert.Equal(new DailyPostResponse(honest, "2026-03-04", DailyPostStatus.Verified, run.Score, null), await player.DecidedAsync(honest, seconds: 90));

        var forged = new (long Score, byte[] Replay, string Reason)[]
        {
            (run.Score + 1, again.Replay, Reasons.ReplayScoreMismatch),                               // more than the run reached (the same run in new bytes)
            (shorter.Score + 500, shorter.Replay, Reasons.ReplayScoreMismatch),                     // more than a shorter run reached
            (run.Score, other.Replay, Reasons.ReplayScoreMismatch),                                 // other inputs, this run's score
            (run.Score, run.Replay[..(run.Replay.Length / 2)], Reasons.ReplayMalformed),            // cut short
            (yesterdays.Score, yesterdays.Replay, Reasons.WrongDay),                                // yesterday's run posted as today's
        };
        var posts = new List<(Guid Post, string Reason)>();
        foreach (var (score, bytes, reason) in forged)
            posts.Add((await cheat.PostPendingAsync(score, Convert.ToBase64String(bytes)), reason));
        foreach (var (post, reason) in posts)
            Assert.Equal((DailyPostStatus.Refused, reason), await ReasonAsync(cheat, post));

        // Another player's run posted again: as it is, packed another way (stored, not deflated), and with a byte more.
        foreach (var bytes in new[] { run.Replay, Stored(run.Replay), [.. run.Replay, 0] })
        {
            var copy = await copier.PostDailyAsync(run.Score, Convert.ToBase64String(bytes));
            await Expect.StatusAsync(copy, HttpStatusCode.OK);
            Assert.Equal(Reasons.ReplayReused, (await copy.Content.ReadFromJsonAsync(ContractsJsonContext.Default.DailyPostResponse))!.Reason);
        }

        var top = await player.DailyTopAsync();
        Assert.Equal([(player.Id, run.Score)], top.Entries.Select(e => (e.PlayerId, e.Score)));
    }

    /// <summary>The same replay with its body stored as it is: "HHRP", version, packing 0, the length as a varint, the body.</summary>
    private static byte[] Stored(byte[] replay)
    {
        Assert.Equal(1, replay[5]); // the game deflates a run's body
        var at = 6;
        while ((replay[at++] & 0x80) != 0)
        {
        }
        using var inflate = new System.IO.Compression.DeflateStream(new MemoryStream(replay[at..]), System.IO.Compression.CompressionMode.Decompress);
        using var body = new MemoryStream();
        inflate.CopyTo(body);
        var stored = new List<byte>(replay[..5]) { 0 };
        for (var length = (uint)body.Length; ; length >>= 7)
        {
            if (length < 0x80)
            {
                stored.Add((byte)length);
                break;
            }
            stored.Add((byte)(length | 0x80));
        }
        stored.AddRange(body.ToArray());
        return [.. stored];
    }

    private static async Task<(string, string?)> ReasonAsync(TestPlayer player, Guid post)
    {
        var standing = await player.DecidedAsync(post, seconds: 90);
        return (standing.Status, standing.Reason);
    }
}
