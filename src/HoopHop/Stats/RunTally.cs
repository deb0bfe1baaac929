namespace HoopHop.Stats;

/// <summary>
/// The run and the landing streak under way, as <see cref="StatsTracker"/> counts them: they outlive
/// the scene that ends them, since the next scene's start closes the run.
/// </summary>
public sealed class RunTally
{
    internal bool RunStarted;
    internal int RunPoints;
    internal int Streak;
    internal bool ThrowInFlight;
    internal float SecondsCarry;
}
