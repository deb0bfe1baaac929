using System.ComponentModel;
using System.Diagnostics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Services;

/// <summary>
/// Opens links with the system's opener (<c>xdg-open</c>, <c>open</c> on macOS, <c>explorer</c> on
/// Windows), found on PATH and started directly with the link as its one argument, never through a
/// shell. Only a link that <see cref="WebLink"/> passes is opened; anything else is refused with one
/// line and nothing is started.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public static string OpenerName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        if (!WebLink.IsOpenable(url, out string why))
        {
            GameLog.Warn($"{GameLog.Name}: not opening the link \"{GameLog.OneLine(url, 200)}\": {why}.");
            return;
        }
        ThreadPool.QueueUserWorkItem(_ => Start(url));
    }

    private static void Start(string url)
    {
        string? opener = FindOnPath(OpenerName);
        if (opener is null)
        {
            GameLog.Warn($"{GameLog.Name}: cannot open links: no {OpenerName} found on PATH.");
            return;
        }
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            GameLog.Warn($"{GameLog.Name}: cannot open links with {opener} ({e.Message}).");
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
