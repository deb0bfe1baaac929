using BenchmarkDotNet.Running;

namespace HoopHop.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher, or with <c>--window</c> the frame times in a real window.</summary>
    public static int Main(string[] args)
    {
        if (args is ["--window"]) return WindowFrames.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
