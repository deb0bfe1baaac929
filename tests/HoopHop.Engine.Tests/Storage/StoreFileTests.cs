/*
 * Checks how StoreFile ties the static Store to store.json: opening loads the file into memory,
 * and changes made while it is open are on disk after Flush or Dispose. A restart is played by
 * closing the file, emptying the Store and opening the folder again. Where DeleteAll is called
 * therefore matters: while a file is open it is a change that gets saved, after closing it touches
 * memory alone. Warnings are captured throughout, because a problem must give exactly one line and
 * normal use none.
 */
using System.Text.Json;
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

[Collection("Store")]
public sealed class StoreFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    public StoreFileTests() => Store.DeleteAll();

    public void Dispose()
    {
        Store.DeleteAll();
        this.folder.Dispose();
        warnings.Dispose();
    }

    /// <summary>
    /// Values that a careless text form would change: the extremes, a third, which needs nine
    /// digits, and negative zero. 16777217 is one above 2 to the power of 24 and already becomes
    /// 16777216 as a float.
    /// </summary>
    private static readonly float[] TrickyFloats =
    [
        0.1f, 1f / 3f, -2.5e-7f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, -0f,
    ];

    [Fact]
    public void Values_survive_a_restart_exactly()
    {
        using (var file = StoreFile.Open(this.folder.Path))
        {
            Store.SetInt("AmountCoins", 5);
            Store.SetInt("LevelCount", int.MinValue);
            Store.SetInt("kind", 1);
            Store.SetFloat("kind", 2.5f); // same key, other kind: the float replaces the int
            for (int i = 0; i < TrickyFloats.Length; i++)
            {
                Store.SetFloat($"f{i}", TrickyFloats[i]);
            }
            // Set and removed before closing, so the key must not come back after the restart.
            Store.SetInt("gone", 1);
            Store.DeleteKey("gone");
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(this.folder.File("store.json"))))
        {
            var root = doc.RootElement;
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            Assert.Equal(5, root.GetProperty("ints").GetProperty("AmountCoins").GetInt32());
            Assert.Equal(2.5, root.GetProperty("floats").GetProperty("kind").GetDouble());
            Assert.False(root.GetProperty("ints").TryGetProperty("kind", out _));
        }

        Store.DeleteAll();
        using (StoreFile.Open(this.folder.Path))
        {
            Assert.Equal(5, Store.GetInt("AmountCoins"));
            Assert.Equal(int.MinValue, Store.GetInt("LevelCount"));
            Assert.Equal(2.5f, Store.GetFloat("kind"));
            Assert.False(Store.HasKey("gone"));
            for (int i = 0; i < TrickyFloats.Length; i++)
            {
                // Compares bits, because -0 and 0 are equal as floats and a lost sign would go
                // unnoticed.
                Assert.Equal(BitConverter.SingleToInt32Bits(TrickyFloats[i]), BitConverter.SingleToInt32Bits(Store.GetFloat($"f{i}")));
            }

            // Called while the file is open, so closing saves the emptiness and LevelCount is gone
            // at the next open.
            Store.DeleteAll();
        }

        // No file is open at this point, so 99 exists in memory alone.
        Store.SetInt("AmountCoins", 99);
        using (StoreFile.Open(this.folder.Path))
        {
            // The emptied store was saved; the file's (empty) content is what the game sees now,
            // and keys it does not mention are left as they were.
            Assert.Equal(99, Store.GetInt("AmountCoins"));
            Assert.False(Store.HasKey("LevelCount"));
        }
        Assert.Equal("", warnings.Text);
        Assert.Empty(Directory.GetFiles(this.folder.Path, "*.broken-*"));
    }

    [Fact]
    public void Flush_writes_now_and_a_missing_folder_is_created_silently()
    {
        string dir = Path.Combine(this.folder.Path, "deep", "er");
        using var file = StoreFile.Open(dir);
        Assert.True(file.IsPersisting);
        Assert.False(File.Exists(Path.Combine(dir, "store.json")), "nothing changed, nothing to write");

        Store.SetInt("LevelCount", 3);
        // The file is read below while still open, so the write must be finished when Flush
        // returns. The search text has a space after the colon, so it also depends on indented
        // output.
        file.Flush();

        Assert.Contains("\"LevelCount\": 3", File.ReadAllText(Path.Combine(dir, "store.json")));
        Assert.Equal("", warnings.Text);
    }

    /// <summary>
    /// Each row gives a description, the content and the keys that must survive. Where the text as
    /// a whole cannot be parsed nothing survives, not even the readable AmountCoins of the first
    /// row. Where it parses, each sound entry is kept on its own, and a newer version number still
    /// causes the file to be moved aside.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenFiles => new()
    {
        { "not JSON", "{ \"version\": 1, \"ints\": { \"AmountCoins\": 5", [] },
        { "empty file", "", [] },
        { "not an object", "[1, 2, 3]", [] },
        {
            "one entry of the wrong type",
            """{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": "three" }, "floats": { "RecordCount": 2.5 } }""",
            ["AmountCoins", "RecordCount"]
        },
        {
            "fractions among the ints, a boolean among the floats",
            """{ "version": 1, "ints": { "a": 1.5, "b": 2 }, "floats": { "c": true, "d": -0.75 } }""",
            ["b", "d"]
        },
        { "a section that is not an object", """{ "version": 1, "ints": [], "floats": { "c": 1.25 } }""", ["c"] },
        { "a newer format", """{ "version": 2, "ints": { "AmountCoins": 5 } }""", ["AmountCoins"] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_line_and_the_good_entries_are_kept(string why, string content, string[] kept)
    {
        string path = this.folder.File("store.json");
        File.WriteAllText(path, content);

        using (var file = StoreFile.Open(this.folder.Path))
        {
            Assert.True(file.IsPersisting, why);
            foreach (string key in kept)
            {
                Assert.True(Store.HasKey(key), $"{why}: {key} kept");
            }
        }

        string aside = Assert.Single(Directory.GetFiles(this.folder.Path, "store.json.broken-*"));
        // The pattern ends right after the time, so the first file moved aside carries no counting
        // suffix.
        Assert.Matches(@"store\.json\.broken-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));

        string message = warnings.Text;
        Assert.Single(message.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, message);
        Assert.Contains(aside, message);

        // A fresh, valid store.json with what was kept replaces the broken one.
        Store.DeleteAll();
        using var again = new CapturedWarnings();
        using (StoreFile.Open(this.folder.Path))
        {
            Assert.Equal("", again.Text);
            // Equality also rules out extra keys: LevelCount with the value "three" must not turn
            // up beside AmountCoins and RecordCount. Both sides are sorted, as the order of
            // entries does not matter.
            Assert.Equal(kept.Order(), ReadKeys());
        }
    }

    [Fact]
    public void Two_broken_files_in_the_same_second_both_stay()
    {
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(this.folder.File("store.json"), $"broken {round}");
            StoreFile.Open(this.folder.Path).Dispose();
        }
        // Compares contents and not names, so the test holds even if the clock moves to the next
        // second between the rounds.
        var contents = Directory.GetFiles(this.folder.Path, "store.json.broken-*").Select(File.ReadAllText).Order();
        Assert.Equal(["broken 0", "broken 1"], contents);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_the_game_in_memory_with_one_line()
    {
        // A regular file in the middle of the path makes creating the folder fail for every user,
        // root included, which permission bits would not.
        string blocker = this.folder.File("blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        string dir = Path.Combine(blocker, "hoophop");

        using (var file = StoreFile.Open(dir))
        {
            Assert.False(file.IsPersisting);
            Store.SetInt("AmountCoins", 4);
            // Must neither throw nor add a second warning although there is nowhere to write.
            file.Flush();
            Assert.Equal(4, Store.GetInt("AmountCoins"));
        }

        string message = warnings.Text;
        Assert.Single(message.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(dir, message);
    }

    /// <summary>
    /// Takes the keys from memory, ints and floats together, sorted so that they can be compared
    /// with a sorted list.
    /// </summary>
    private static IEnumerable<string> ReadKeys()
    {
        var buffer = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(buffer);
        return buffer.Select(p => p.Key).Order();
    }
}
