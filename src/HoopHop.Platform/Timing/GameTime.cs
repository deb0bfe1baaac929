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

    /// <summary>The length of every frame while <see cref="FixedFrames"/> is on: a sixtieth of a second.</summary>
    public const float FixedFrameTime = 1f / 60f;

    /// <summary>
    /// While on, every frame is exactly <see cref="FixedFrameTime"/> long: a host runs as many of them as
    /// real time asks (a few at most, so a stall slows the game rather than skipping it) and draws the
    /// last. A run that must replay frame for frame from its inputs plays this way.
    /// </summary>
    public bool FixedFrames { get; set; }

    /// <summary>True from <see cref="RequestRestart"/> until the loop has started the clock afresh.</summary>
    public bool RestartPending { get; private set; }

    /// <summary>
    /// The next frame starts from a clean clock, as the first frame of a new process does: game and real
    /// time at zero, no holders, no physics time carried over, and the input router without memory of
    /// earlier presses. A scene built for a replayable run asks for it while it is built.
    /// </summary>
    public void RequestRestart() => RestartPending = true;

    internal void Restart()
    {
        RestartPending = false;
        Now = 0;
        RealNow = 0;
        DeltaTime = 0f;
        RealDeltaTime = 0f;
        FrameCount = 0;
        holders.Clear();
    }

    /// <summary>Stops game time until every holder has let go; holding twice with one holder counts once.</summary>
    public void Hold(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    public void Release(object holder) => holders.Remove(holder);
}
