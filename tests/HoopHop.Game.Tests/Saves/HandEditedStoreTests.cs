using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Saves;

/// <summary>
/// A store.json edited by hand puts numbers where the game would not: a whole number among the
/// floats, 137.0 among the ints. Each is read by its value where that is exact; where it is not,
/// the game says so in one line and the file as it was is kept aside, never silently zeroed.
/// </summary>
public sealed class HandEditedStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        GameState.ResetForNewProcess();
        folder.Dispose();
    }

    private const string Endless = "\"HoopHop.EndlessMode\": 1";

    // The file, the coins and the record the game then holds (null: none stored, the run makes one), and whether it keeps the file aside with a line.
    public static TheoryData<string, int, float?, bool> Edits => new()
    {
        { $$"""{ "version": 1, "ints": { {{Endless}} }, "floats": { "AmountCoins": 137, "RecordCount": 2.5 } }""", 137, 2.5f, false },
        { $$"""{ "version": 1, "ints": { "AmountCoins": 137.0, {{Endless}} } }""", 137, null, false },
        { $$"""{ "version": 1, "ints": { "AmountCoins": 1.37e2, {{Endless}} } }""", 137, null, false },
        { $$"""{ "version": 1, "ints": { "AmountCoins": 5, "RecordCount": 48, {{Endless}} } }""", 5, 48f, false },
        { $$"""{ "version": 1, "ints": { {{Endless}} }, "floats": { "AmountCoins": 137.5 } }""", 0, null, true },
        { $$"""{ "version": 1, "ints": { "AmountCoins": 137.5, {{Endless}} } }""", 0, null, true },
        { $$"""{ "version": 1, "ints": { "RecordCount": 16777217, {{Endless}} } }""", 0, null, true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_number_in_the_other_section_is_read_by_its_value_or_kept_aside_with_one_line(string content, int coins, float? record, bool keptAside)
    {
        string path = folder.File(StoreFile.FileName);
        File.WriteAllText(path, content);
        using var warnings = new CapturedWarnings();
        GameState.ResetForNewProcess();
        using (var data = DataFolder.Open(folder.Path))
        using (StoreFile.Open(data))
        {
            using var game = GameFixture.NewProcessOnSameStore();
            game.Host.Step(3);
            Assert.Equal(coins, CoinsManager.AmountCoins);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("CoinsInMenu"));
            if (record is float held) Assert.Equal(held, game.Endless().RecordCountFloat);
        }

        var lines = warnings.Lines;
        var asides = Directory.GetFiles(folder.Path, "store.json.broken-*");
        if (keptAside)
        {
            string line = Assert.Single(lines);
            string aside = Assert.Single(asides);
            Assert.Contains(aside, line);
            Assert.Equal(content, File.ReadAllText(aside));
        }
        else
        {
            Assert.Empty(lines);
            Assert.Empty(asides);
        }

        // What the game wrote back is in the sections it belongs to, and reads back without a word.
        GameState.ResetForNewProcess();
        using var again = new CapturedWarnings();
        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(coins, Store.GetInt(StoredKeys.AmountCoins, -1));
            if (record is float held) Assert.Equal(held, Store.GetFloat(StoredKeys.RecordCount, -1f));
        }
        Assert.Equal("", again.Text);
        Assert.Contains($"\"AmountCoins\": {coins}", File.ReadAllText(path));
    }
}
