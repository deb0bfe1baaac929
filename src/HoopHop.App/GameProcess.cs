using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Stats;
using HoopHop.Wiring;

namespace HoopHop.App;

/// <summary>
/// The game as the program runs it, without its window: the store and the documents in the data
/// folder, the local services and the scene with its frame loop. Needs no window, so it is made on a
/// worker while the window opens; the window benchmark makes it the same way, so it times the frame
/// the player gets.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly StoreFile storeFile;
    private readonly DocumentFile statsFile;
    private readonly DocumentFile preferencesFile;
    private readonly LocalGameServices gameServices;
    private readonly InboxPushMessaging push;

    private GameProcess(GameSession session, string dataDir, TextWriter errors)
    {
        storeFile = StoreFile.Open(dataDir, errors);
        // The record and the preferences keep files of their own, apart from the game's store.
        statsFile = DocumentFile.Open(dataDir, "stats.json", session.Stats, errors, "stats");
        preferencesFile = DocumentFile.Open(dataDir, GamePreferences.FileName, session.Preferences, errors, "preferences");
        gameServices = new LocalGameServices(dataDir);
        push = new InboxPushMessaging(dataDir);
        PlatformServices.Use(new HouseAdvertising(), gameServices, push, new SystemUrlOpener());
        push.Start();
        var scene = new Scene(s => GameScene.Build(s, session));
        Loop = new GameLoop(scene);
        scene.Load();
    }

    public GameLoop Loop { get; }

    /// <summary>Opens the files in <paramref name="dataDir"/>, starts the services and loads the scene.</summary>
    public static GameProcess Start(GameSession session, string dataDir, TextWriter errors) => new(session, dataDir, errors);

    /// <summary>Writes the store now (at quit, while the game still stands).</summary>
    public void Flush() => storeFile.Flush();

    /// <summary>Once no frame runs any more: the scene's physics world, the files (each written a last time) and the services.</summary>
    public void Dispose()
    {
        Loop.Scene.Dispose();
        preferencesFile.Dispose();
        statsFile.Dispose();
        push.Dispose();
        gameServices.Dispose();
        storeFile.Dispose();
    }
}
