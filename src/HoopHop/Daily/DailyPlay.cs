using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.State;

namespace HoopHop.Daily;

/// <summary>
/// The daily course across scene reloads: the day the scene's course was laid for, the run under
/// way (its day, throws and best score) and the record kept in the store. A run starts with PLAY on
/// a daily course and ends with the scene that held it (the continue declined or run out, or MENU
/// on the pause menu); the next scene's build hands it over, once. A run still under way when the
/// game quits is handed over at the quit, as it stands after the last frame.
/// </summary>
public sealed class DailyPlay
{
    private long started;
    private TimeProvider clock = TimeProvider.System;

    /// <summary>The day every daily course is laid for, whatever the clock says: a replay's day. Null: today.</summary>
    public DateOnly? FixedDay { get; set; }

    /// <summary>The day the current scene's course was laid for; null when the scene is not a daily course.</summary>
    public DateOnly? CourseDay { get; private set; }

    public DailyRecord Record { get; } = new();

    /// <summary>Whether a daily run is under way in the current scene.</summary>
    public bool RunUnderWay { get; private set; }

    /// <summary>The day of the run under way, fixed at its start: a run across midnight stays on its day.</summary>
    public DateOnly RunDay { get; private set; }

    public int RunThrows { get; private set; }

    /// <summary>The best score the run under way has reached, unscaled; a run starts at 0.</summary>
    public float RunBest { get; private set; }

    /// <summary>The last run handed over to the daily service.</summary>
    public DailyRun? LastRun { get; private set; }

    /// <summary>Daily runs started in this session, for tests that count them.</summary>
    public long RunsStarted => started;

    /// <summary>Whether the player has chosen the daily course on the menu.</summary>
    public static bool Chosen => Store.GetInt(StoredKeys.DailyModeChosen) != 0;

    /// <summary>
    /// As a scene is built: ends the run the last scene held, then lays the chain's draws for this
    /// one: the day's stream on a daily course (the day from the daily service, the server's when
    /// online), the shared source otherwise; and loads the daily record from the store, as every scene start does. Returns the day's theme stream on a daily course.
    /// </summary>
    public SeededDraws? LayCourse(Scene scene, TimeProvider clock)
    {
        EndRun(scene);
        this.clock = clock;
        Record.Load();
        if (!Chosen)
        {
            CourseDay = null;
            CourseDraws.UseShared();
            return null;
        }
        var day = Today();
        CourseDay = day;
        CourseDraws.UseDay(DailySeeds.Course(day));
        return new SeededDraws(DailySeeds.Theme(day));
    }

    /// <summary>The day a daily course laid now would be for.</summary>
    public DateOnly Today() => FixedDay ?? PlatformServices.Daily.Today(clock.GetUtcNow());

    /// <summary>PLAY on a daily course: the run starts on the course's day.</summary>
    public void BeginRun(Scene scene)
    {
        if (RunUnderWay || CourseDay is not { } day) return;
        RunUnderWay = true;
        RunDay = day;
        RunThrows = 0;
        RunBest = 0f;
        started++;
        Record.RunStarted(day);
        DailyRecording.Begin(scene, day);
    }

    /// <summary>A throw of the run under way left the hand.</summary>
    public void Threw()
    {
        if (RunUnderWay) RunThrows++;
    }

    /// <summary>This frame's score of the run under way: the run's best and the day's best follow it.</summary>
    public void Reached(float score)
    {
        if (!RunUnderWay || !(score > RunBest)) return;
        RunBest = score;
        Record.Reached(RunDay, score);
    }

    /// <summary>The run as it is scored: its best, × 100 and rounded, as the endless display shows it.</summary>
    public long RunScore => (long)Progress.Progress.Shown(RunBest);

    /// <summary>
    /// The game quits, every way out (the window closed, QUIT, a quit signal), once no frame runs any
    /// more and before the services are shut: the run under way ends there and is handed over as its
    /// end would hand it over, so nothing played is lost. Later calls do nothing.
    /// </summary>
    public void Quit(Scene scene) => EndRun(scene);

    private void EndRun(Scene scene)
    {
        if (!RunUnderWay) return;
        RunUnderWay = false;
        var replay = DailyRecording.End(scene);
        // A run left before its first throw played nothing worth a place on the board.
        if (RunThrows == 0) return;
        LastRun = new DailyRun(Guid.NewGuid(), RunDay, RunScore, RunThrows, replay);
        try
        {
            PlatformServices.Daily.Submit(LastRun);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameLog.Warn("the daily run could not be handed over: " + e.Message);
        }
    }
}
