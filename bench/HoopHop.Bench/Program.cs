using BenchmarkDotNet.Running;

namespace HoopHop.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher, with <c>--window</c> the frame times in a real window, with <c>--process KIND SECONDS</c> one process's cost.</summary>
    public static int Main(string[] args)
    {
        if (args is ["--window"]) return WindowFrames.Run();
        if (args is ["--flight", var what, var frames]) return FlightFrames.RunFrames(what, int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture));
        if (args is ["--process", var kind, var seconds]) return ProcessFigures.Run(kind, double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
