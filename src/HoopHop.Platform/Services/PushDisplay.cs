using System.Globalization;
using System.Text;
using System.Threading.Channels;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Services;

/// <summary>The desktop's own notifications (a notification service of the session), as a push message is shown.</summary>
public interface IDesktopNotifications
{
    /// <summary>Shows a notification; false, with its reason, when the desktop could not. Never throws.</summary>
    Task<(bool Shown, string Why)> ShowAsync(string title, string body, CancellationToken cancel);
}

/// <summary>
/// Shows each push message the game receives as the desktop shows one: its own notification when
/// it has a notification service, otherwise the platform's brief banner over the menu. The work is
/// done on a worker, in arrival order; the main thread only hands the message over. A desktop that
/// cannot show notifications costs one line for the run.
/// </summary>
public sealed class PushDisplay : IDisposable
{
    public const int MaxTitleLength = 80;
    public const int MaxBodyLength = 240;
    private const int MaxWaiting = 16;

    private readonly IDesktopNotifications? desktop;
    private readonly NoticeBoard notices;
    private readonly Channel<(string Title, string Body)> queue =
        Channel.CreateBounded<(string, string)>(new BoundedChannelOptions(MaxWaiting) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly Task worker;
    private bool told;

    /// <param name="desktop">The desktop's notifications; null where there are none (every message then is a banner).</param>
    public PushDisplay(IDesktopNotifications? desktop, NoticeBoard notices)
    {
        ArgumentNullException.ThrowIfNull(notices);
        this.desktop = desktop;
        this.notices = notices;
        worker = Task.Run(Work);
    }

    /// <summary>Hands a received message to the worker; the main thread, never blocking.</summary>
    public void Show(PushMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string title = Clean(message.Notification?.Title, MaxTitleLength);
        string body = Clean(message.Notification?.Body, MaxBodyLength);
        if (title.Length == 0)
        {
            if (body.Length == 0) return;
            title = GameLog.Name;
        }
        queue.Writer.TryWrite((title, body));
    }

    private async Task Work()
    {
        try
        {
            await foreach (var (title, body) in queue.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                var (shown, why) = desktop is null ? (false, "this system has none") : await desktop.ShowAsync(title, body, stop.Token).ConfigureAwait(false);
                if (shown) continue;
                if (!told)
                {
                    told = true;
                    GameLog.Warn($"{GameLog.Name}: no desktop notifications ({GameLog.OneLine(why, 200)}): push messages show as a banner over the menu.");
                }
                notices.Post(new ScreenNotice(title, body.Length > 0 ? body : null));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One line of at most <paramref name="max"/> characters: control characters become spaces, runs of blanks one space, invisible format marks go.</summary>
    public static string Clean(string? text, int max)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var clean = new StringBuilder(Math.Min(text.Length, max + 1));
        bool blank = false;
        foreach (var rune in text.EnumerateRunes())
        {
            // Direction overrides and other invisible marks go; the joiners that shape a script stay.
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format && rune.Value is not (0x200C or 0x200D)) continue;
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune))
            {
                blank = clean.Length > 0;
                continue;
            }
            if (blank) clean.Append(' ');
            blank = false;
            if (clean.Length + rune.Utf16SequenceLength > max)
            {
                if (clean.Length > 0 && clean[^1] == ' ') clean.Length--;
                clean.Append('\u2026');
                break;
            }
            clean.Append(rune.ToString());
        }
        return clean.ToString();
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        stop.Cancel();
        GameLog.Settle(worker, "showing push messages", TimeSpan.FromSeconds(1));
        stop.Dispose();
    }
}
