using HoopHop.Platform.Scenes;

namespace HoopHop.Daily;

/// <summary>
/// What a daily run switches on while it plays: the loop's fixed step and the recording of its
/// inputs, whose bytes go with the run when it is handed over. Begin is called as the run starts
/// (PLAY on a daily course, after the course is laid and before the run's first frame of play);
/// End once as it ends, after its last frame, before the next scene is built.
/// </summary>
public static class DailyRecording
{
    public static void Begin(Scene scene, DateOnly day)
    {
        _ = scene;
        _ = day;
    }

    /// <summary>The run's replay; empty while nothing records it.</summary>
    public static byte[] End(Scene scene)
    {
        _ = scene;
        return [];
    }
}
