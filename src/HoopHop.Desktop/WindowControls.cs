using HoopHop.Platform.Input;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The window's side of the desktop habits: reports focus and minimising to the game, carries out
/// the fullscreen toggle the keys ask for, and says when the loop should idle. A window that never
/// had the focus (a bare X server without a window manager gives none) counts as focused, so only a
/// real loss of focus sends the game away.
/// </summary>
internal sealed class WindowControls
{
    /// <summary>How long the loop sleeps a frame while the window is away: about ten frames a second.</summary>
    public const int AwayFrameMilliseconds = 100;

    private bool hadFocus;

    /// <summary>The window is minimised or hidden: nothing needs drawing.</summary>
    public bool Minimized { get; private set; }

    /// <summary>The window is away (unfocused or minimised): the loop idles.</summary>
    public bool Away { get; private set; }

    /// <summary>Writes the window's state into the game's raw input; true when it has just gone away.</summary>
    public bool Report(WindowState window)
    {
        bool focused = Raylib.IsWindowFocused();
        hadFocus |= focused;
        Minimized = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        window.Focused = focused || !hadFocus;
        window.Minimized = Minimized;
        bool wasAway = Away;
        Away = window.Away;
        return Away && !wasAway;
    }

    /// <summary>F11 or Alt+Enter was pressed in the frame: borderless over the whole monitor, or back.</summary>
    public static void ApplyRequests(WindowState window)
    {
        if (window.TakeFullscreenToggle()) Raylib.ToggleBorderlessWindowed();
    }
}
