using HoopHop.Testing.Packages;

namespace HoopHop.Tests.Window;

/// <summary>
/// A test that needs a real window under Xvfb, driven by xdotool. Off Linux, or where one of their
/// packages is missing, it is reported as skipped, naming the package; under CI (CI=true) it always
/// runs, so a machine without them fails it instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = Xvfb.SkipReason;
    }
}

internal static class Xvfb
{
    /// <summary>The xvfb-run on PATH, or null off Linux or when it is missing.</summary>
    public static string? Run { get; } = Find();

    /// <summary>Why the window tests do not run here, or null when they do.</summary>
    public static string? SkipReason { get; } =
        !OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("CI") != "true"
            ? "the window tests run on Linux under Xvfb"
            : SystemPackages.SkipReason(DebianPackage.Xvfb, DebianPackage.Xauth, DebianPackage.Xdotool);

    /// <summary>
    /// xvfb-run's switches for a free server number, its search starting at a random one: cases
    /// that start their servers at the same moment do not all reach for the same number.
    /// </summary>
    public static string[] AnyServer => ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture)];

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

/// <summary>A table of cases that need a real window under Xvfb; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = Xvfb.SkipReason;
    }
}
