/*
 * Runs a real build of the game project with one extra source file and judges it by its exit code
 * and output. BuildGameWith writes the probe into a temporary folder, names it to the build
 * through environment variables and returns what the build said. The test first builds a probe
 * that uses only engine types, which must succeed, and then one that names the three barred
 * libraries, which must fail on each of them.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace HoopHop.Tests.Layering;

/// <summary>
/// The game reaches the window and the physics only through the engine: a line in the game project
/// that calls the window library, the desktop host or the physics library does not compile.
/// </summary>
public class LayeringTests(ITestOutputHelper output)
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding HoopHop.slnx; past the
    /// drive's root Parent is null and the search ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HoopHop.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The configuration these tests were built in (Debug, Release or another): the engine the probe
    /// compiles against was built in it too, as a dependency of these tests, whatever built them.
    /// </summary>
    private static string Configuration =>
        typeof(LayeringTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration is { Length: > 0 } configuration
            ? configuration
            : "Debug";

    private (int Exit, string Output) BuildGameWith(string source)
    {
        var folder = Directory.CreateTempSubdirectory("hoophop-layering-").FullName;
        try
        {
            var probe = Path.Combine(folder, "Probe.cs");
            File.WriteAllText(probe, source);
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = RepositoryRoot(),
            };
            // Only the game project is compiled, against packages already restored and an engine
            // already built, so the configuration must be the one that engine was built in.
            foreach (var a in new[] { "build", Path.Combine("src", "HoopHop", "HoopHop.csproj"), "-c", Configuration, "--no-restore", "--no-dependencies", "-nologo" })
                start.ArgumentList.Add(a);
            // MSBuild exposes environment variables as properties, which is how the project can
            // see the probe's path and the separate output folder.
            start.Environment["LayeringProbe"] = probe;
            start.Environment["LayeringProbeOut"] = Path.Combine(folder, "out");
            using var process = Process.Start(start)!;
            // Both streams are read while the build runs; a full pipe would otherwise block the
            // child, and the wait below would run into its limit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(180_000))
            {
                // The whole tree is killed because the build starts processes of its own, which
                // could still hold files in the folder deleted below.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the probe build did not finish");
            }
            var text = stdout.Result + stderr.Result;
            output.WriteLine(text);
            return (process.ExitCode, text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_game_compiles_against_the_engine_but_not_against_the_window_the_desktop_host_or_the_physics_library()
    {
        // The control: if the build were broken for some other reason, this fails, and the failure
        // expected below cannot be mistaken for the layering at work.
        var (okExit, _) = BuildGameWith("""
            namespace HoopHop;
            internal static class EngineProbe
            {
                public static object Make() => new HoopHop.Platform.Rendering.Material("probe", HoopHop.Platform.Core.Color.White);
            }
            """);
        Assert.Equal(0, okExit);

        var (exit, text) = BuildGameWith("""
            namespace HoopHop;
            internal static class LayeringProbe
            {
                public static void Window() => Raylib_cs.Raylib.InitWindow(1, 1, "probe");
                public static object Physics() => new Jitter2.World();
                public static void Host() => HoopHop.Desktop.DesktopHost.Prepare(null);
            }
            """);
        Assert.NotEqual(0, exit);
        // Each name is looked for separately, since one barred reference alone would already make
        // the exit code nonzero.
        Assert.Contains("'Raylib_cs'", text);
        Assert.Contains("'Jitter2'", text);
        Assert.Contains("'Desktop'", text);
    }
}
