using System.Diagnostics;
using HoopHop.Platform;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>The desktop host: a raylib window running the game loop, drawing its frames and playing its sounds.</summary>
public static class DesktopHost
{
    /// <summary>The longest step the game is given, however long a frame really took.</summary>
    public const float MaxFrameTime = 1f / 20f;

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    /// Opens the window and runs the game loop until the window closes or QuitAfterSeconds passes.
    /// onQuit runs once at the end (the game flushes its store there). Returns the process exit code.
    public static int Run(DesktopOptions options, GameLoop loop, Action? onQuit = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loop);
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(DisplayCheck.Message);
            onQuit?.Invoke();
            return NoDisplayExitCode;
        }

        try
        {
            using var window = new GameWindow(options);
            using var sounds = new SoundPlayer();
            using var drawer = new FrameDrawer(options.FontPath);
            RunFrames(options, loop, window, sounds, drawer);
        }
        finally
        {
            onQuit?.Invoke();
        }
        return 0;
    }

    private static void RunFrames(DesktopOptions options, GameLoop loop, GameWindow window, SoundPlayer sounds, FrameDrawer drawer)
    {
        using var input = new DesktopInput();
        var controls = new WindowControls();
        double elapsed = 0;
        long previous = Stopwatch.GetTimestamp();
        bool last = false;
        while (!last)
        {
            long now = Stopwatch.GetTimestamp();
            double real = (now - previous) / (double)Stopwatch.Frequency;
            previous = now;
            elapsed += real;
            last = window.CloseRequested || elapsed >= options.QuitAfterSeconds;

            window.ApplyFrameRate();
            var box = Letterbox.Fit(window.Width, window.Height);
            var raw = loop.Scene.RawInput;
            input.Update(raw, box);
            if (controls.Report(raw.Window)) input.Release(raw);
            loop.RunFrame((float)Math.Min(real, MaxFrameTime));
            WindowControls.ApplyRequests(raw.Window);
            sounds.Play(loop.Scene.Audio.Started);

            // Drawing also polls the window's events, so it goes on while minimised, with nothing in it.
            Raylib.BeginDrawing();
            if (!controls.Minimized || last) drawer.Draw(loop.Frame, box);
            if (last && options.ScreenshotPath is not null)
                Console.WriteLine("screenshot: " + Screenshot.Save(options.ScreenshotPath));
            Raylib.EndDrawing();
            if (controls.Away && !last) Thread.Sleep(WindowControls.AwayFrameMilliseconds);
        }
    }
}
