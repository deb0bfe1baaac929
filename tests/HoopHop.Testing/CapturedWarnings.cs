/*
 * Swaps the static warning writer for an in-memory one until disposal, so captures must be
 * disposed in reverse order of creation.
 */
using HoopHop.Platform.Core;
namespace HoopHop.Testing;

/// <summary>The one-line warnings, read back; restored at the end.</summary>
public sealed class CapturedWarnings : IDisposable
{
    private readonly TextWriter previous = GameLog.Errors;
    private readonly StringWriter text = new();

    public CapturedWarnings() => GameLog.Errors = TextWriter.Synchronized(text);

    public string[] Lines
    {
        get
        {
            // The synchronized writer locks on itself, so holding that lock keeps writes out
            // during the copy.
            lock (GameLog.Errors) return text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    public void Dispose() => GameLog.Errors = previous;
}
