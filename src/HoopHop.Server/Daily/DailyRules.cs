using HoopHop.Contracts;
using HoopHop.Contracts.Daily;

namespace HoopHop.Server.Daily;

/// <summary>What became of a replay: the score it reached, or the reason it was refused.</summary>
public readonly record struct Verdict(long? VerifiedScore, string? Reason, string Detail)
{
    public static Verdict Verified(long score) => new(score, null, "verified");

    public static Verdict Refused(string reason, string detail) => new(null, reason, detail);
}

/// <summary>The rules of the daily board: which days take posts, and what a replayed run must agree with.</summary>
public static class DailyRules
{
    /// <summary>The refusals a verifier may give; any other is taken as unreadable.</summary>
    private static readonly HashSet<string> VerifierReasons =
        [Reasons.ReplayMalformed, Reasons.ReplayTooLong, Reasons.ReplayTooFast, Reasons.ReplayTimedOut, Reasons.WrongDay];

    /// <summary>Today takes posts; yesterday still does for <paramref name="grace"/> after midnight UTC.</summary>
    public static bool TakesPostsFor(DateOnly day, DateTimeOffset now, TimeSpan grace)
    {
        var today = DailyCourse.DayOf(now);
        if (day == today)
            return true;
        var sinceMidnight = now.UtcDateTime - today.ToDateTime(TimeOnly.MinValue);
        return day == today.AddDays(-1) && sinceMidnight < grace;
    }

    /// <summary>
    /// Judges a post by what its replay reached: the replay must be for the post's day, within the
    /// frames allowed, and reach exactly the posted score. The score kept is the replay's.
    /// </summary>
    public static Verdict Judge(DateOnly postDay, long postedScore, VerifyResult result, int maxFrames)
    {
        if (!result.Ok)
        {
            var reason = result.Reason is { } r && VerifierReasons.Contains(r) ? r : Reasons.ReplayMalformed;
            return Verdict.Refused(reason, "the verifier refused the replay: " + (result.Reason ?? "no reason given"));
        }
        if (!DailyCourse.TryParseWire(result.Day, out var replayDay) || replayDay != postDay)
            return Verdict.Refused(Reasons.WrongDay, $"the replay is for {result.Day}, the post for {DailyCourse.ToWire(postDay)}");
        if (result.Frames > maxFrames)
            return Verdict.Refused(Reasons.ReplayTooLong, $"the replay ran {result.Frames} frames, more than {maxFrames}");
        if (result.Score != postedScore)
            return Verdict.Refused(Reasons.ReplayScoreMismatch, $"the replay reaches {result.Score}, the post says {postedScore}");
        return Verdict.Verified(result.Score);
    }
}
