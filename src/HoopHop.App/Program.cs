using HoopHop.App.Configuration;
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
        // The window's groundwork starts on workers while the start-up options are read here.
        DesktopHost.Prepare(fontPath);
        var options = GameOptionsLoader.Load(args, baseDir, Console.Error, out var switched);
        GameLog.Errors = Console.Error;
        if (options.Seed is int seed) GameRandom.Seed(seed);

        string dataDir = DataDirectory.Resolve(GameIdentity.Name, options.DataDir);
        var session = new GameSession(options);

        // The store, the services and the scene need no window: they are made on a worker while it opens.
        StoreFile? storeFile = null;
        DocumentFile? statsFile = null, preferencesFile = null;
        LocalGameServices? gameServices = null;
        InboxPushMessaging? push = null;
        var loading = Task.Run(() =>
        {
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
        });

        var desktop = new DesktopOptions(
            Width: options.WindowWidth,
            Height: options.WindowHeight,
            Fullscreen: options.Fullscreen,
            QuitAfterSeconds: options.QuitAfterSeconds,
            ScreenshotPath: options.ScreenshotPath,
            FontPath: fontPath,
            PlacementFolder: dataDir);
        desktop = WindowPlacement.Apply(desktop, WindowPlacement.Load(dataDir, Console.Error),
            widthSwitched: switched.Contains(GameOptionsLoader.Keys.WindowWidth),
            heightSwitched: switched.Contains(GameOptionsLoader.Keys.WindowHeight),
            fullscreenSwitched: switched.Contains(GameOptionsLoader.Keys.WindowFullscreen));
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
            preferencesFile?.Dispose();
            statsFile?.Dispose();
            push?.Dispose();
            gameServices?.Dispose();
            storeFile?.Dispose();
        }
    }
}
