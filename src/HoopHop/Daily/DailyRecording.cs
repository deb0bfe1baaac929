using HoopHop.Daily.Replays;
using HoopHop.Platform.Scenes;

namespace HoopHop.Daily;

/// <summary>
/// The recording of a daily course's scene: armed as the scene is built (by
/// <see cref="DailySimulation.Prepare"/>), it records every frame from the scene's first, so the
/// replay starts where a fresh process starts, with the menu up, and holds the PLAY that begins the
/// run. Begin is called as the run starts (PLAY on a daily course); End once as it ends, after its
/// last frame, before the next scene is built, and hands back the replay.
/// </summary>
public static class DailyRecording
{
    /// <summary>Records <paramref name="scene"/> from its next frame on, in the window it is built for.</summary>
    internal static void Arm(Scene scene, DateOnly day) =>
        ReplayRecorder.Attach(scene, ReplayHeader.Now(day, scene.Window.Width, scene.Window.Height));

    /// <summary>
    /// PLAY on a daily course: the recording already runs since the scene's first frame and goes on
    /// (a replay in progress plays through here too, and is left alone).
    /// </summary>
    public static void Begin(Scene scene, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _ = day;
    }

    /// <summary>The run's replay, the recording stopped; empty while nothing records the scene.</summary>
    public static byte[] End(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.FrameTap is not ReplayRecorder recorder) return [];
        recorder.Detach(scene);
        return recorder.ToBytes();
    }
}
