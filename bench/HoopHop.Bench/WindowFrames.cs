using System.Diagnostics;
using System.Numerics;
using HoopHop.Desktop;
using Raylib_cs;

namespace HoopHop.Bench;

/// <summary>
/// Frame times in a real window (run it under a display, e.g. xvfb-run): the game's menu, the game
/// with the ball in flight, and a probe of 40 lit, fogged cubes, one after the other in the same
/// window, uncapped. A frame is the game's step (none for the probe), the drawing and the swap.
/// Prints each median and the game's against the probe's.
/// </summary>
internal static class WindowFrames
{
    private const int Blocks = 20;
    private const int BlockFrames = 50;

    public static int Run()
    {
        var options = new DesktopOptions(FontPath: Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Roboto-Bold.ttf"));
        using var window = new GameWindow(options);
        Raylib.SetTargetFPS(0);
        using var drawer = new FrameDrawer(options.FontPath);

        using var menu = new BenchGame();
        menu.Host.Step(30);
        using var flight = new BenchGame();
        flight.Play();
        flight.Launcher.h = FlightFrames.Apex;
        flight.ThrowAt(flight.Target.Position + new Vector3(5f, 0f, 0f));
        flight.Host.Step(2);
        using var probe = new CubeProbe();

        // Short blocks of each in turn, so a machine that speeds up or slows down weighs on all three alike.
        Action[] kinds =
        [
            () => { menu.Host.Step(); Present(drawer, menu, window); },
            () => { flight.Host.Step(); Present(drawer, flight, window); },
            () => { Raylib.BeginDrawing(); probe.Draw(); Raylib.EndDrawing(); },
        ];
        var times = new double[kinds.Length][];
        for (int k = 0; k < kinds.Length; k++) times[k] = new double[Blocks * BlockFrames];
        for (int block = 0; block < Blocks; block++)
            for (int k = 0; k < kinds.Length; k++)
                Measure(kinds[k], times[k].AsSpan(block * BlockFrames, BlockFrames));
        BenchGame.Check(flight.BallInFlight, "the flight ended during the measurement");
        double menuMs = Median(times[0]), flightMs = Median(times[1]), probeMs = Median(times[2]);

        Console.WriteLine($"window {window.Width} x {window.Height}, {Blocks * BlockFrames} frames each in {Blocks} alternating blocks, medians:");
        Console.WriteLine($"  menu        {menuMs:F3} ms   {menuMs / probeMs:F2}x the probe");
        Console.WriteLine($"  flight      {flightMs:F3} ms   {flightMs / probeMs:F2}x the probe");
        Console.WriteLine($"  40 cubes    {probeMs:F3} ms");
        return 0;
    }

    private static void Present(FrameDrawer drawer, BenchGame game, GameWindow window)
    {
        game.Host.SetWindowSize(window.Width, window.Height);
        Raylib.BeginDrawing();
        drawer.Draw(game.Host.Frame);
        Raylib.EndDrawing();
    }

    private static void Measure(Action frame, Span<double> into)
    {
        for (int i = 0; i < 10; i++) frame();
        for (int i = 0; i < into.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            into[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    private static double Median(double[] times)
    {
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>40 cubes in a loose grid down a lane, lit and fogged by the game's own shader.</summary>
    private sealed class CubeProbe : IDisposable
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
