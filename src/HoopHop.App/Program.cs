using HoopHop.App.Configuration;
using HoopHop.Art;
using HoopHop.Desktop;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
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
        // One game at a time saves in a folder: a second one started on it plays from the saves
        // without writing them, and says so.
        using var folder = DataFolder.Open(dataDir, Console.Error, exclusive: true);

        // The store, the services and the scene need no window: they are made on a worker while it opens.
        var loading = Task.Run(() => GameProcess.Start(session, folder, Console.Error));

        // Written at every way out: the end of the loop, and as a last resort when the process ends
        // another way (the runtime's exit, a lost display). Each file writes only what changed.
        void SaveAll()
        {
            if (loading.IsCompletedSuccessfully) loading.Result.Save();
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveAll();

        using var placement = WindowPlacementFile.Open(folder);
        var desktop = new DesktopOptions(
            Width: options.WindowWidth,
            Height: options.WindowHeight,
            Fullscreen: options.Fullscreen,
            QuitAfterSeconds: options.QuitAfterSeconds,
            ScreenshotPath: options.ScreenshotPath,
            FontPath: fontPath,
            Placement: placement,
            Icon: () => GameIcon.Png(GameIcon.WindowSize));
        desktop = WindowPlacement.Apply(desktop, placement.Remembered,
            widthSwitched: switched.Contains(GameOptionsLoader.Keys.WindowWidth),
            heightSwitched: switched.Contains(GameOptionsLoader.Keys.WindowHeight),
            fullscreenSwitched: switched.Contains(GameOptionsLoader.Keys.WindowFullscreen));
        try
        {
            return DesktopHost.Run(desktop, loading.ContinueWith(static started => started.GetAwaiter().GetResult().Loop,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), () =>
            {
                // Without a display the game never waits for its scene; the files still close cleanly.
                try { loading.Wait(); } catch (AggregateException) { }
                SaveAll();
            });
        }
        finally
        {
            // The window is closed and no frame runs any more: the game and its files can go.
            if (loading.IsCompletedSuccessfully) loading.Result.Dispose();
        }
    }
}
