using HoopHop.Daily.Replays;
using HoopHop.Platform.Scenes;

namespace HoopHop.Daily;

/// <summary>
/// A daily scene of the live game, made replayable: from its build on, its frames are fixed steps
/// from a clean clock with the day's draws, and its inputs are recorded, so the run it holds replays
/// frame for frame wherever the replay goes. The recording covers the whole scene, from the menu's
/// first frame to the one that ends the run.
/// </summary>
public sealed class DailyRecording
{
    private ReplayRecorder? recorder;
    private bool fixedFrames;

    /// <summary>A daily scene is being built for <paramref name="day"/>: first thing, before anything in it draws.</summary>
    public void Start(Scene scene, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(scene);
        DailySimulation.Prepare(scene, day);
        fixedFrames = true;
        recorder = ReplayRecorder.Attach(scene, ReplayHeader.Now(day, scene.Window.Width, scene.Window.Height));
    }

    /// <summary>The recorded scene is over: its replay, or nothing when no scene was recorded.</summary>
    public byte[] Stop(Scene scene)
    {
        var done = recorder;
        if (done is null) return [];
        recorder = null;
        done.Detach(scene);
        return done.ToBytes();
    }

    /// <summary>Off the daily course: frames follow real time again, and the advertising is the live one.</summary>
    public void Off(Scene scene)
    {
        if (!fixedFrames) return;
        fixedFrames = false;
        DailySimulation.Finish(scene);
    }
}
