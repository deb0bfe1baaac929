namespace HoopHop.Desktop;

/// <summary>A rectangle of the desktop in pixels: a monitor, or the window's client area.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    internal long Overlap(DesktopRect other)
    {
        long w = Math.Min(X + (long)Width, other.X + (long)other.Width) - Math.Max(X, other.X);
        long h = Math.Min(Y + (long)Height, other.Y + (long)other.Height) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where a remembered window goes now: on the monitor that holds most of it (the primary one when it
/// lies on none, as when its monitor was unplugged), moved just enough to lie wholly on that monitor.
/// A window larger than its monitor keeps its top left corner on it, so the title bar and the HUD's
/// top stay in sight.
/// </summary>
public static class WindowFit
{
    /// <summary>The corner <paramref name="window"/> goes to; <paramref name="monitors"/>[0] is the primary one.</summary>
    public static (int X, int Y) Fit(DesktopRect window, ReadOnlySpan<DesktopRect> monitors)
    {
        if (monitors.IsEmpty) return (window.X, window.Y);
        var monitor = monitors[0];
        long most = 0;
        foreach (var candidate in monitors)
        {
            long overlap = candidate.Overlap(window);
            if (overlap > most)
            {
                most = overlap;
                monitor = candidate;
            }
        }
        return (Along(window.X, window.Width, monitor.X, monitor.Width), Along(window.Y, window.Height, monitor.Y, monitor.Height));
    }

    private static int Along(int start, int length, int monitorStart, int monitorLength)
    {
        int latest = monitorStart + Math.Max(0, monitorLength - length);
        return Math.Clamp(start, monitorStart, latest);
    }
}
