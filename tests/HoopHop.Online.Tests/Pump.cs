using HoopHop.Platform.Core;

namespace HoopHop.Online.Tests;

/// <summary>Waits for the client's workers, running the main-thread hand-over meanwhile as frames would.</summary>
internal static class Pump
{
    public static void Until(Func<bool> done, string what, double seconds = 20, Func<string>? context = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            MainThread.RunPending();
            if (done()) return;
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what + (context is null ? "" : "\n" + context()));
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs the hand-over for a while, for checks that something does not happen.</summary>
    public static void For(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            MainThread.RunPending();
            Thread.Sleep(5);
        }
        MainThread.RunPending();
    }
}
