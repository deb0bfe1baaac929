using HoopHop.Desktop;
using HoopHop.Platform;
using HoopHop.Platform.Storage;
using HoopHop.Scenes;
using HoopHop.Settings;

namespace HoopHop;

public static class Program
{
    public static int Main(string[] args)
    {
        var baseDir = AppContext.BaseDirectory;
        var fontPath = Path.Combine(baseDir, "assets", "fonts", "Roboto-Bold.ttf");
        DesktopHost.Prepare(fontPath);
        var settings = GameSettings.Load(args, baseDir, Console.Error);
        GameLog.Errors = Console.Error;
        if (settings.Seed is int seed) GameRandom.Seed(seed);

        // The store and the scene need no window: they are made on a worker while it opens.
        StoreFile? storeFile = null;
        var loading = Task.Run(() =>
        {
            storeFile = StoreFile.Open(DataDirectory.Resolve(settings.DataDir), Console.Error);
            var scene = new Scene(GameScene.Build);
            var loop = new GameLoop(scene);
            scene.Load();
            return loop;
        });

        var options = new DesktopOptions(
            Width: settings.WindowWidth,
            Height: settings.WindowHeight,
            Fullscreen: settings.Fullscreen,
            QuitAfterSeconds: settings.QuitAfterSeconds,
            ScreenshotPath: settings.ScreenshotPath,
            FontPath: fontPath);
        try
        {
            return DesktopHost.Run(options, loading, () =>
            {
                // Without a display the game never waits for its scene; the store still closes cleanly.
                try { loading.Wait(); } catch (AggregateException) { }
                storeFile?.Flush();
            });
        }
        finally
        {
            storeFile?.Dispose();
        }
    }
}
