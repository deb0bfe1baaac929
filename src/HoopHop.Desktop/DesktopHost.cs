using System.Diagnostics;
using System.Globalization;
using HoopHop.Desktop.Input;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>The desktop host: a raylib window running the game loop, drawing its frames and playing its sounds.</summary>
public static class DesktopHost
{
    /// <summary>The longest step the game is given, however long a frame really took.</summary>
    public const float MaxFrameTime = 1f / 20f;

    /// <summary>Set to 1, the game prints the wall-clock time (Unix milliseconds) of its first presented frame: for start-up measurements.</summary>
    public const string FirstFrameStampVariable = "HOOPHOP_FIRST_FRAME_STAMP";

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    private static Task<bool>? displayAnswers;

    /// <summary>
    /// Starts the window's groundwork that needs no window on workers: asking whether a display answers
    /// (the answer is needed only when the window opens), then the GL libraries, the font atlas and the
    /// sound device. Call it first thing, before the start-up options are read.
    /// </summary>
    public static void Prepare(string? fontPath)
    {
        ComposeTableSkip.Apply(Environment.GetEnvironmentVariable);
        displayAnswers = Task.Run(() =>
        {
            // Without a display no window opens: nothing to prepare.
            if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable)) return false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            DriverPreload.Start();
            FontAtlas.StartPreparing(fontPath);
            SoundPlayer.StartOpening();
            X11RawButtons.StartOpening();
            return true;
        });
    }

    /// <summary>
    /// Opens the window and runs the game loop until the window closes, a quit signal arrives, the
    /// window is destroyed from outside or QuitAfterSeconds passes; <paramref name="onQuit"/> runs at
    /// the end (the game saves there), and also when the X connection is lost, before the process
    /// ends. The options may still be being read and the game built on workers: the window opens
    /// hidden meanwhile and shows itself once <paramref name="options"/> are there, and the first
    /// frame waits for <paramref name="loading"/>. Returns the process exit code.
    /// </summary>
    public static int Run(Task<DesktopOptions> options, Task<GameLoop> loading, Action? onQuit = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loading);
        bool hasDisplay = displayAnswers?.GetAwaiter().GetResult() ?? DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable);
        if (!hasDisplay)
        {
            // The options' own lines come first, as they would if they had been read before the display was asked for.
            try { options.Wait(); } catch (AggregateException) { }
            Console.Error.WriteLine(DisplayCheck.Message);
            onQuit?.Invoke();
            return NoDisplayExitCode;
        }

        // The first frame needs no window (there is no input before it opens): it runs as soon as the
        // game is built, while the window opens, and the window shows it at once.
        var firstFrame = Task.WhenAll(loading, options).ContinueWith(_ =>
        {
            var loop = loading.GetAwaiter().GetResult();
            var asked = options.GetAwaiter().GetResult();
            // Laid out for the size asked for; from the next frame on, for the window as it opened.
            loop.Scene.Window.Width = Math.Max(1, asked.Width);
            loop.Scene.Window.Height = Math.Max(1, asked.Height);
            loop.RunFrame(0f);
            return loop;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Every way out the process survives ends the loop, so the quit save runs: the window
        // closed, a quit signal, the window destroyed from outside; a lost X connection saves at once.
        using var signals = QuitSignals.Register();
        if (onQuit is not null) X11Errors.Install(onQuit);
        try
        {
            using var window = new GameWindow();
            var shown = options.GetAwaiter().GetResult();
            window.Show(shown);
            using var sounds = new SoundPlayer();
            using var drawer = new FrameDrawer(shown.FontPath);
            RunFrames(shown, firstFrame.GetAwaiter().GetResult(), window, sounds, drawer, signals);
        }
        finally
        {
            // Whatever happened to the window, that frame is over before the game closes its files.
            try { firstFrame.Wait(); } catch (AggregateException) { }
            onQuit?.Invoke();
        }
        return 0;
    }

    /// <summary>Draws the first frame, which arrives already run and recorded, then runs and draws the rest.</summary>
    private static void RunFrames(DesktopOptions options, GameLoop loop, GameWindow window, SoundPlayer sounds, FrameDrawer drawer, QuitSignals signals)
    {
        using var input = new DesktopInput();
        var stats = FrameStats.FromEnvironment();
        var controls = new WindowControls();
        double elapsed = 0;
        long previous = Stopwatch.GetTimestamp();
        bool last = false;
        bool firstFrame = true;
        while (!last)
        {
            long now = Stopwatch.GetTimestamp();
            double real = (now - previous) / (double)Stopwatch.Frequency;
            previous = now;
            elapsed += real;
            last = window.CloseRequested || signals.Requested || X11Errors.WindowLost || elapsed >= options.QuitAfterSeconds;

            window.ApplyFrameRate(stats is not null);
            var raw = loop.Scene.RawInput;
            if (!firstFrame)
            {
                // The frame lays its UI out for the window as it is now, and the pointer is read in that layout.
                raw.Window.Width = window.Width;
                raw.Window.Height = window.Height;
                input.Update(raw, loop.Scene.Viewport);
                if (controls.Report(raw.Window)) input.Release(raw);
                loop.RunFrame((float)Math.Min(real, MaxFrameTime));
            }
            WindowControls.ApplyRequests(raw.Window);
            sounds.Play(loop.Scene.Audio.Started);

            // Drawing also polls the window's events, so it goes on while minimised, with nothing in it.
            Raylib.BeginDrawing();
            if (!controls.Minimized || last) drawer.Draw(loop.Frame);
            if (last && options.ScreenshotPath is not null)
                Console.WriteLine(GameLog.OneLine("screenshot: " + Screenshot.Save(options.ScreenshotPath)));
            Raylib.EndDrawing();
            stats?.Add(Stopwatch.GetTimestamp() - now);
            if (firstFrame)
            {
                firstFrame = false;
                if (Environment.GetEnvironmentVariable(FirstFrameStampVariable) == "1")
                    Console.WriteLine("first frame presented: " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
            }
            if (controls.Away && !last) Thread.Sleep(WindowControls.AwayFrameMilliseconds);
        }
        stats?.Report(Console.Out);
    }
}
