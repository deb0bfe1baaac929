using System.Diagnostics;
using Xunit.Abstractions;

namespace HoopHop.Tests.Window;

/// <summary>
/// The real game in a real window under Xvfb, looked at through its screenshot. Each case runs the
/// built game beside these tests under an X server of its own, with a temporary folder for its data
/// and pictures, so cases of different classes run side by side.
/// </summary>
public abstract class WindowCase(ITestOutputHelper output) : IDisposable
{
    protected string Folder { get; } = Directory.CreateTempSubdirectory("hoophop-window-").FullName;

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static string GameExecutable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "HoopHop.exe" : "HoopHop");

    /// <summary>
    /// Runs <paramref name="command"/> (the game, or a bash script that drives it) under an X server
    /// of its own, with one screen of <paramref name="screen"/> ("540x960") at 24 bits.
    /// </summary>
    protected (int exitCode, string stdout, string stderr) RunUnderXvfb(string screen, IEnumerable<string> command, Action<ProcessStartInfo>? adjust = null) =>
        Run(Xvfb.Run ?? throw new InvalidOperationException("xvfb-run is not installed"),
            [.. Xvfb.AnyServer, "-s", $"-screen 0 {screen}x24", .. command], adjust);

    /// <summary>
    /// Runs a program to its end, at most a minute (or <paramref name="limit"/>). Its output goes to the test's output whatever
    /// happens, so a case that fails (or a run that times out and is killed) still shows what it said.
    /// </summary>
    protected (int exitCode, string stdout, string stderr) Run(string fileName, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null,
        TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var allowed = limit ?? TimeSpan.FromMinutes(1);
        bool finished = process.WaitForExit(allowed);
        if (!finished) process.Kill(entireProcessTree: true);
        // Once the process and its children are gone the pipes close; a grandchild that kept one open
        // (a server started by a script) gets a few seconds, then what was read so far is shown.
        Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(5));
        string said = stdout.IsCompletedSuccessfully ? stdout.Result : "(stdout still open)";
        string complained = stderr.IsCompletedSuccessfully ? stderr.Result : "(stderr still open)";
        output.WriteLine(said);
        output.WriteLine(complained);
        if (!finished) throw new TimeoutException($"{fileName} did not finish within {allowed.TotalSeconds} s; it wrote:\n{said}\n{complained}");
        return (process.ExitCode, said, complained);
    }

    protected static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;
}
