namespace HoopHop.Tests.Window;

/// <summary>
/// A test that needs a real window under Xvfb. Where Linux or xvfb-run is missing it is reported as
/// skipped, visibly; under CI (CI=true) it always runs, so a machine without Xvfb fails it instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Xvfb.Run is null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = OperatingSystem.IsLinux() ? "xvfb-run is not installed" : "the window tests run on Linux under Xvfb";
    }
}

internal static class Xvfb
{
    /// <summary>The xvfb-run on PATH, or null off Linux or when it is missing.</summary>
    public static string? Run { get; } = Find();

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A table of cases that only mean something on Linux; reported as skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a Linux display check";
    }
}

/// <summary>A test of Linux file kinds or programs (named pipes, shell scripts); reported as skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a test of Linux files and programs";
    }
}
