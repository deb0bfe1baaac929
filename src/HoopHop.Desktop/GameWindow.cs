using HoopHop.Platform.Core;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>Opens and closes the raylib window and keeps its frame cap in step with the game's.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly DesktopOptions options;
    private int appliedFrameRate = int.MinValue;
    private bool closed;

    public GameWindow(DesktopOptions options)
    {
        this.options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title ?? GameLog.Name);
        if (!Raylib.IsWindowReady())
        {
            // No multisampled visual on this display: open a plain one.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title ?? GameLog.Name);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetWindowMinSize(135, 240);
        WindowPlacement.MoveToRemembered(options);
        // Escape belongs to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Rlgl.DisableBackfaceCulling();
        ApplyFrameRate();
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
        if (options.PlacementFolder is { } folder) WindowPlacement.Capture(options).Save(folder, Console.Error);
        Raylib.CloseWindow();
    }
}
