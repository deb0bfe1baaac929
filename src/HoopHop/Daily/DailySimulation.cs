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
/// recording can carry what it said.
/// </summary>
public static class DailySimulation
{
    // Mixed into the day's seed for the draws beside the course (the theme button, the ball's look,
    // the effects), so they never share a stream with the course itself.
    private const int PlayStream = 0x2F6B1D3C;

    /// <summary>The seed of the day's draws beside the course.</summary>
    public static int PlaySeed(DateOnly day) => DailyCourse.SeedFor(day) ^ PlayStream;

    /// <summary>
    /// First thing while the daily run's scene is built (a fresh load or a reload): class-level state
    /// as a new process has it, the day's draws, fixed frames from a clean clock from the next frame
    /// on, and the advertising read once a frame.
    /// </summary>
    public static void Prepare(Scene scene, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameState.ResetClassFields();
        GameRandom.Seed(PlaySeed(day));
        scene.Time.FixedFrames = true;
        scene.Time.RequestRestart();
        if (PlatformServices.Advertising is not TapedAdvertising)
            PlatformServices.Use(advertising: new TapedAdvertising(PlatformServices.Advertising));
    }

    /// <summary>The daily run is over: frames follow real time again and the advertising is the live one.</summary>
    public static void Finish(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Time.FixedFrames = false;
        scene.FrameTap = null;
        if (PlatformServices.Advertising is TapedAdvertising { Live: { } live } taped)
        {
            taped.Detach();
            PlatformServices.Use(advertising: live);
        }
    }
}
