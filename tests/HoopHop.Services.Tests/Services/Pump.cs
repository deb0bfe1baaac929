using HoopHop.Platform.Core;
namespace HoopHop.Tests.Services;

/// <summary>Waits for the local services' workers, running the main-thread hand-over meanwhile as frames would.</summary>
internal static class Pump
{
    public static void Until(Func<bool> done, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            MainThread.RunPending();
            if (done()) return;
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what);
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
