using System.Diagnostics;
using System.Globalization;
using HoopHop.App;
using HoopHop.Desktop;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using HoopHop.Session;
using Raylib_cs;

namespace HoopHop.Bench;

/// <summary>
/// What one process costs the machine while it runs at the game's frame rate in a real window (run it
/// under a display): its share of the cores, its resident memory, and what it allocates. One kind per
/// process, so each one's memory is its own: <c>probe</c> (the window benchmark's 40 cubes), <c>menu</c>
/// (the game's menu, kept a menu) or <c>play</c> (the game as it starts, left alone: after 20 s on the
/// menu it plays itself, throw after throw, saves and all). The window is opened as the game opens it
/// (the same groundwork: GL libraries, font atlas, sound device). <c>bench/process.sh</c> runs them in turn.
/// </summary>
internal static class ProcessFigures
{
    public static int Run(string kind, double seconds)
    {
        if (kind is not ("probe" or "menu" or "play")) throw new ArgumentException("probe, menu or play", nameof(kind));
        GameIdentity.Announce();
        var options = new DesktopOptions(FontPath: Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Roboto-Bold.ttf"));
        DesktopHost.Prepare(options.FontPath);
        BenchGame.Check(DesktopHost.AwaitDisplay(), "no display to open a window on");
        using var window = new GameWindow(options);
        using var sounds = new SoundPlayer();
        using var drawer = new FrameDrawer(options.FontPath);
        var data = Directory.CreateTempSubdirectory("hoophop-bench-process-");
        try
        {
            if (kind == "probe")
            {
                Raylib.SetTargetFPS(60);
                using var probe = new WindowFrames.CubeProbe();
                return Measure(kind, seconds, () =>
                {
                    Raylib.BeginDrawing();
                    probe.Draw();
                    Raylib.EndDrawing();
                });
            }
            var session = new GameSession();
            session.Attract.Allowed = kind == "play";
            using var folder = DataFolder.Open(data.FullName, exclusive: true);
            using var game = GameProcess.Start(session, folder);
            game.Loop.RunFrame(0f);
            using var frame = new DesktopFrame(game.Loop, drawer, sounds);
            return Measure(kind, seconds, () =>
            {
                // As the game's window loop does: the game's own frame rate, raylib's wait.
                window.ApplyFrameRate();
                frame.Finish(frame.Begin());
            });
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Frames for <paramref name="seconds"/>; the figures are of the second half, after a first half that settles the process.</summary>
    private static int Measure(string kind, double seconds, Action frame)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds / 2) frame();
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        long wall0 = Stopwatch.GetTimestamp();
        long mine0 = GC.GetAllocatedBytesForCurrentThread();
        long all0 = GC.GetTotalAllocatedBytes(precise: false);
        int gc0 = GC.CollectionCount(0);
        int frames = 0;
        int allocating = 0;
        long largest = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) allocating++;
            largest = Math.Max(largest, bytes);
            frames++;
        }
        long mine = GC.GetAllocatedBytesForCurrentThread() - mine0;
        long all = GC.GetTotalAllocatedBytes(precise: false) - all0;
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        self.Refresh();
        double cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kind}: {frames / wall:F1} fps over {wall:F0} s, cpu {cpu / wall * 100:F0} % of a core, rss {Status("VmRSS")} KiB (peak {Status("VmHWM")} KiB), " +
            $"main thread {(double)mine / frames:F1} B a frame ({allocating} frames of {frames} allocated, the most {largest} B), all threads {all / wall / 1024:F2} KiB a second, {GC.CollectionCount(0) - gc0} collections, " +
            $"managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1024} KiB"));
        return 0;
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        return -1;
    }
}
