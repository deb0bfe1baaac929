using HoopHop.App.Configuration;
using HoopHop.Art;
using HoopHop.Configuration;
using HoopHop.Desktop;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Storage;
using HoopHop.Session;

namespace HoopHop.App;

/// <summary>
/// What the game does on workers while its window opens: read the start-up options and open the data
/// folder they name, then, side by side, build the game (the store, the services, the scene) and
/// work out the window (its size, its remembered place). The window needs its options only to be
/// shown, and the configuration libraries take tens of milliseconds the first time, so nothing of
/// this waits for the window or the window for it. Disposing closes what was opened, in order.
/// </summary>
internal sealed class GameStartup : IDisposable
{
    private readonly Task<Started> started;
    private readonly Task<GameProcess> game;
    private WindowPlacementFile? placement;

    private GameStartup(string[] args, string baseDirectory, string fontPath)
    {
        started = Task.Run(() => Start(args, baseDirectory));
        game = BuildGameAsync();
        Window = WindowOptionsAsync(fontPath);
        Loop = LoopAsync();
    }

    /// <summary>The options, the data folder they name, opened, and the keys this command line set.</summary>
    private sealed record Started(GameOptions Options, DataFolder Folder, IReadOnlySet<string> Switched);

    /// <summary>The window as it should open.</summary>
    public Task<DesktopOptions> Window { get; }

    /// <summary>The game's frame loop, once the game is built.</summary>
    public Task<GameLoop> Loop { get; }

    public static GameStartup Begin(string[] args, string baseDirectory, string fontPath) => new(args, baseDirectory, fontPath);

    /// <summary>
    /// Writes what changed: at every way out (the end of the loop, and as a last resort when the
    /// process ends another way: the runtime's exit, a lost display). Nothing before the game is built.
    /// </summary>
    public void Save()
    {
        if (game.IsCompletedSuccessfully) game.Result.Save();
    }

    /// <summary>
    /// The save at the quit, on the main thread after the last frame: the game is waited for first, as
    /// without a display the window never asked for it, so its files close cleanly; a daily run still
    /// under way is handed over before the files are written.
    /// </summary>
    public void SaveAtQuit()
    {
        GameLog.Settle(game, "building the game");
        if (game.IsCompletedSuccessfully) game.Result.EndDailyRun();
        Save();
    }

    /// <summary>The window is closed and no frame runs any more: the game and its files can go.</summary>
    public void Dispose()
    {
        if (game.IsCompletedSuccessfully) game.Result.Dispose();
        GameLog.Settle(Window, "working out the window");
        placement?.Dispose();
        if (started.IsCompletedSuccessfully) started.Result.Folder.Dispose();
    }

    /// <summary>One game at a time saves in a folder: a second one started on it plays from the saves without writing them, and says so.</summary>
    private static Started Start(string[] args, string baseDirectory)
    {
        var options = GameOptionsLoader.Load(args, baseDirectory, out var switched);
        if (options.Seed is int seed) GameRandom.Seed(seed);
        string dataDir = DataDirectory.Resolve(GameIdentity.Name, options.DataDir);
        return new Started(options, DataFolder.Open(dataDir, exclusive: true), switched);
    }

    private async Task<GameProcess> BuildGameAsync()
    {
        // Yielding: the game and the window are worked out side by side, not one after the other on the thread that read the options.
        var (options, folder, _) = await started.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        return GameProcess.Start(new GameSession(options), folder);
    }

    private async Task<DesktopOptions> WindowOptionsAsync(string fontPath)
    {
        var (options, folder, switched) = await started.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        placement = WindowPlacementFile.Open(folder);
        var window = new DesktopOptions(
            Width: options.WindowWidth,
            Height: options.WindowHeight,
            Fullscreen: options.Fullscreen,
            QuitAfterSeconds: options.QuitAfterSeconds,
            ScreenshotPath: options.ScreenshotPath,
            FontPath: fontPath,
            Placement: placement,
            Icon: () => GameIcon.Png(GameIcon.WindowSize));
        return WindowPlacement.Apply(window, placement.Remembered,
            widthSwitched: switched.Contains(GameOptionsLoader.Keys.WindowWidth),
            heightSwitched: switched.Contains(GameOptionsLoader.Keys.WindowHeight),
            fullscreenSwitched: switched.Contains(GameOptionsLoader.Keys.WindowFullscreen));
    }

    private async Task<GameLoop> LoopAsync() => (await game.ConfigureAwait(false)).Loop;
}
