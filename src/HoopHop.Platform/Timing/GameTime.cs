namespace HoopHop.Platform;

/// <summary>Game time as the frame loop advances it.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time since the process started the loop.</summary>
    public double Now { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.01f;
    public long FrameCount { get; internal set; }
}
