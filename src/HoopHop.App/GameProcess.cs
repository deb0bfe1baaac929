using HoopHop.App.Wiring;
using HoopHop.Daily;
using HoopHop.Desktop.Notifications;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Session;
using HoopHop.Stats;
using HoopHop.Wiring;

namespace HoopHop.App;

/// <summary>
/// The game as the program runs it, without its window: the store and the documents in the data
/// folder, the game services and the scene with its frame loop. Needs no window, so it is made on a
/// worker while the window opens; the window benchmark makes it the same way, so it times the frame
/// the player gets.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Lock saveLock = new();
    private readonly StoreFile? storeFile;
    private readonly DocumentFile? statsFile;
    private readonly DocumentFile? preferencesFile;
    private readonly GameServicesChoice? services;
    private readonly FreedesktopNotifications? desktopNotifications;
    private readonly PushDisplay? pushDisplay;
    private readonly DailyPlay daily;

    private GameProcess(GameSession session, DataFolder folder)
    {
        daily = session.Daily;
        try
        {
            storeFile = StoreFile.Open(folder);
            // The record and the preferences keep files of their own, apart from the game's store.
            statsFile = DocumentFile.Open(folder, "stats.json", session.Stats, "stats");
            preferencesFile = DocumentFile.Open(folder, GamePreferences.FileName, session.Preferences, "preferences");
            // The game-services server when one is set, the local board and the inbox otherwise.
            services = GameServicesChoice.Make(session.Options.ServerUrl,
                TimeSpan.FromMinutes(session.Options.MaxServerPauseMinutes), folder);
            var notices = new NoticeBoard();
            PlatformServices.Use(new HouseAdvertising(), services.GameServices, services.Push, new SystemUrlOpener(notices), services.Daily);
            // A push message is also shown as the desktop shows one; where it cannot, as a banner over the menu.
            desktopNotifications = OperatingSystem.IsLinux() ? new FreedesktopNotifications() : null;
            pushDisplay = new PushDisplay(desktopNotifications, notices);
            if (services.Push is MainThreadPushMessaging delivered) delivered.Display = pushDisplay.Show;
            var scene = new Scene(s => GameScene.Build(s, session));
            Loop = new GameLoop(scene, notices);
            scene.Load();
        }
        catch
        {
            CloseFiles();
            throw;
        }
    }

    public GameLoop Loop { get; }

    /// <summary>Opens the files in <paramref name="folder"/>, starts the services and loads the scene.</summary>
    public static GameProcess Start(GameSession session, DataFolder folder) => new(session, folder);

    /// <summary>Writes what changed in every file now: at every way out of the game. Safe from any thread.</summary>
    public void Save()
    {
        lock (saveLock)
        {
            storeFile?.Flush();
            statsFile?.Flush();
            preferencesFile?.Flush();
        }
    }

    /// <summary>
    /// At the quit, on the main thread once no frame runs any more: a daily run still under way is
    /// ended and handed over to the daily service, which is still up. Once only; safe to call again.
    /// </summary>
    public void EndDailyRun() => daily.Quit(Loop.Scene);

    /// <summary>Once no frame runs any more: the daily run under way handed over, the scene's physics world, the files (each written a last time) and the services.</summary>
    public void Dispose()
    {
        EndDailyRun();
        Loop.Scene.Dispose();
        CloseFiles();
    }

    private void CloseFiles()
    {
        preferencesFile?.Dispose();
        statsFile?.Dispose();
        services?.Dispose();
        pushDisplay?.Dispose();
        desktopNotifications?.Dispose();
        storeFile?.Dispose();
    }
}
