namespace HoopHop.Platform.Input;

/// <summary>
/// The window as the player sees it, as a host reports it: whether it has the keyboard focus and
/// whether it is minimised. The game decides what being away means; the router turns the
/// fullscreen keys into a request the host carries out.
/// </summary>
public sealed class WindowState
{
    private bool fullscreenRequested;
    private bool quitRequested;

    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }

    /// <summary>The window's drawable size in pixels; the UI is laid out for it (see <see cref="UiViewport"/>).</summary>
    public int Width { get; set; } = (int)Canvas.Width;

    public int Height { get; set; } = (int)Canvas.Height;

    /// <summary>The player cannot be looking at the game: the window lost the focus or is minimised.</summary>
    public bool Away => !Focused || Minimized;

    /// <summary>Host side: true once after F11 or Alt+Enter was pressed.</summary>
    public bool TakeFullscreenToggle()
    {
        bool requested = fullscreenRequested;
        fullscreenRequested = false;
        return requested;
    }

    internal void RequestFullscreenToggle() => fullscreenRequested = true;

    /// <summary>The game asks to quit: the host ends as when the window is closed, with the same save on the way out.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Host side: the game has asked to quit.</summary>
    public bool QuitRequested => quitRequested;
}
