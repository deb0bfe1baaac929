using HoopHop.Platform.Core;

namespace HoopHop.Online.Server;

/// <summary>
/// Whether the server answers, as every part of the client sees it: one line when it stops
/// answering (or answers as no game-services server would) and one when it answers again, however
/// many requests fail meanwhile; a new line only when the kind of failure changes. An answer that
/// comes but is of no use (too large, unreadable) is said once per kind, until the server has been
/// away and is back.
/// </summary>
internal sealed class Availability(string address)
{
    /// <summary>A server that fails the same way again this soon after it was said is not said again (it flaps: some requests go through).</summary>
    private static readonly TimeSpan QuietFor = TimeSpan.FromMinutes(5);

    private readonly Lock gate = new();
    private readonly HashSet<ApiFault> contentSaid = [];
    private ApiFault down;
    private ApiFault lastSaid;
    private long lastSaidAt;
    private bool downSaid;

    public bool IsDown
    {
        get
        {
            lock (gate) return down != ApiFault.None;
        }
    }

    public void Failed(string why, ApiFault fault = ApiFault.Unanswered)
    {
        string line;
        lock (gate)
        {
            if (fault is ApiFault.TooLarge or ApiFault.Unreadable)
            {
                if (!contentSaid.Add(fault)) return;
                line = fault == ApiFault.TooLarge
                    ? $"{GameLog.Name} online: the server at {address} sent {why}; dropped, the game goes on and asks again later."
                    : $"{GameLog.Name} online: the server at {address} sent an answer the game cannot read ({why}); the game goes on and asks again later.";
            }
            else
            {
                if (fault == ApiFault.None) fault = ApiFault.Unanswered;
                if (down == fault) return;
                down = fault;
                long now = Environment.TickCount64;
                if (fault == lastSaid && now - lastSaidAt < QuietFor.TotalMilliseconds)
                {
                    downSaid = false;
                    return;
                }
                lastSaid = fault;
                lastSaidAt = now;
                downSaid = true;
                line = fault == ApiFault.NotHoopHop
                    ? $"{GameLog.Name} online: the address {address} does not look like a HoopHop server ({why}); the game goes on offline, posts wait in the queue."
                    : $"{GameLog.Name} online: the server at {address} does not answer ({why}); the game goes on, posts wait in the queue.";
            }
        }
        GameLog.Warn(line);
    }

    public void Answered()
    {
        lock (gate)
        {
            if (down == ApiFault.None) return;
            down = ApiFault.None;
            contentSaid.Clear();
            if (!downSaid) return;
            downSaid = false;
        }
        GameLog.Warn($"{GameLog.Name} online: the server at {address} answers again.");
    }

    /// <summary>Notes what an answer says of the server; returns the result unchanged.</summary>
    public ApiResult<T> Note<T>(ApiResult<T> result)
    {
        // A fault the client found says what it found; a failure of the server's says its status and words.
        if (result.Status == ApiStatus.Unavailable) Failed(result.Fault is ApiFault.Unanswered ? result.Why : result.Detail, result.Fault);
        else Answered();
        return result;
    }
}
