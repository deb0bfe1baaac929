using System.Collections.Concurrent;
using System.Diagnostics;

namespace HoopHop.Testing.Packages;

/// <summary>
/// Whether the system packages a test needs are installed, told by the programs they put on PATH;
/// PostgreSQL's server programs live in a folder of their own, found as <see cref="PostgresBinDir"/> says.
/// A test that needs a missing package is skipped with the package's name and the line that installs
/// it; under CI (CI=true) it is never skipped, so a missing package fails it there.
/// </summary>
public static class SystemPackages
{
    /// <summary>The folder of initdb and pg_ctl, when set; it is then the only place looked in.</summary>
    public const string PostgresBinDirVariable = "HOOPHOP_PG_BINDIR";

    /// <summary>How every skip for a missing package starts, so the run's end can count them.</summary>
    public const string SkipPrefix = "needs the Debian package";

    private static readonly Dictionary<string, string> ProgramOf = new()
    {
        [DebianPackage.Xvfb] = "xvfb-run",
        [DebianPackage.Xauth] = "xauth",
        [DebianPackage.Xdotool] = "xdotool",
        [DebianPackage.Patroni] = "patroni",
        [DebianPackage.EtcdServer] = "etcd",
        [DebianPackage.Haproxy] = "haproxy",
        [DebianPackage.Dbus] = "dbus-daemon",
    };

    private static readonly ConcurrentDictionary<string, bool> InstalledHere = new();

    /// <summary>Why a test that needs <paramref name="packages"/> is skipped on this machine, or null when it runs.</summary>
    public static string? SkipReason(params string[] packages) =>
        SkipReason(packages, Environment.GetEnvironmentVariable, p => InstalledHere.GetOrAdd(p, IsInstalled));

    /// <summary>The same for an environment of the caller's; <paramref name="installed"/> defaults to looking in it.</summary>
    public static string? SkipReason(IEnumerable<string> packages, Func<string, string?> environment, Func<string, bool>? installed = null)
    {
        ArgumentNullException.ThrowIfNull(packages);
        ArgumentNullException.ThrowIfNull(environment);
        installed ??= p => IsInstalled(p, environment);
        var missing = packages.Where(p => !installed(Known(p))).ToList();
        if (missing.Count == 0 || environment("CI") == "true") return null;
        var names = missing.Count == 1 ? $"{SkipPrefix} {missing[0]}" : $"{SkipPrefix}s {string.Join(", ", missing)}";
        return $"{names} (sudo apt-get install {string.Join(' ', missing)})";
    }

    public static bool IsInstalled(string package) => IsInstalled(package, Environment.GetEnvironmentVariable);

    public static bool IsInstalled(string package, Func<string, string?> environment) =>
        Known(package) == DebianPackage.Postgresql
            ? PostgresBinDir(environment) is not null
            : Program(ProgramOf[package], environment) is not null;

    /// <summary>
    /// The full path of <paramref name="program"/> on PATH, else in the system's sbin folders (haproxy's
    /// home, which a user's PATH often leaves out); null when it is in none.
    /// </summary>
    public static string? Program(string program, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var path = (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in path.Concat(["/usr/local/sbin", "/usr/sbin", "/sbin"]))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The folder of PostgreSQL's initdb and pg_ctl: the one <see cref="PostgresBinDirVariable"/> names when
    /// it is set, else pg_config's on PATH, else the newest under /usr/lib/postgresql; null when none has them.
    /// </summary>
    public static string? PostgresBinDir(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (environment(PostgresBinDirVariable) is { Length: > 0 } set)
            return HasServerPrograms(set) ? set : null;
        if (Program("pg_config", environment) is string pgConfig && BinDirOf(pgConfig) is string fromConfig && HasServerPrograms(fromConfig))
            return fromConfig;
        const string Versions = "/usr/lib/postgresql";
        return Directory.Exists(Versions)
            ? Directory.GetDirectories(Versions).Select(d => Path.Combine(d, "bin")).Where(HasServerPrograms)
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).LastOrDefault()
            : null;
    }

    private static bool HasServerPrograms(string dir) =>
        File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));

    private static string? BinDirOf(string pgConfig)
    {
        try
        {
            var start = new ProcessStartInfo(pgConfig, "--bindir") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static string Known(string package) =>
        package == DebianPackage.Postgresql || ProgramOf.ContainsKey(package)
            ? package
            : throw new ArgumentException($"no way is known to tell whether the Debian package {package} is installed", nameof(package));
}
