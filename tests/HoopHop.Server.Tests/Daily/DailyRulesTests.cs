/*
 * Tests the daily rules as plain functions, with no server or database: which day takes posts at a
 * given moment, how a verifier's result is judged against a post, and how a replay's base64 is
 * decoded. Each theory feeds one function with rows of input and expected outcome. Judging and
 * decoding give either a value or a reason, so those tests compare the two as one pair.
 */
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Daily;

namespace HoopHop.Server.Tests.Daily;

public sealed class DailyRulesTests
{
    private static readonly DateOnly Day = new(2026, 3, 4);

    /// <summary>
    /// The grace ends just before its last minute is full: with 15 minutes, 3 March is open at
    /// 00:14:59 and closed at 00:15:00. With none, it closes at midnight itself. The grace reaches
    /// back one day only, so 2 March is closed at 00:05.
    /// </summary>
    [Theory]
    // now (UTC), post's day, grace minutes, takes posts
    [InlineData("2026-03-04T00:00:00Z", "2026-03-04", 15, true)]
    [InlineData("2026-03-04T23:59:59Z", "2026-03-04", 15, true)]
    [InlineData("2026-03-04T00:14:59Z", "2026-03-03", 15, true)]  // a run finished just before midnight
    [InlineData("2026-03-04T00:15:00Z", "2026-03-03", 15, false)]
    [InlineData("2026-03-04T00:00:00Z", "2026-03-03", 0, false)]
    [InlineData("2026-03-04T00:05:00Z", "2026-03-02", 15, false)]
    [InlineData("2026-03-04T23:59:00Z", "2026-03-05", 15, false)] // tomorrow's course is not out yet
    public void A_day_takes_posts_while_it_is_today_and_for_the_grace_after_it(string now, string day, int graceMinutes, bool takes)
    {
        // Asserted so that a mistyped day in a row fails here instead of going on as a default
        // date.
        Assert.True(DailyCourse.TryParseWire(day, out var postDay));
        Assert.Equal(takes, DailyRules.TakesPostsFor(postDay, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromMinutes(graceMinutes)));
    }

    /// <summary>
    /// Each row is judged as a post of 120 for 4 March with at most 1000 frames. The score must
    /// match exactly, so 119 and 121 both fail, and 1001 frames is the first count over. Known
    /// reasons from the verifier pass through unchanged, while an unknown or missing one becomes
    /// ReplayMalformed.
    /// </summary>
    public static TheoryData<string, VerifyResult, long?, string?> Replays => new()
    {
        { "reaches the posted score", new(true, null, "2026-03-04", 120, 10, 600, 3), 120, null },
        { "reaches less than posted", new(true, null, "2026-03-04", 119, 10, 600, 3), null, Reasons.ReplayScoreMismatch },
        { "reaches more than posted", new(true, null, "2026-03-04", 121, 10, 600, 3), null, Reasons.ReplayScoreMismatch },
        { "another day's course", new(true, null, "2026-03-03", 120, 10, 600, 3), null, Reasons.WrongDay },
        { "no readable day", new(true, null, "", 120, 10, 600, 3), null, Reasons.WrongDay },
        { "more frames than allowed", new(true, null, "2026-03-04", 120, 10, 1001, 3), null, Reasons.ReplayTooLong },
        { "refused as too fast", new(false, Reasons.ReplayTooFast, "", 0, 0, 0, 1), null, Reasons.ReplayTooFast },
        { "refused as malformed", new(false, Reasons.ReplayMalformed, "", 0, 0, 0, 1), null, Reasons.ReplayMalformed },
        { "refused as too long", new(false, Reasons.ReplayTooLong, "", 0, 0, 0, 1), null, Reasons.ReplayTooLong },
        { "refused with a reason unknown here", new(false, "score-implausible", "", 0, 0, 0, 1), null, Reasons.ReplayMalformed },
        { "refused without a reason", new(false, null, "", 0, 0, 0, 1), null, Reasons.ReplayMalformed },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_post_keeps_the_score_its_replay_reaches_only_when_it_agrees(string replay, VerifyResult result, long? verified, string? reason)
    {
        var verdict = DailyRules.Judge(Day, 120, result, maxFrames: 1000);
        // Assert.True is used for its message, which names the row and prints the verdict.
        Assert.True((verified, reason) == (verdict.VerifiedScore, verdict.Reason), $"{replay}: {verdict}");
    }

    /// <summary>
    /// The cap is four bytes. The texts of exactly four and of five bytes are both eight characters
    /// long, so length alone cannot part them and the decoded size must be checked. Empty text is
    /// malformed, not a replay of zero bytes.
    /// </summary>
    [Theory]
    [InlineData("", null, Reasons.ReplayMalformed)]
    [InlineData("not base64!", null, Reasons.ReplayMalformed)]
    [InlineData("AAEC", 3, null)]
    [InlineData("AAECAw==", 4, null)]     // exactly the cap
    [InlineData("AAECAwQ=", null, Reasons.ReplayTooLong)]
    [InlineData("AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8g", null, Reasons.ReplayTooLong)] // refused by its length alone
    public void A_replay_is_base64_of_at_most_the_cap(string base64, int? bytes, string? problem)
    {
        var replay = DailyReplay.Decode(base64, maxBytes: 4, out var why);
        // A refused replay is null, so its length compares as null beside the reason.
        Assert.Equal((bytes, problem), (replay?.Length, why));
    }
}
