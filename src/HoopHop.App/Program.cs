using HoopHop.App.Configuration;
using HoopHop.Configuration;
using HoopHop.Desktop;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Stats;
using HoopHop.Wiring;

namespace HoopHop.App;

public static class Program
{
    public static int Main(string[] args)
    {
        GameIdentity.Announce();
        var baseDir = AppContext.BaseDirectory;
        var fontPath = Path.Combine(baseDir, "assets", "fonts", "Roboto-Bold.ttf");
        // The window's groundwork starts on workers first: the display check, the GL libraries, the
        // font atlas, the sound device.
        DesktopHost.Prepare(fontPath);
        GameLog.Errors = Console.Error;

        // The start-up options are read on a worker while the window opens, hidden: the configuration
        // libraries take tens of milliseconds the first time, and the window needs its options only
        // to be shown. The store, the services and the scene need no window either: they are made on
        // another worker as soon as the options are there.
        var starting = Task.Run(() => Start(args, baseDir));
        StoreFile? storeFile = null;
        DocumentFile? statsFile = null, preferencesFile = null;
        LocalGameServices? gameServices = null;
        InboxPushMessaging? push = null;
        var loading = starting.ContinueWith(started =>
        {
            var (options, dataDir, _) = started.GetAwaiter().GetResult();
            var session = new GameSession(options);
            storeFile = StoreFile.Open(dataDir, Console.Error);
            // The record and the preferences keep files of their own, apart from the game's store.
            statsFile = DocumentFile.Open(dataDir, "stats.json", session.Stats, Console.Error, "stats");
            preferencesFile = DocumentFile.Open(dataDir, GamePreferences.FileName, session.Preferences, Console.Error, "preferences");
            gameServices = new LocalGameServices(dataDir);
            push = new InboxPushMessaging(dataDir);
            PlatformServices.Use(new HouseAdvertising(), gameServices, push, new SystemUrlOpener());
            push.Start();
            var scene = new Scene(s => GameScene.Build(s, session));
            var loop = new GameLoop(scene);
            scene.Load();
            return loop;
        }, TaskScheduler.Default);
        var desktop = starting.ContinueWith(started =>
        {
            var (options, dataDir, switched) = started.GetAwaiter().GetResult();
            var window = new DesktopOptions(
                Width: options.WindowWidth,
                Height: options.WindowHeight,
                Fullscreen: options.Fullscreen,
                QuitAfterSeconds: options.QuitAfterSeconds,
                ScreenshotPath: options.ScreenshotPath,
                FontPath: fontPath,
                PlacementFolder: dataDir);
            return WindowPlacement.Apply(window, WindowPlacement.Load(dataDir, Console.Error),
                widthSwitched: switched.Contains(GameOptionsLoader.Keys.WindowWidth),
                heightSwitched: switched.Contains(GameOptionsLoader.Keys.WindowHeight),
                fullscreenSwitched: switched.Contains(GameOptionsLoader.Keys.WindowFullscreen));
        }, TaskScheduler.Default);

        try
        {
            return DesktopHost.Run(desktop, loading, () =>
            {
                // Without a display the game never waits for its scene; the store still closes cleanly.
                try { loading.Wait(); } catch (AggregateException) { }
                storeFile?.Flush();
            });
        }
        finally
        {
            // The window is closed and no frame runs any more: the scene's physics world can go.
            if (loading.IsCompletedSuccessfully) loading.Result.Scene.Dispose();
            preferencesFile?.Dispose();
            statsFile?.Dispose();
            push?.Dispose();
            gameServices?.Dispose();
            storeFile?.Dispose();
        }
    }

    /// <summary>The start-up options, the data folder they name and the keys this command line set.</summary>
    private static (GameOptions Options, string DataDir, IReadOnlySet<string> Switched) Start(string[] args, string baseDir)
    {
        var options = GameOptionsLoader.Load(args, baseDir, Console.Error, out var switched);
        if (options.Seed is int seed) GameRandom.Seed(seed);
        return (options, DataDirectory.Resolve(GameIdentity.Name, options.DataDir), switched);
    }
}
