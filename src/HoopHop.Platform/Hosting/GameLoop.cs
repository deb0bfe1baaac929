namespace HoopHop.Platform;

/// <summary>
/// Runs one frame of the game: starts, fixed steps with physics, updates, timed steps,
/// the end of the frame, then the render record. Both hosts drive the game through it.
/// </summary>
public sealed class GameLoop
{
    private double accumulator;

    public GameLoop(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }
    public RenderFrame Frame { get; } = new();

    /// <summary>Advances the game by one frame of <paramref name="dt"/> seconds; input must be set first.</summary>
    public void RunFrame(float dt)
    {
        var time = Scene.Time;
        time.FrameCount++;
        time.DeltaTime = dt;
        time.Now += dt;
        Scene.Audio.Clear();

        Scene.RunStarts();

        accumulator += dt;
        float step = time.FixedDeltaTime;
        // Half a microsecond of slack so that 1/60 s frames on a 1/100 s step do not drift.
        while (accumulator >= step - 5e-7)
        {
            Scene.RunFixedUpdates();
            Scene.Physics.Step(step);
            accumulator -= step;
        }

        Scene.RunUpdates();
        Scene.TimedSteps.ResumeDue();
        // A freshly built scene does its scene-start work before it is first drawn, so the
        // frame of a reload already shows the new scene as it starts (its theme, its menu).
        bool rebuilt = Scene.EndOfFrame();
        if (rebuilt) Scene.RunStarts();
        // How far the time not yet stepped reaches into the next step: moving things are drawn
        // that far between their last two physics states, so motion is even whatever the steps
        // per frame. A freshly built scene has no earlier state to blend from.
        float blend = rebuilt ? 1f : Math.Clamp((float)(accumulator / step), 0f, 1f);
        Frame.Record(Scene, blend);
    }
}
