namespace HoopHop.Desktop;

/// <summary>Tells whether a window can open at all: raylib crashes natively without a display.</summary>
internal static class DisplayCheck
{
    public const string Message =
        "HoopHop needs a display: no DISPLAY is set (start it from a desktop session, or under xvfb-run for a virtual one)";

    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }
}
