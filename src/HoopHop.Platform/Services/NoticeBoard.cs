namespace HoopHop.Platform.Services;

/// <summary>
/// A brief word the platform itself puts on screen (a link that could not open, a push message on a
/// desktop without a notification service), with the text it puts on the clipboard, if any.
/// </summary>
public sealed record ScreenNotice(string Title, string? Body = null, string? Clipboard = null);

/// <summary>
/// The platform's brief notices: posted from any thread, shown one after another, each for
/// <see cref="ShowSeconds"/> of real time, only while a screen that welcomes them is the one taking
/// the player's presses (the main menu, never a flight). A notice waits for such a screen; a few
/// wait at most, the oldest giving way. What a notice puts on the clipboard goes there at once.
/// </summary>
public sealed class NoticeBoard
{
    public const double ShowSeconds = 4;
    public const double FadeSeconds = 0.25;
    public const int MaxWaiting = 4;

    private readonly Lock gate = new();
    private readonly Queue<ScreenNotice> waiting = new(MaxWaiting + 1);
    private string? clipboard;
    private ScreenNotice? showing;
    private double shown;

    /// <summary>Queues <paramref name="notice"/>; any thread. The same notice twice in a row shows once.</summary>
    public void Post(ScreenNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        lock (gate)
        {
            if (notice.Clipboard is { } text) clipboard = text;
            if (notice == showing || (waiting.Count > 0 && waiting.Last() == notice)) return;
            waiting.Enqueue(notice);
            while (waiting.Count > MaxWaiting) waiting.Dequeue();
        }
    }

    /// <summary>
    /// On the main thread, once a frame: moves the showing notice on by <paramref name="realDelta"/>
    /// seconds when <paramref name="welcome"/>, and says what shows now, with its opacity from 0 to 1.
    /// </summary>
    internal ScreenNotice? Advance(double realDelta, bool welcome, out float opacity)
    {
        opacity = 0f;
        if (!welcome) return null;
        lock (gate)
        {
            if (showing is null)
            {
                if (!waiting.TryDequeue(out showing)) return null;
                shown = 0;
            }
            else
            {
                shown += Math.Max(0, realDelta);
            }
            if (shown >= ShowSeconds)
            {
                showing = null;
                return null;
            }
            opacity = (float)Math.Clamp(Math.Min(shown, ShowSeconds - shown) / FadeSeconds, 0, 1);
            return showing;
        }
    }

    /// <summary>The text a notice asked to put on the clipboard since the last call, once.</summary>
    internal string? TakeClipboard()
    {
        if (Volatile.Read(ref clipboard) is null) return null;
        lock (gate)
        {
            var text = clipboard;
            clipboard = null;
            return text;
        }
    }
}
