using HoopHop.Platform.Core;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.Timing;

namespace HoopHop.Platform.Hosting;

/// <summary>
/// Runs one frame of the game, in a fixed order: the audio queue of the last frame is cleared, the
/// host's raw input is routed to the UI and the game's touch, components start, fixed steps run with
/// the physics and its callbacks, then updates, timed steps, the end of the frame (destroys, then a
/// reload and the new scene's starts) and last the render record. While game time is held only the
/// input, the starts, the updates, the end of the frame and the record run. Both hosts drive the game through it.
/// </summary>
public sealed class GameLoop
{
    private double accumulator;

    /// <param name="notices">The platform's notices this loop shows; a board of its own when null.</param>
    public GameLoop(Scene scene, NoticeBoard? notices = null)
    {
        Scene = scene;
        Notices = notices ?? new NoticeBoard();
    }

    /// <summary>The platform's brief notices, recorded into each frame.</summary>
    public NoticeBoard Notices { get; }

    public Scene Scene { get; }
    public RenderFrame Frame { get; } = new();
    public UiRouter Router { get; } = new();

    /// <summary>Advances the game by one frame of <paramref name="dt"/> seconds; the host writes raw input first.</summary>
    public void RunFrame(float dt)
    {
        var time = Scene.Time;
        if (time.RestartPending) Restart();
        // A run that replays from its inputs has frames of one length only, whatever a host asks for (a first frame of no time).
        if (time.FixedFrames) dt = GameTime.FixedFrameTime;
        Scene.FrameTap?.BeforeFrame(Scene);
        MainThread.RunPending();
        time.FrameCount++;
        time.RealDeltaTime = dt;
        time.RealNow += dt;
        bool held = time.IsHeld;
        time.DeltaTime = held ? 0f : dt;
        if (!held) time.Now += dt;
        // The host has played what the last frame started.
        Scene.Audio.Clear();

        Router.Route(Scene);
        Scene.RunStarts();

        if (!held)
        {
            accumulator += dt;
            float step = time.FixedDeltaTime;
            // Half a microsecond of slack so that 1/60 s frames on a 1/100 s step do not drift.
            while (accumulator >= step - 5e-7)
            {
                Scene.RunFixedUpdates();
                Scene.Physics.Step(step);
                accumulator -= step;
            }
        }

        Scene.RunUpdates();
        if (!held) Scene.TimedSteps.ResumeDue();
        // A freshly built scene does its scene-start work before it is first drawn, so the
        // frame of a reload already shows the new scene as it starts (its theme, its menu).
        bool rebuilt = Scene.EndOfFrame();
        if (time.RestartPending)
        {
            // A scene built for a replayable run starts in the next frame, after its input, exactly as
            // the first scene of a fresh process does; this frame keeps showing what the last one drew.
            Scene.RawInput.DropPendingPointerEvents();
            return;
        }
        if (rebuilt) Scene.RunStarts();
        // How far the time not yet stepped reaches into the next step: moving things are drawn
        // that far between their last two physics states, so motion is even whatever the steps
        // per frame. A freshly built scene has no earlier state to blend from.
        float blend = rebuilt ? 1f : Math.Clamp((float)(accumulator / time.FixedDeltaTime), 0f, 1f);
        Frame.Record(Scene, blend, Router.Keys, Notices);
    }

    /// <summary>The clock, the physics time carried over and the router's memory, as a new process has them.</summary>
    private void Restart()
    {
        accumulator = 0;
        Scene.Time.Restart();
        Router.Reset();
        Scene.RawInput.ResetFrameMemory();
    }
}
