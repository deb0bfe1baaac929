using System.Diagnostics;
using System.Globalization;
using HoopHop.Desktop.Input;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
using HoopHop.Platform.Hosting;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>The desktop host: a raylib window running the game loop, drawing its frames and playing its sounds.</summary>
public static class DesktopHost
{
    /// <summary>The longest step the game is given, however long a frame really took.</summary>
    public const float MaxFrameTime = 1f / 20f;

    /// <summary>While the game plays on fixed frames, the most it runs for one draw; real time beyond is let go.</summary>
    public const int MaxFixedFramesPerDraw = 4;

    /// <summary>Set to 1, the game prints the wall-clock time (Unix milliseconds) of its first presented frame: for start-up measurements.</summary>
    public const string FirstFrameStampVariable = "HOOPHOP_FIRST_FRAME_STAMP";

    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    private static Task<bool>? displayAnswers;
    // The check's connection to the display, held until the window has its own (see DisplayKnock).
    private static DisplayKnock? knock;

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
            knock = DisplayCheck.Knock(Environment.GetEnvironmentVariable, DisplayCheck.X11SocketFolder, out bool answered);
            if (!answered) return false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            DriverPreload.Start();
            FontAtlas.StartPreparing(fontPath);
            SoundPlayer.StartOpening();
            X11RawButtons.StartOpening();
            return true;
        });
    }

    /// <summary>Whether a display answers, once <see cref="Prepare"/>'s groundwork for the window is done.</summary>
    internal static bool AwaitDisplay()
    {
        bool answered;
        if (displayAnswers is null) knock = DisplayCheck.Knock(Environment.GetEnvironmentVariable, DisplayCheck.X11SocketFolder, out answered);
        else answered = displayAnswers.GetAwaiter().GetResult();
        if (!answered) return false;
        // A server that answers may still turn the game away; the connection opened ahead for the mouse tells.
        X11RawButtons.StartOpening();
        return !X11RawButtons.DisplayRefuses();
    }

    /// <summary>Lets the display check's connection go, once the window has a connection of its own (or none will open).</summary>
    private static void ReleaseKnock() => Interlocked.Exchange(ref knock, null)?.Dispose();

    /// <summary>
    /// Opens the window and runs the game loop until the window closes, the game asks to quit, a quit
    /// signal arrives, the window is destroyed from outside or QuitAfterSeconds passes; <paramref name="onQuit"/> runs at
    /// the end (the game saves there), and also when the X connection is lost, before the process
    /// ends. The options may still be being read and the game built on workers: the window opens
    /// hidden meanwhile and shows itself once <paramref name="options"/> are there, and the first
    /// frame waits for <paramref name="loading"/>. Returns the process exit code.
    /// </summary>
    public static int Run(Task<DesktopOptions> options, Task<GameLoop> loading, Action? onQuit = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loading);
        if (!AwaitDisplay())
        {
            ReleaseKnock();
            // The options' own lines come first, as they would if they had been read before the display was asked for.
            GameLog.Settle(options, "reading the start-up options");
            GameLog.Warn(DisplayCheck.Message);
            onQuit?.Invoke();
            return NoDisplayExitCode;
        }

        // The icon is painted while the window opens and put on from the first frame it is ready for.
        var icon = options.ContinueWith(static asked => asked.GetAwaiter().GetResult().Icon?.Invoke(),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        // The first frame needs no window (there is no input before it opens): it runs as soon as the
        // game is built, while the window opens, and the window shows it at once.
        var firstFrame = Task.WhenAll(loading, options).ContinueWith(_ =>
        {
            var loop = loading.GetAwaiter().GetResult();
            var asked = options.GetAwaiter().GetResult();
            // Laid out for the size asked for; from the next frame on, for the window as it opened.
            (loop.Scene.Window.Width, loop.Scene.Window.Height) = UiViewport.AllowedWindow(asked.Width, asked.Height);
            StartupLoadLog.Mark("the game built");
            loop.RunFrame(0f);
            StartupLoadLog.Mark("its first frame run");
            return loop;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // Every way out the process survives ends the loop, so the quit save runs: the window
        // closed, a quit signal, the window destroyed from outside; a lost X connection saves at once.
        using var signals = QuitSignals.Register();
        if (onQuit is not null) X11Errors.Install(onQuit);
        try
        {
            using var window = new GameWindow();
            StartupLoadLog.Mark("the window open");
            ReleaseKnock();
            var shown = options.GetAwaiter().GetResult();
            window.Show(shown);
            using var sounds = new SoundPlayer();
            using var drawer = new FrameDrawer(shown.FontPath);
            StartupLoadLog.Mark("the window shown, the drawer ready");
            RunFrames(shown, firstFrame.GetAwaiter().GetResult(), window, sounds, drawer, signals, icon);
        }
        finally
        {
            ReleaseKnock();
            // Whatever happened to the window, that frame is over before the game closes its files.
            GameLog.Settle(firstFrame, "the first frame");
            onQuit?.Invoke();
        }
        return 0;
    }

    /// <summary>Draws the first frame, which arrives already run and recorded, then runs and draws the rest.</summary>
    private static void RunFrames(DesktopOptions options, GameLoop loop, GameWindow window, SoundPlayer sounds, FrameDrawer drawer,
        QuitSignals signals, Task<byte[]?>? icon)
    {
        var stats = FrameStats.FromEnvironment();
        using var frame = new DesktopFrame(loop, drawer, sounds) { Stats = stats };
        double elapsed = 0;
        bool last = false;
        bool firstFrame = true;
        while (!last)
        {
            double real = frame.Begin();
            elapsed += real;
            last = window.CloseRequested || loop.Scene.Window.QuitRequested || signals.Requested || X11Errors.WindowLost
                || elapsed >= options.QuitAfterSeconds;
            window.ApplyFrameRate(stats is not null);
            frame.Finish(real, last, last ? options.ScreenshotPath : null);
            if (firstFrame)
            {
                firstFrame = false;
                if (Environment.GetEnvironmentVariable(FirstFrameStampVariable) == "1")
                    Console.WriteLine("first frame presented: " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
                StartupLoadLog.FirstFrame(Console.Error);
            }
            if (icon is { IsCompleted: true })
            {
                if (!icon.IsCompletedSuccessfully) GameLog.Warn($"{GameLog.Name}: the window's icon could not be painted; the window keeps the system's.");
                else if (icon.Result is { } png) GameWindow.SetIcon(png);
                icon = null;
            }
            if (frame.Away && !last) Thread.Sleep(WindowControls.AwayFrameMilliseconds);
        }
        stats?.Report(Console.Out);
    }
}
