using HoopHop.Contracts.Daily;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.State;

namespace HoopHop.Daily;

/// <summary>
/// What makes a daily run replay frame for frame from its inputs, in this process or another: it starts
/// from the class-level state of a fresh process, every draw comes from sources seeded by the day, its
/// frames are fixed steps on a clock started afresh, and the advertising is read once a frame so the
/// recording can carry what it said. The physics solves its contacts in a repeatable order, since the
/// engine's own order follows hashes seeded anew in every process.
/// </summary>
public static class DailySimulation
{
    // Mixed into the day's seed for the draws beside the course (the theme button, the ball's look,
    // the effects), so they never share a stream with the course itself.
    private const int PlayStream = 0x2F6B1D3C;

    /// <summary>The seed of the day's draws beside the course.</summary>
    public static int PlaySeed(DateOnly day) => DailyCourse.SeedFor(day) ^ PlayStream;

    /// <summary>
    /// First thing while a daily course's scene is built (a fresh load or a reload): class-level state
    /// as a new process has it, the day's draws, fixed frames from a clean clock from the next frame
    /// on, the advertising read once a frame, and the recording armed.
    /// </summary>
    public static void Prepare(Scene scene, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameState.ResetClassFields();
        // The reset put the chain on the shared source: back onto the day's course, from its start.
        CourseDraws.UseDay(DailySeeds.Course(day));
        GameRandom.Seed(PlaySeed(day));
        scene.Time.FixedFrames = true;
        scene.Time.RequestRestart();
        scene.Physics.RepeatableOrder = true;
        if (PlatformServices.Advertising is not TapedAdvertising)
            PlatformServices.Use(advertising: new TapedAdvertising(PlatformServices.Advertising));
        DailyRecording.Arm(scene, day);
    }

    /// <summary>A scene that is no daily course: frames follow real time again, nothing records, and the advertising is the live one.</summary>
    public static void Finish(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.Time.FixedFrames && PlatformServices.Advertising is not TapedAdvertising) return;
        scene.Time.FixedFrames = false;
        scene.Physics.RepeatableOrder = false;
        scene.FrameTap = null;
        if (PlatformServices.Advertising is TapedAdvertising { Live: { } live } taped)
        {
            taped.Detach();
            PlatformServices.Use(advertising: live);
        }
    }
}
