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

    protected (int exitCode, string stdout, string stderr) Run(string fileName, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} did not finish");
        }
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    protected static bool IsYellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.B < 120;
}
