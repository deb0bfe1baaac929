using System.Globalization;
using System.Text;

namespace HoopHop.Platform.Core;

/// <summary>The debug log and the one-line warnings of the game.</summary>
public static class GameLog
{
    /// <summary>
    /// The game's name, as the engine's messages and threads begin with it ("&lt;name&gt; store: ...").
    /// The game sets it first thing at start.
    /// </summary>
    public static string Name { get; set; } = "game";

    /// <summary>Where debug lines go; tests replace it to read them back.</summary>
    public static Action<string> DebugSink { get; set; } = line => Console.WriteLine(line);

    public static TextWriter Errors { get; set; } = Console.Error;

    /// <summary>A debug line, made one printable line whatever it carries from outside.</summary>
    public static void Debug(string line) => DebugSink(OneLine(line));

    public static void Warn(string line) => Errors.WriteLine(OneLine(line));

    /// <summary>
    /// Waits for <paramref name="task"/>, whose failure nothing else would see, and gives that failure
    /// one line ("&lt;name&gt;: &lt;what&gt; failed: &lt;why&gt;"). True when it succeeded.
    /// </summary>
    public static bool Settle(Task task, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            task.Wait();
            return true;
        }
        catch (AggregateException e)
        {
            Warn($"{Name}: {what} failed: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Text from outside (a path, a file's content, a message's sender, a setting) as one printable
    /// line of sane length: line breaks, tabs and every other control or invisible formatting
    /// character are written as escapes (<c>\n</c>, <c>\x1b</c>, <c>\u202e</c>), so nothing can start
    /// a forged line or reach the terminal as a command; past <paramref name="maxLength"/> characters
    /// the rest is cut and "…" stands for it.
    /// </summary>
    public static string OneLine(string? text, int maxLength = 600)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (IsPrintable(text) && text.Length <= maxLength) return text;
        var line = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int start = line.Length;
            if (pair) line.Append(c).Append(text[++i]);
            else AppendPrintable(line, c);
            if (line.Length > maxLength)
            {
                line.Length = start;
                line.Append('…');
                break;
            }
        }
        return line.ToString();
    }

    private static bool IsPrintable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (NeedsEscape(c)) return false;
        }
        return true;
    }

    private static void AppendPrintable(StringBuilder line, char c)
    {
        if (!NeedsEscape(c))
        {
            line.Append(c);
            return;
        }
        switch (c)
        {
            case '\n': line.Append("\\n"); break;
            case '\r': line.Append("\\r"); break;
            case '\t': line.Append("\\t"); break;
            default:
                if (c <= '\u00ff') line.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
                else line.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                break;
        }
    }

    /// <summary>Control characters, invisible formatting (direction overrides among them), line and paragraph separators, and a surrogate without its pair.</summary>
    private static bool NeedsEscape(char c)
    {
        if (c < ' ') return true;
        if (c < '\u007f') return false;
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
    }
}
