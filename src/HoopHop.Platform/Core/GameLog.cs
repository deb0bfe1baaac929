using System.Globalization;
using System.Text;

namespace HoopHop.Platform.Core;

/// <summary>
/// The game's one log: the debug lines (stdout) and the one-line warnings (stderr). Every part of
/// the game writes its warnings here, through <see cref="Warn"/> or, where a part takes a writer,
/// <see cref="Writer"/>; each line starts with the game's name ("HoopHop: ..." or "HoopHop store: ...",
/// the name put in front where a line lacks it) and is one printable line. Tests read the warnings
/// back by setting <see cref="Errors"/> (HoopHop.Testing's CapturedWarnings) and the debug lines by
/// setting <see cref="DebugSink"/>.
/// </summary>
public static class GameLog
{
    /// <summary>
    /// The game's name, as the engine's messages and threads begin with it ("&lt;name&gt; store: ...").
    /// The game sets it first thing at start.
    /// </summary>
    public static string Name { get; set; } = "game";

    /// <summary>Where debug lines go; tests replace it to read them back.</summary>
    public static Action<string> DebugSink { get; set; } = line => Console.WriteLine(line);

    /// <summary>Where warnings go: stderr; tests replace it to read them back.</summary>
    public static TextWriter Errors { get; set; } = Console.Error;

    /// <summary>
    /// A writer onto the warnings, for the parts that take one: each line written to it is a
    /// <see cref="Warn"/>, sent wherever <see cref="Errors"/> points at that moment.
    /// </summary>
    public static TextWriter Writer { get; } = TextWriter.Synchronized(new WarningWriter());

    /// <summary>A debug line, made one printable line whatever it carries from outside.</summary>
    public static void Debug(string line) => DebugSink(OneLine(line));

    /// <summary>A warning: one printable line, starting with the game's name.</summary>
    public static void Warn(string line)
    {
        string shown = OneLine(line);
        if (!shown.StartsWith(Name, StringComparison.Ordinal)) shown = Name + ": " + shown;
        Errors.WriteLine(shown);
    }

    /// <summary>
    /// Waits for <paramref name="task"/>, whose failure nothing else would see, and gives that failure
    /// one line ("&lt;name&gt;: &lt;what&gt; failed: &lt;why&gt;"); one cancelled on purpose has none. True
    /// when it ended without a failure.
    /// </summary>
    public static bool Settle(Task task, string what) => Settle(task, what, Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="Settle(Task, string)"/>, waiting at most <paramref name="patience"/>: a task still running then is left to finish alone.</summary>
    public static bool Settle(Task task, string what, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return task.Wait(patience);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(static inner => inner is OperationCanceledException))
        {
            return true; // stopped on purpose: no failure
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

    /// <summary>Each line written becomes one warning; a line is sent once its end is written.</summary>
    private sealed class WarningWriter : TextWriter
    {
        private readonly StringBuilder pending = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n') Flush();
            else if (value != '\r') pending.Append(value);
        }

        public override void WriteLine(string? value)
        {
            pending.Append(value);
            Flush();
        }

        public override void Flush()
        {
            if (pending.Length == 0) return;
            string line = pending.ToString();
            pending.Clear();
            Warn(line);
        }
    }
}
