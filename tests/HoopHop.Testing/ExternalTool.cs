using System.Diagnostics;

namespace HoopHop.Testing;

/// <summary>A system tool a fixture needs (chattr, mount, mkfifo), run without a shell.</summary>
public static class ExternalTool
{
    /// <summary>True when <paramref name="tool"/> ran and exited with 0 within 10 s; false when it failed or is not there.</summary>
    public static bool Run(string tool, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.HasExited && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
