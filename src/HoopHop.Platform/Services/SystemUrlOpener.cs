using System.ComponentModel;
using System.Diagnostics;

namespace HoopHop.Platform.Services;

/// <summary>
/// Opens links with the system's opener (<c>xdg-open</c>, <c>open</c> on macOS, <c>explorer</c> on
/// Windows), found on PATH and started directly with the link as its one argument, never through a
/// shell. Only absolute http and https links made of plain URL characters are opened; anything else
/// is refused with one line and nothing is started.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    // Letters, digits and these; no quotes, spaces, control characters, '$', ';', '|', '&', '`', '(', ')', '<', '>', '\\' and the like.
    private const string AllowedPunctuation = "-._~:/?#[]@%=+,";

    public static string OpenerName =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        if (!IsOpenable(url, out string why))
        {
            GameLog.Warn($"HoopHop: not opening the link \"{GameLog.OneLine(url, 200)}\": {why}.");
            return;
        }
        ThreadPool.QueueUserWorkItem(_ => Start(url));
    }

    /// <summary>True for an absolute http or https link that is safe to hand to the opener.</summary>
    public static bool IsOpenable(string? url, out string why)
    {
        if (string.IsNullOrEmpty(url))
        {
            why = "it is empty";
            return false;
        }
        foreach (char c in url)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !AllowedPunctuation.Contains(c))
            {
                why = "it holds a character that a link to open may not have";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(uri.Host))
        {
            why = "only absolute http and https links are opened";
            return false;
        }
        why = "";
        return true;
    }

    private static void Start(string url)
    {
        string? opener = FindOnPath(OpenerName);
        if (opener is null)
        {
            GameLog.Warn($"HoopHop: cannot open links: no {OpenerName} found on PATH.");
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
            GameLog.Warn($"HoopHop: cannot open links with {opener} ({e.Message}).");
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
