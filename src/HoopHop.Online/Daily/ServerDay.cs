using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;

namespace HoopHop.Online.Daily;

/// <summary>
/// The day as the server's clock has it: the server is asked for its time at start and again now
/// and then, and the gap between its clock and this machine's is kept, so a machine whose clock is
/// wrong still plays the server's day. Until the server has answered, the day is this machine's
/// (UTC). Any thread.
/// </summary>
internal sealed class ServerDay(ServerApi api, Availability availability, OnlineSettings settings, TimeProvider clock)
{
    private long offsetTicks;
    private volatile bool heard;
    private bool refusalSaid;

    /// <summary>True once the server has told its time.</summary>
    public bool IsKnown => heard;

    /// <summary>How far the server's clock is ahead of this machine's (behind when negative).</summary>
    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));

    public DateOnly Today(DateTimeOffset localNow) => DailyCourse.DayOf(heard ? Shifted(localNow, Offset) : localNow);

    /// <summary>Asks the server for its time until the game quits: at once, then every refresh; after a failure, at the back-off's pace.</summary>
    public async Task KeepAsync(CancellationToken stop)
    {
        for (int failures = 0; !stop.IsCancellationRequested;)
        {
            var sentAt = clock.GetUtcNow();
            var answer = availability.Note(await api.DailyTodayAsync(stop).ConfigureAwait(false));
            TimeSpan pause;
            if (answer.IsOk && Read(answer.Value!) is { } serverTime)
            {
                var answeredAt = clock.GetUtcNow();
                // The server read its clock somewhere between the ask and the answer: the middle is the best guess.
                Heard(serverTime, sentAt + (answeredAt - sentAt) / 2);
                failures = 0;
                pause = settings.DailyClockRefresh;
            }
            else if (answer.Status == ApiStatus.Refused)
            {
                // A server without the daily course (an older one) will not have it in a moment: asked again at the refresh.
                if (!refusalSaid)
                    GameLog.Warn($"{GameLog.Name} daily: the server at {api.Address} does not give its day ({answer.Why}); the daily course plays this machine's day.");
                refusalSaid = true;
                pause = settings.DailyClockRefresh;
            }
            else
            {
                pause = Retries.Pause(settings, failures++, answer.RetryAfter);
            }
            await Task.Delay(pause, clock, stop).ConfigureAwait(false);
        }
    }

    /// <summary>The server's time at <paramref name="localAt"/> of this machine's clock.</summary>
    public void Heard(DateTimeOffset serverTime, DateTimeOffset localAt)
    {
        Interlocked.Exchange(ref offsetTicks, serverTime.UtcTicks - localAt.UtcTicks);
        heard = true;
    }

    /// <summary>The server's time from its answer, or null (with one line) when the answer contradicts itself.</summary>
    private DateTimeOffset? Read(DailyTodayResponse today)
    {
        if (DailyCourse.TryParseWire(today.Day, out var day) && day == DailyCourse.DayOf(today.ServerTime)) return today.ServerTime;
        availability.Failed($"today's day \"{GameLog.OneLine(today.Day, 40)}\" is not the day of its own time {today.ServerTime:O}", ApiFault.Unreadable);
        return null;
    }

    /// <summary><paramref name="local"/> moved by <paramref name="offset"/>, held to the calendar's ends whatever a server said.</summary>
    private static DateTimeOffset Shifted(DateTimeOffset local, TimeSpan offset)
    {
        long ticks = local.UtcTicks;
        long room = offset.Ticks >= 0 ? DateTimeOffset.MaxValue.UtcTicks - ticks : DateTimeOffset.MinValue.UtcTicks - ticks;
        long moved = offset.Ticks >= 0 ? Math.Min(offset.Ticks, room) : Math.Max(offset.Ticks, room);
        return new DateTimeOffset(ticks + moved, TimeSpan.Zero);
    }
}
