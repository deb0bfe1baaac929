using HoopHop.App.Configuration;
using HoopHop.Art;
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
        if (IconFile.TryWrite(args, Console.Out, Console.Error, out int iconExit)) return iconExit;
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
        var loading = Task.Run(() => GameProcess.Start(session, dataDir, Console.Error));

        var desktop = new DesktopOptions(
            Width: options.WindowWidth,
            Height: options.WindowHeight,
            Fullscreen: options.Fullscreen,
            QuitAfterSeconds: options.QuitAfterSeconds,
            ScreenshotPath: options.ScreenshotPath,
            FontPath: fontPath,
            PlacementFolder: dataDir,
            Icon: () => GameIcon.Png(GameIcon.WindowSize));
        desktop = WindowPlacement.Apply(desktop, WindowPlacement.Load(dataDir, Console.Error),
            widthSwitched: switched.Contains(GameOptionsLoader.Keys.WindowWidth),
            heightSwitched: switched.Contains(GameOptionsLoader.Keys.WindowHeight),
            fullscreenSwitched: switched.Contains(GameOptionsLoader.Keys.WindowFullscreen));
        try
        {
            return DesktopHost.Run(desktop, loading.ContinueWith(static started => started.GetAwaiter().GetResult().Loop,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), () =>
            {
                // Without a display the game never waits for its scene; the store still closes cleanly.
                try { loading.Wait(); } catch (AggregateException) { }
                if (loading.IsCompletedSuccessfully) loading.Result.Flush();
            });
        }
        finally
        {
            // The window is closed and no frame runs any more: the game and its files can go.
            if (loading.IsCompletedSuccessfully) loading.Result.Dispose();
        }
    }
}
