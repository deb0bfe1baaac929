using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HoopHop.App;
using HoopHop.Desktop;
using HoopHop.Platform.Storage;
using HoopHop.Session;
using Raylib_cs;

namespace HoopHop.Bench;

/// <summary>
/// Frame times in a real window (run it under a display, e.g. xvfb-run), uncapped, by the game's own
/// frame counter: the menu of the game as the program starts it (its files in a temporary folder, its
/// house ads, the window's input polled), a flight, and a probe of 40 lit, fogged cubes, in short
/// blocks taken in turn in the same window. A game frame is what <see cref="DesktopFrame"/> counts in
/// the game itself (input, the step over the real time since the last frame, sounds, drawing, swap);
/// a probe frame is its drawing and swap. Prints each one's median (p50) and 99th percentile (p99)
/// and the game's against the probe's.
/// </summary>
internal static class WindowFrames
{
    private const int Blocks = 20;
    private const int BlockFrames = 60;
    private const int WarmUpFrames = 10;

    public static int Run()
    {
        GameIdentity.Announce();
        var options = new DesktopOptions(FontPath: Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Roboto-Bold.ttf"));
        // The window's groundwork as the game lays it: the GL libraries, the font, the sound device, the raw mouse buttons.
        DesktopHost.Prepare(options.FontPath);
        BenchGame.Check(DesktopHost.AwaitDisplay(), "no display to open a window on");
        using var window = new GameWindow(options);
        Raylib.SetTargetFPS(0);
        using var sounds = new SoundPlayer();
        using var drawer = new FrameDrawer(options.FontPath);
        var data = Directory.CreateTempSubdirectory("hoophop-bench-window-");
        try
        {
            return Measure(window, drawer, sounds, data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Measure(GameWindow window, FrameDrawer drawer, SoundPlayer sounds, string dataDir)
    {
        var session = new GameSession();
        // A menu that stays a menu however long the run takes.
        session.Attract.Allowed = false;
        using var folder = DataFolder.Open(dataDir, exclusive: true);
        using var menu = GameProcess.Start(session, folder);
        // As in the game, the first frame is run before the window draws it.
        menu.Loop.RunFrame(0f);
        using var menuFrame = new DesktopFrame(menu.Loop, drawer, sounds) { Stats = new FrameStats() };

        using var flight = new BenchGame();
        flight.Play();
        flight.Launcher.h = FlightFrames.Apex;
        flight.ThrowAt(flight.Target.Position + new Vector3(5f, 0f, 0f));
        flight.Host.Step(2);
        using var flightFrame = new DesktopFrame(flight.Host.Loop, drawer) { Stats = new FrameStats() };

        using var probe = new CubeProbe();
        var probeStats = new FrameStats();

        // Short blocks of each in turn, so a machine that speeds up or slows down weighs on all three alike.
        var scratch = new FrameStats();
        for (int block = 0; block < Blocks; block++)
        {
            GameBlock(menuFrame, scratch);
            GameBlock(flightFrame, scratch);
            ProbeBlock(probe, probeStats);
        }
        BenchGame.Check(flight.BallInFlight, "the flight ended during the measurement");

        var m = menuFrame.Stats!.Figures();
        var f = flightFrame.Stats!.Figures();
        var p = probeStats.Figures();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window {window.Width} x {window.Height}, {Blocks * BlockFrames} frames each in {Blocks} alternating blocks, by the game's frame counter:"));
        Print("menu", m, p);
        Print("flight", f, p);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  40 cubes  p50 {p.P50Ms,6:F3} ms   p99 {p.P99Ms,6:F3} ms"));
        return 0;
    }

    private static void Print(string what, FrameFigures game, FrameFigures probe) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-8}  p50 {game.P50Ms,6:F3} ms   p99 {game.P99Ms,6:F3} ms   {game.P50Ms / probe.P50Ms:F2}x the probe at p50, {game.P99Ms / probe.P99Ms:F2}x at p99"));

    /// <summary>A block of game frames; the first few, which take up the time the other blocks took, are not counted.</summary>
    private static void GameBlock(DesktopFrame frame, FrameStats scratch)
    {
        var counted = frame.Stats;
        frame.Stats = scratch;
        for (int i = 0; i < WarmUpFrames; i++) frame.Finish(frame.Begin());
        frame.Stats = counted;
        for (int i = 0; i < BlockFrames; i++) frame.Finish(frame.Begin());
    }

    private static void ProbeBlock(CubeProbe probe, FrameStats stats)
    {
        for (int i = 0; i < WarmUpFrames + BlockFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            probe.Draw();
            Raylib.EndDrawing();
            if (i >= WarmUpFrames) stats.Add(Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>40 cubes in a loose grid down a lane, lit and fogged by the game's own shader.</summary>
    internal sealed class CubeProbe : IDisposable
    {
        private readonly FogShader shader = new();
        private readonly Raylib_cs.Mesh cube = Raylib.GenMeshCube(1f, 1f, 1f);

        public void Draw()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 150, 255));
            var eye = new Vector3(0, 6, -8);
            var camera = new Camera3D(eye, new Vector3(0, 0, 12), Vector3.UnitY, 60f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            shader.SetFrame(eye, Vector3.Normalize(new Vector3(0.4f, 1f, -0.3f)), new Vector3(0.6f, 0.75f, 0.6f), 10f, 40f);
            shader.SetUnlit(false);
            for (int i = 0; i < 40; i++)
            {
                shader.SetColor(new Raylib_cs.Color(200, 120 + i * 3, 60, 255));
                var at = new Vector3((i % 5 - 2) * 2.5f, 0, (i / 5) * 4f);
                Raylib.DrawMesh(cube, shader.Material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at)));
            }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(cube);
            shader.Dispose();
        }
    }
}
