using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Storage;
using HoopHop.State;
using HoopHop.Wiring;

namespace HoopHop.Session;

/// <summary>The game as a fresh process starts it, without a window: for tests and benchmarks.</summary>
public static class HeadlessGame
{
    /// <param name="seed">Seeds the random source, so a run replays the same course and theme.</param>
    /// <param name="endless">Endless mode, as if chosen on the menu before; otherwise level mode, as on a first run.</param>
    public static HeadlessHost Start(int seed, bool endless = false) => Start(new GameSession(), seed, endless);

    /// <summary>
    /// As <see cref="Start(int, bool)"/>, on a session the caller keeps (to read the record, or to
    /// switch the attract mode off). <paramref name="services"/> puts in the services the game is to
    /// reach (test doubles), after the reset and before the scene is built; the null ones otherwise.
    /// </summary>
    public static HeadlessHost Start(GameSession session, int seed, bool endless = false, Action? services = null)
    {
        GameState.ResetForNewProcess();
        services?.Invoke();
        if (endless) Store.SetInt(StoredKeys.EndlessModeChosen, 1);
        GameRandom.Seed(seed);
        return new HeadlessHost(scene => GameScene.Build(scene, session));
    }

    /// <summary>
    /// The game as a fresh process starts it on the daily course of <paramref name="day"/>, whatever
    /// the clock says: the daily mode chosen, the course laid from the day's seed, the day's other
    /// draws, fixed frames, and the window of <paramref name="width"/> x <paramref name="height"/>
    /// pixels; the menu up, as before PLAY. A replay of a daily run starts here.
    /// <paramref name="services"/> as for <see cref="Start(GameSession, int, bool, Action?)"/>.
    /// </summary>
    public static HeadlessHost StartDaily(GameSession session, DateOnly day, Action? services = null, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(session);
        GameState.ResetForNewProcess();
        services?.Invoke();
        Store.SetInt(StoredKeys.DailyModeChosen, 1);
        session.Daily.FixedDay = day;
        return new HeadlessHost(scene =>
        {
            scene.Window.Width = width;
            scene.Window.Height = height;
            GameScene.Build(scene, session);
        });
    }
}
