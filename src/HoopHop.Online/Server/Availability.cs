using HoopHop.Platform.Core;

namespace HoopHop.Online.Server;

/// <summary>
/// Whether the server answers, as every part of the client sees it: one line when it stops
/// answering (or answers as no game-services server would) and one when it answers again, however
/// many requests fail meanwhile; a new line only when the kind of failure changes.
/// </summary>
internal sealed class Availability(string address)
{
    private int said;

    public bool IsDown => Volatile.Read(ref said) != (int)ApiFault.None;

    public void Failed(string why, ApiFault fault = ApiFault.Unanswered)
    {
        if (fault == ApiFault.None) fault = ApiFault.Unanswered;
        if (Interlocked.Exchange(ref said, (int)fault) == (int)fault) return;
        GameLog.Warn(fault switch
        {
            ApiFault.NotHoopHop => $"{GameLog.Name} online: the address {address} does not look like a HoopHop server ({why}); the game goes on offline, posts wait in the queue.",
            ApiFault.TooLarge => $"{GameLog.Name} online: the server at {address} sent {why}; dropped, the game goes on and asks again later.",
            ApiFault.Unreadable => $"{GameLog.Name} online: the server at {address} sent an answer the game cannot read ({why}); the game goes on and asks again later.",
            _ => $"{GameLog.Name} online: the server at {address} does not answer ({why}); the game goes on, posts wait in the queue.",
        });
    }

    public void Answered()
    {
        if (Interlocked.Exchange(ref said, (int)ApiFault.None) != (int)ApiFault.None)
            GameLog.Warn($"{GameLog.Name} online: the server at {address} answers again.");
    }

    /// <summary>Notes what an answer says of the server; returns the result unchanged.</summary>
    public ApiResult<T> Note<T>(ApiResult<T> result)
    {
        if (result.Status == ApiStatus.Unavailable) Failed(result.Why, result.Fault);
        else Answered();
        return result;
    }
}
