using System.ComponentModel;
using System.Diagnostics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Services;

/// <summary>
/// Opens links with the system's opener (<c>xdg-open</c>, <c>open</c> on macOS, <c>explorer</c> on
/// Windows), found on PATH and started directly with the link as its one argument, never through a
/// shell. Only a link that <see cref="WebLink"/> passes is opened; anything else is refused with one
/// line and nothing is started. A link that cannot open (no opener, or the opener fails within
/// <see cref="AnswerSeconds"/>) says so on screen, briefly, and is put on the clipboard, so the
/// player can paste it into a browser.
/// </summary>
public sealed class SystemUrlOpener(NoticeBoard? notices = null) : IUrlOpener
{
    public const string CouldNotOpen = "The link could not open";
    public const string OnTheClipboard = "It is on the clipboard: ";

    /// <summary>How long the opener is watched for a failure; one still running then is taken to have opened the page.</summary>
    public const double AnswerSeconds = 10;

    public static string OpenerName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        if (!WebLink.IsOpenable(url, out string why))
        {
            GameLog.Warn($"{GameLog.Name}: not opening the link \"{GameLog.OneLine(url, 200)}\": {why}.");
            // Not a link: nothing of it goes on the clipboard.
            notices?.Post(new ScreenNotice(CouldNotOpen));
            return;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (!Start(url)) notices?.Post(new ScreenNotice(CouldNotOpen, OnTheClipboard + url, url));
        });
    }

    private static bool Start(string url)
    {
        string? opener = FindOnPath(OpenerName);
        if (opener is null)
        {
            GameLog.Warn($"{GameLog.Name}: cannot open links: no {OpenerName} found on PATH.");
            return false;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            if (!process.WaitForExit(TimeSpan.FromSeconds(AnswerSeconds))) return true;
            // Windows' explorer answers 1 even when it opened the page.
            if (process.ExitCode == 0 || OperatingSystem.IsWindows()) return true;
            GameLog.Warn($"{GameLog.Name}: {opener} could not open the link (exit code {process.ExitCode}).");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            GameLog.Warn($"{GameLog.Name}: cannot open links with {opener} ({e.Message}).");
            return false;
        }
    }

    /// <summary>The opener in the first absolute PATH folder that has it; the working folder is never searched.</summary>
    private static string? FindOnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(folder)) continue;
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
