namespace HoopHop.Platform.Timing;

/// <summary>
/// Game time as the frame loop advances it. While anything holds it (an overlay on screen, the window
/// hidden), game time stands still: no fixed steps, no physics, no timed step resumes, and updates see
/// a zero delta; real time goes on for what must still move, such as an overlay's countdown.
/// </summary>
public sealed class GameTime
{
    private readonly List<object> holders = new(4);

    /// <summary>Seconds of game time since the process started the loop.</summary>
    public double Now { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.01f;
    public long FrameCount { get; internal set; }

    /// <summary>Seconds of real time the loop has run, held or not.</summary>
    public double RealNow { get; internal set; }
    public float RealDeltaTime { get; internal set; }

    public bool IsHeld => holders.Count > 0;

    /// <summary>Stops game time until every holder has let go; holding twice with one holder counts once.</summary>
    public void Hold(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    public void Release(object holder) => holders.Remove(holder);
}
