namespace HoopHop.Platform;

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

    public static void Debug(string line) => DebugSink(line);

    public static void Warn(string line) => Errors.WriteLine(OneLine(line));

    /// <summary>
    /// A warning as one line of sane length: line breaks and control characters (from a path or a
    /// file's content) become spaces, and anything past <paramref name="maxLength"/> is cut.
    /// </summary>
    public static string OneLine(string text, int maxLength = 600)
    {
        ArgumentNullException.ThrowIfNull(text);
        int length = Math.Min(text.Length, maxLength);
        var chars = new char[length + (text.Length > maxLength ? 1 : 0)];
        for (int i = 0; i < length; i++)
        {
            chars[i] = char.IsControl(text[i]) ? ' ' : text[i];
        }
        if (text.Length > maxLength) chars[length] = '…';
        return new string(chars);
    }
}
