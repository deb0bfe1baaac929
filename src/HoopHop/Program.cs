/*
 * Starts the game: reads the settings, opens the stored data, registers the platform services,
 * then loads the scene and hands its loop to the desktop host. The order in Main matters, because
 * the data directory comes from the settings, and the files and services opened on it are set up
 * before the scene loads. The host's result becomes the exit code.
 */
using HoopHop.Desktop;
using HoopHop.Platform;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Scenes;
using HoopHop.Settings;
using HoopHop.Stats;

namespace HoopHop;

public static class Program
{
    public static int Main(string[] args)
    {
        var baseDir = AppContext.BaseDirectory;
        var settings = GameSettings.Load(args, baseDir, Console.Error);
        GameLog.Errors = Console.Error;
        // Seeding comes before the scene loads because RandomColor draws its theme from GameRandom
        // when it starts.
        if (settings.Seed is int seed) GameRandom.Seed(seed);

        string dataDir = DataDirectory.Resolve(settings.DataDir);
        // The using locals are disposed in reverse order once the host's run has ended, so this
        // store closes last.
        using var storeFile = StoreFile.Open(dataDir, Console.Error);
        // The record and the preferences keep files of their own, apart from the game's store.
        using var statsFile = DocumentFile.Open(dataDir, "stats.json", PlayerStats.Current, Console.Error, "stats");
        using var preferencesFile = DocumentFile.Open(dataDir, GamePreferences.FileName, GamePreferences.Current, Console.Error, "preferences");
        using var gameServices = new LocalGameServices(dataDir);
        using var push = new InboxPushMessaging(dataDir);
        PlatformServices.Use(new HouseAdvertising(), gameServices, push, new SystemUrlOpener());
        push.Start();
        ServicesBuilder.Settings = settings;

        var scene = new Scene(GameScene.Build);
        var loop = new GameLoop(scene);
        scene.Load();

        var options = new DesktopOptions(
            Width: settings.WindowWidth,
            Height: settings.WindowHeight,
            Fullscreen: settings.Fullscreen,
            QuitAfterSeconds: settings.QuitAfterSeconds,
            ScreenshotPath: settings.ScreenshotPath,
            FontPath: Path.Combine(baseDir, "assets", "fonts", "Roboto-Bold.ttf"));
        return DesktopHost.Run(options, loop, storeFile.Flush);
    }
}
