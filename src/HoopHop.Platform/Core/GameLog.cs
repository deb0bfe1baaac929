namespace HoopHop.Platform;

/// <summary>The debug log and the one-line warnings of the game.</summary>
public static class GameLog
{
    /// <summary>Where debug lines go; tests replace it to read them back.</summary>
    public static Action<string> DebugSink { get; set; } = line => Console.WriteLine(line);

    public static TextWriter Errors { get; set; } = Console.Error;

    public static void Debug(string line) => DebugSink(line);

    public static void Warn(string line) => Errors.WriteLine(line);
}
