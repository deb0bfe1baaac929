using HoopHop.Platform.Core;

namespace HoopHop.Online.Tests;

/// <summary>
/// The game's log as these tests read it: every warning line of the process since the first use,
/// kept in memory. The tests run one at a time, so the lines since a mark are one test's own.
/// </summary>
internal static class GameLines
{
    private static readonly StringWriter Text = new();
    private static readonly TextWriter Writer = TextWriter.Synchronized(Text);

    static GameLines() => GameLog.Errors = Writer;

    /// <summary>Where the log is written; a game's data folder reports there too.</summary>
    public static TextWriter Errors => Writer;

    /// <summary>A place in the log to read from.</summary>
    public static int Mark()
    {
        lock (Writer) return Text.GetStringBuilder().Length;
    }

    public static string[] Since(int mark)
    {
        lock (Writer) return Text.GetStringBuilder().ToString(mark, Text.GetStringBuilder().Length - mark).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
