using System.Collections.Concurrent;

namespace HoopHop.Platform.Core;

/// <summary>
/// The hand-over to the main thread: services whose events arrive on their own threads post work
/// here, and the game loop runs it at the start of the next frame, before anything else of the frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static volatile int mainThreadId = -1;

    /// <summary>True on the thread that last ran the frame loop's hand-over.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>
    /// Runs what was posted so far, on the calling thread, which becomes the main thread. Work posted
    /// while this runs waits for the next call, so a service that keeps posting cannot hold a frame.
    /// A failing hand-over costs one line and does not stop the frame.
    /// </summary>
    public static void RunPending()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        if (Pending.IsEmpty) return;
        int count = Pending.Count;
        for (int i = 0; i < count && Pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                GameLog.Warn($"{GameLog.Name}: a service event failed on the main thread ({e.GetType().Name}: {e.Message}); the game goes on.");
            }
        }
    }
}
