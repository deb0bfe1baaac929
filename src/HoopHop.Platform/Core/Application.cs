namespace HoopHop.Platform.Core;

/// <summary>Process-wide application settings that the game sets and the host honours.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
