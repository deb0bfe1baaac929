using HoopHop.Platform.Core;

namespace HoopHop.Online.Server;

/// <summary>
/// Whether the server answers, as every part of the client sees it: one line when it stops
/// answering and one when it answers again, however many requests fail meanwhile.
/// </summary>
internal sealed class Availability(string address, TextWriter errors)
{
    private int down;

    public bool IsDown => Volatile.Read(ref down) == 1;

    public void Failed(string why)
    {
        if (Interlocked.Exchange(ref down, 1) == 0)
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} online: the server at {address} does not answer ({why}); the game goes on, posts wait in the queue."));
    }

    public void Answered()
    {
        if (Interlocked.Exchange(ref down, 0) == 1)
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} online: the server at {address} answers again."));
    }

    /// <summary>Notes what an answer says of the server; returns the result unchanged.</summary>
    public ApiResult<T> Note<T>(ApiResult<T> result)
    {
        if (result.Status == ApiStatus.Unavailable) Failed(result.Why);
        else Answered();
        return result;
    }
}
