using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Opens and closes the raylib window and keeps its frame cap in step with the game's. The window
/// opens hidden, at the size it has unless the player chose another: making it (the GL context, the
/// driver, raylib's own set-up) is most of the time to the first frame, and needs no start-up option,
/// so it goes on while the options are read. <see cref="Show"/> gives it its size, place and mode.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private DesktopOptions? options;
    private int appliedFrameRate = int.MinValue;
    private bool closed;

    public GameWindow()
    {
        var defaults = new DesktopOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(defaults.Width, defaults.Height, GameLog.Name);
        if (!Raylib.IsWindowReady())
        {
            // No multisampled visual on this display: open a plain one.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(defaults.Width, defaults.Height, GameLog.Name);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape belongs to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        ApplyFrameRate();
    }

    /// <summary>Opens the window and shows it at once, as <paramref name="options"/> say.</summary>
    public GameWindow(DesktopOptions options) : this() => Show(options);

    /// <summary>Gives the hidden window its size, place, title and mode, and shows it.</summary>
    public void Show(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        this.options = options;
        if (options.Title is { } title) Raylib.SetWindowTitle(title);
        var (width, height) = UiViewport.AllowedWindow(options.Width, options.Height);
        bool resized = width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight();
        if (resized)
        {
            Raylib.SetWindowSize(width, height);
            // Centred again, as the window was centred for the size it opened with.
            int monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2),
                (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        }
        Raylib.SetWindowMinSize(UiViewport.MinWindowWidth, UiViewport.MinWindowHeight);
        WindowPlacement.MoveToRemembered(options);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            resized = true;
        }
        // The GL driver takes a window's new size at the next swap: one empty one now, or the first
        // frame fills only the part of the window it had before (none at all after going fullscreen).
        if (resized) Raylib.SwapScreenBuffer();
        // The new size reaches raylib's viewport through the window's events: take them before the first frame.
        Raylib.PollInputEvents();
    }

    /// <summary>Gives the window its icon, from a PNG file's bytes.</summary>
    public static unsafe void SetIcon(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null)
        {
            GameLog.Warn($"{GameLog.Name}: the window's icon could not be read; the window keeps the system's.");
            return;
        }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // Raylib would answer from the state its last window left behind: a closed window is asked nothing.
    public int Width => closed ? throw new ObjectDisposedException(nameof(GameWindow)) : Raylib.GetScreenWidth();
    public int Height => closed ? throw new ObjectDisposedException(nameof(GameWindow)) : Raylib.GetScreenHeight();
    public bool CloseRequested => closed ? throw new ObjectDisposedException(nameof(GameWindow)) : Raylib.WindowShouldClose();

    /// <summary>Follows the game's target frame rate; -1 or 0 means as fast as it can.</summary>
    public void ApplyFrameRate(bool uncapped = false)
    {
        int rate = uncapped ? 0 : Application.TargetFrameRate;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate > 0 ? rate : 0);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // A window never shown, or destroyed from outside, has no size or place to remember: the last one stays.
        if (options is not null && !X11Errors.WindowLost) options.Placement?.Save(WindowPlacement.Capture(options));
        Raylib.CloseWindow();
    }
}
