namespace HoopHop.Desktop;

/// <summary>How the desktop window opens and when it closes by itself.</summary>
/// <param name="Width">Window width in pixels; the portrait 540 x 960 canvas is scaled into it.</param>
/// <param name="Height">Window height in pixels.</param>
/// <param name="Fullscreen">Borderless over the whole monitor.</param>
/// <param name="QuitAfterSeconds">Close after this much real time (scripted runs).</param>
/// <param name="ScreenshotPath">Save the last frame as an image there.</param>
/// <param name="FontPath">The TTF for the UI texts; raylib's own font when missing.</param>
/// <param name="Title">The window title; the game's name (<see cref="HoopHop.Platform.Core.GameLog.Name"/>) when null.</param>
/// <param name="X">Where the window's corner goes on the desktop (with <paramref name="Y"/>); null lets the system choose.</param>
/// <param name="Y">See <paramref name="X"/>.</param>
/// <param name="Placement">Where the window's size and position are saved when it closes; null saves nothing.</param>
/// <param name="Icon">Paints the window's icon as a PNG file's bytes; run on a worker as the window opens, and worn from the first frame it is ready for. The system's own icon when null.</param>
public sealed record DesktopOptions(int Width = 540, int Height = 960, bool Fullscreen = false,
    double? QuitAfterSeconds = null, string? ScreenshotPath = null, string? FontPath = null, string? Title = null,
    int? X = null, int? Y = null, WindowPlacementFile? Placement = null, Func<byte[]>? Icon = null);
