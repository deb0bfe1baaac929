using HoopHop.Platform.Core;

namespace HoopHop.Testing;

/// <summary>Waits for the services' workers, running the main-thread hand-over meanwhile as frames would.</summary>
public static class Pump
{
    /// <param name="context">What to add to the failure, such as the lines written so far.</param>
    public static void Until(Func<bool> done, string what, double seconds = 20, Func<string>? context = null)
    {
        ArgumentNullException.ThrowIfNull(done);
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
