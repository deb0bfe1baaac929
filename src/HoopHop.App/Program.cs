using HoopHop.App.Configuration;
using HoopHop.Art;
using HoopHop.Configuration;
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
        if (HelpAndVersion.TryWrite(args, Console.Out)) return 0;
        if (IconFile.TryWrite(args, Console.Out, Console.Error, out int iconExit)) return iconExit;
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
        var loading = starting.ContinueWith(started =>
        {
            var (options, folder, _) = started.GetAwaiter().GetResult();
            return GameProcess.Start(new GameSession(options), folder);
        }, TaskScheduler.Default);
        WindowPlacementFile? placement = null;
        var desktop = starting.ContinueWith(started =>
        {
            var (options, folder, switched) = started.GetAwaiter().GetResult();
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
        }, TaskScheduler.Default);

        // Written at every way out: the end of the loop, and as a last resort when the process ends
        // another way (the runtime's exit, a lost display). Each file writes only what changed.
        void SaveAll()
        {
            if (loading.IsCompletedSuccessfully) loading.Result.Save();
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveAll();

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
            try { desktop.Wait(); } catch (AggregateException) { }
            placement?.Dispose();
            if (starting.IsCompletedSuccessfully) starting.Result.Folder.Dispose();
        }
    }

    /// <summary>
    /// The start-up options, the data folder they name, opened, and the keys this command line set.
    /// One game at a time saves in a folder: a second one started on it plays from the saves without
    /// writing them, and says so.
    /// </summary>
    private static (GameOptions Options, DataFolder Folder, IReadOnlySet<string> Switched) Start(string[] args, string baseDir)
    {
        var options = GameOptionsLoader.Load(args, baseDir, Console.Error, out var switched);
        if (options.Seed is int seed) GameRandom.Seed(seed);
        string dataDir = DataDirectory.Resolve(GameIdentity.Name, options.DataDir);
        return (options, DataFolder.Open(dataDir, Console.Error, exclusive: true), switched);
    }
}
