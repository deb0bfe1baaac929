using HoopHop.Platform.Rendering;
using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Stats;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using HoopHop.Tests.Shop;

namespace HoopHop.Tests.Saves;

/// <summary>
/// The saved files are the players' progress: a store, a record and preferences as the game wrote
/// them (kept beside this test, written by the game before any of these names could drift) must
/// arrive whole, each value under its own name, in every later version.
/// </summary>
public sealed class SavesAsWrittenTests : IDisposable
{
    private readonly TempFolder folder = new();

    public SavesAsWrittenTests()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Saves", "AsWritten")))
            File.Copy(file, folder.File(Path.GetFileName(file)));
    }

    public void Dispose()
    {
        GameState.ResetForNewProcess();
        folder.Dispose();
    }

    [Fact]
    public void Every_value_of_the_saves_arrives_under_its_own_name()
    {
        using var warnings = new CapturedWarnings();
        GameState.ResetForNewProcess();
        using var data = DataFolder.Open(folder.Path);
        using var store = StoreFile.Open(data);

        // The store, key by key, under the names the game reads them by.
        var ints = new (string Key, int Value)[]
        {
            (StoredKeys.AmountCoins, 137), (StoredKeys.LevelCount, 12), (StoredKeys.ChoosedBall, 8), (StoredKeys.ChoosedTrail, 3),
            (StoredKeys.Ball1, 0), (StoredKeys.Ball2, 0), (StoredKeys.Ball3, 0), (StoredKeys.Ball4, 0), (StoredKeys.Ball5, 0),
            (StoredKeys.Ball6, 0), (StoredKeys.TwitBall, 0), (StoredKeys.Axe, 0), (StoredKeys.Banana, 0), (StoredKeys.Wine, 0),
            (StoredKeys.Trail1, 0), (StoredKeys.Trail2, 0), (StoredKeys.Trail3, 0), (StoredKeys.Trail4, 0), (StoredKeys.Trail5, 0),
            (StoredKeys.EndlessModeChosen, 1),
        };
        foreach (var (key, value) in ints) Assert.True(Store.GetInt(key, -1) == value, $"\"{key}\" did not arrive as {value}");
        Assert.Equal(48.25f, Store.GetFloat(StoredKeys.RecordCount, -1f));

        // The game takes them in at its start (in endless mode, as chosen): the balance, the record, the axe, the pink trail.
        using var game = GameFixture.NewProcessOnSameStore();
        game.Host.Step(2);
        Assert.Equal(137, CoinsManager.AmountCoins);
        Assert.Equal("137", game.Text("CoinsInMenu"));
        Assert.Equal(48.25f, game.Endless().RecordCountFloat);
        Assert.Equal("Texture_Axe", BallPurchaseManager.Texture_m!.Name);
        var trail = game.Object("Ball_trail").GetComponent<TrailRenderer>()!;
        Assert.Equal(TrailPurchaseManagaer.Colors[2].Start, trail.StartColor);

        // The record and the preferences, field by field.
        using (DocumentFile.Open(data, "stats.json", game.Session.Stats, "stats"))
        using (DocumentFile.Open(data, GamePreferences.FileName, game.Session.Preferences, "preferences"))
        {
            var stats = game.Session.Stats;
            Assert.Equal(
                (41, 29, 9, 13, 48, 6, 35, 312),
                (stats.Throws, stats.Landings, stats.LongestStreak, stats.BestLevel, stats.BestEndlessScore, stats.CrystalsTaken, stats.CoinsSpent, stats.SecondsPlayed));
            Assert.Equal([4, 9, 0, 16], Enumerable.Range(0, stats.RunCount).Select(stats.RunPoints));
            Assert.False(game.Session.Preferences.GhostShown);
        }
        Assert.Equal("", warnings.Text);
    }
}
