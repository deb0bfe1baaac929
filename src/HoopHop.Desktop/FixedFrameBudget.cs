using HoopHop.Platform.Timing;

namespace HoopHop.Desktop;

/// <summary>
/// How many frames of exactly <see cref="GameTime.FixedFrameTime"/> a draw runs while the game plays
/// on fixed frames: as many as the real time since the last draw asks for, at most
/// <see cref="DesktopHost.MaxFixedFramesPerDraw"/>. What is left short of a whole frame is carried to
/// the next draw, so the game keeps to real time on average; real time beyond the cap is let go, so
/// after a stall the game runs slower for a moment rather than skip or rush.
/// </summary>
internal sealed class FixedFrameBudget
{
    // Real time that arrives a hair short of a frame (1/60 s measured as 0.0166666 s) still makes one.
    private const double Slack = 1e-6;

    /// <summary>Real time not yet run as fixed frames, in seconds.</summary>
    public double Carry { get; private set; }

    /// <summary>Adds <paramref name="real"/> seconds and returns the whole frames now due, taking them from the carry.</summary>
    public int Take(double real)
    {
        const double step = GameTime.FixedFrameTime;
        Carry += real;
        int frames = 0;
        while (Carry >= step - Slack && frames < DesktopHost.MaxFixedFramesPerDraw)
        {
            Carry -= step;
            frames++;
        }
        if (Carry >= step) Carry = 0;
        return frames;
    }

    /// <summary>The game plays on real time again (the run ended): nothing is carried.</summary>
    public void Reset() => Carry = 0;
}
