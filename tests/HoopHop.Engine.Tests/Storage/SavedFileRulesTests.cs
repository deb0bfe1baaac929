/*
 * Crosses two tables so that one theory body checks every pair: Kinds says how to open a saved
 * file, read one number from it and change that number, and Places says what to put at its path
 * and what should come of it. The body arranges the path, opens the file, changes the number,
 * closes, inspects the folder and opens once more. Two further tests reuse Kinds for the aside
 * names and the leftover temporary files, and the file mode test brings its own small document,
 * Counter. The static Store outlives any single file, so it is emptied around each test and again
 * whenever the store kind is opened.
 */
using System.Diagnostics;
using HoopHop.Desktop;
using HoopHop.Platform.Storage;
using HoopHop.Stats;
using HoopHop.Testing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Storage;

/// <summary>
/// Every file the game writes follows the same rules: what stands in the file's place (a link, a
/// pipe, a device, a folder, an oversized or empty file) is treated alike for the store, the
/// record, the preferences and the window, and so are the names things are moved aside under.
/// </summary>
[Collection("Store")]
public sealed class SavedFileRulesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every one and keeps keys set
    /// by another test out of it.
    /// </summary>
    public SavedFileRulesTests() => Store.DeleteAll();

    public void Dispose()
    {
        Store.DeleteAll();
        folder.Dispose();
        warnings.Dispose();
    }

    /// <summary>A file of the game, opened as the game opens it, with one number to see and change.</summary>
    private sealed record Kind(string FileName, int MaxBytes, string Good, int GoodValue, int ChangedValue, Func<DataFolder, Opened> Open);

    /// <summary>
    /// Null from Value means nothing was loaded, which is how the theory tells a refused file from
    /// a good one. Both delegates work on the live object, so Value read after Change would give
    /// the new number. There is no flush here: the change has to be on disk once Dispose has
    /// returned.
    /// </summary>
    private sealed class Opened(IDisposable file, Func<int?> value, Action change) : IDisposable
    {
        public int? Value => value();
        public void Change() => change();
        public void Dispose() => file.Dispose();
    }

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["store"] = new(StoreFile.FileName, StoreFile.MaxFileBytes, """{ "version": 1, "ints": { "AmountCoins": 7 } }""", 7, 8, data =>
        {
            // The Store is still filled when the same test opens the folder a second time. Without
            // emptying it, the 8 set earlier would be found in memory even if the file held
            // nothing.
            Store.DeleteAll();
            var file = StoreFile.Open(data);
            return new(file, () => Store.HasKey("AmountCoins") ? Store.GetInt("AmountCoins") : null, () => Store.SetInt("AmountCoins", 8));
        }),
        ["stats"] = new("stats.json", DocumentFile.MaxFileBytes, """{ "throws": 7 }""", 7, 8, data =>
        {
            // A new object for each open, so a count above zero can come only from the file. Zero
            // is reported as null, and the loop below ends at 8 whether loading gave 7 or nothing.
            var stats = new PlayerStats();
            var file = DocumentFile.Open(data, "stats.json", stats, "stats");
            return new(file, () => stats.Throws == 0 ? null : stats.Throws, () =>
            {
                while (stats.Throws < 8) stats.AddThrow();
            });
        }),
        ["preferences"] = new(GamePreferences.FileName, DocumentFile.MaxFileBytes, """{ "lastThrowGhost": false }""", 0, 0, data =>
        {
            // The one thing to see here is a boolean, so false maps to 0 and true, the state when
            // nothing was loaded, to null. That is why the good and the changed value are both 0:
            // after a refused file the number goes from null to 0, after a good one it stays 0.
            var preferences = new GamePreferences();
            var file = DocumentFile.Open(data, GamePreferences.FileName, preferences, "preferences");
            return new(file, () => preferences.GhostShown ? null : 0, () => preferences.GhostShown = false);
        }),
        ["window"] = new(WindowPlacement.FileName, 64 * 1024, """{ "Width": 607, "Height": 800 }""", 607, 608, data =>
        {
            // Remembered is null when no placement was read. Width goes from 607 in the good file
            // to 608 in the saved one, so the second open can tell which of the two it got.
            var file = WindowPlacementFile.Open(data);
            return new(file, () => file.Remembered?.Width, () => file.Save(new WindowPlacement(608, 800, null, null, false)));
        }),
    };

    /// <summary>What stands in the file's place, and what the game must make of it.</summary>
    private sealed record Place(Action<string, Kind, string> Arrange, bool Read, string? MovedAside, bool LinkKept = false);

    /// <summary>
    /// Not being read has two outcomes. A dangling link counts as no file at all: no warning,
    /// nothing moved aside, and the save puts a regular file in its place. The other refused
    /// entries are moved aside with a warning. The padded file is still valid JSON, since trailing
    /// spaces are allowed, and exceeds the limit by just the length of its good text, so its size
    /// is the sole reason to refuse it.
    /// </summary>
    private static readonly Dictionary<string, Place> Places = new()
    {
        ["a regular file"] = new((path, kind, _) => File.WriteAllText(path, kind.Good), Read: true, MovedAside: null),
        ["a link to a regular file"] = new((path, kind, outside) =>
        {
            File.WriteAllText(Path.Combine(outside, "real.json"), kind.Good);
            File.CreateSymbolicLink(path, Path.Combine(outside, "real.json"));
        }, Read: true, MovedAside: null, LinkKept: true),
        ["a dangling link"] = new((path, _, outside) => File.CreateSymbolicLink(path, Path.Combine(outside, "gone.json")), Read: false, MovedAside: null),
        ["a link to /dev/zero"] = new((path, _, _) => File.CreateSymbolicLink(path, "/dev/zero"), Read: false, MovedAside: "link"),
        ["a named pipe"] = new((path, _, _) => MakeFifo(path), Read: false, MovedAside: "pipe"),
        ["a folder"] = new((path, _, _) => Directory.CreateDirectory(Path.Combine(path, "inside")), Read: false, MovedAside: "folder"),
        ["an empty file"] = new((path, _, _) => File.WriteAllText(path, ""), Read: false, MovedAside: "file"),
        ["a good file padded past the limit"] = new((path, kind, _) => File.WriteAllText(path, kind.Good + new string(' ', kind.MaxBytes)), Read: false, MovedAside: "file"),
    };

    /// <summary>
    /// Four kinds and eight places give 32 cases. Only their names are passed on, as plain strings,
    /// and the test looks the records up again, because those hold delegates.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string kind in Kinds.Keys)
            foreach (string place in Places.Keys)
                cases.Add(kind, place);
        return cases;
    }

    /// <summary>
    /// Linux only, because the places need /dev/zero and the mkfifo and stat tools.
    /// </summary>
    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void Each_file_treats_what_stands_in_its_place_the_same_way(string kindName, string placeName)
    {
        var kind = Kinds[kindName];
        var place = Places[placeName];
        string data = Path.Combine(folder.Path, "data");
        // A sibling of the data folder, so link targets do not show up among the entries counted
        // there.
        string outside = Path.Combine(folder.Path, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        string path = Path.Combine(data, kind.FileName);
        place.Arrange(path, kind, outside);

        using (var dataFolder = DataFolder.Open(data))
        {
            // Opening a pipe that has no writer blocks, and /dev/zero has no end. On a worker task
            // such a mistake fails the case after ten seconds instead of stopping the whole run.
            var open = Task.Run(() => kind.Open(dataFolder));
            Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "the open hung");
            using var opened = open.Result;
            Assert.Equal(place.Read ? kind.GoodValue : null, opened.Value);
            opened.Change();
        }

        // Taken after the folder is closed, so a warning from loading, saving or closing counts.
        var lines = warnings.Lines;
        var asides = Directory.GetFileSystemEntries(data, kind.FileName + SafeFile.AsideInfix + "*");
        if (place.MovedAside is null)
        {
            Assert.Empty(lines);
            Assert.Empty(asides);
        }
        else
        {
            string line = Assert.Single(lines);
            string aside = Assert.Single(asides);
            Assert.Contains(path, line);
            Assert.Contains(aside, line);
            Assert.Equal(place.MovedAside, What(aside));
        }

        // The save that followed is a file the next start reads whole, without a word.
        Assert.Equal(place.LinkKept ? "link" : "file", What(path));
        // The save must go through the link. Had it replaced the link, real.json would still hold
        // the old number, and the second open below reads the new one by the same route.
        if (place.LinkKept) Assert.Equal("file", What(Path.Combine(outside, "real.json")));
        Assert.Empty(Directory.GetFiles(data, "*" + SafeFile.TemporarySuffix));
        // A fresh capture, because the first one may already hold the expected line about the
        // entry moved aside.
        using var again = new CapturedWarnings();
        using (var dataFolder = DataFolder.Open(data))
        using (var opened = kind.Open(dataFolder))
        {
            Assert.Equal(kind.ChangedValue, opened.Value);
        }
        Assert.Equal("", again.Text);
    }

    public static TheoryData<string> KindNames => new(Kinds.Keys);

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Broken_files_moved_aside_in_the_same_second_keep_their_own_names_stamped_in_utc(string kindName)
    {
        var kind = Kinds[kindName];
        // A time whose local form differs from UTC wherever the machine is, but for UTC itself.
        var clock = new FakeTimeProvider(new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero));
        string path = folder.File(kind.FileName);
        // The clock stands still, so all three rounds want the same aside name. The first gets the
        // plain stamp, the second adds -2 and the third -3, and no earlier file is overwritten.
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(path, $"broken {round}");
            using var data = DataFolder.Open(folder.Path, clock);
            kind.Open(data).Dispose();
        }

        string stem = path + ".broken-20310203-040506";
        Assert.Equal("broken 0", File.ReadAllText(stem));
        Assert.Equal("broken 1", File.ReadAllText(stem + "-2"));
        Assert.Equal("broken 2", File.ReadAllText(stem + "-3"));
    }

    [Fact]
    public void Temporary_files_left_by_unfinished_writes_go_when_the_game_takes_the_folder()
    {
        foreach (var kind in Kinds.Values) File.WriteAllText(folder.File(kind.FileName + SafeFile.TemporarySuffix), "");
        using (var data = DataFolder.Open(folder.Path, exclusive: true))
        {
            foreach (var kind in Kinds.Values) kind.Open(data).Dispose();
        }
        // The exact list proves three things: the temporary files are gone, kinds opened without a
        // change wrote no file, and the lock file stays behind after the folder is closed.
        Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.Equal("", warnings.Text);
    }

    [LinuxFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_file_only_its_owner_may_read_is_made_so_and_stays_so_when_rewritten()
    {
        var document = new Counter();
        using (var data = DataFolder.Open(folder.Path))
        using (var file = DocumentFile.Open(data, "account.json", document, "account", new DocumentFileOptions(Mode: UnixFileMode.UserRead | UnixFileMode.UserWrite)))
        {
            document.Add();
            file.Flush();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.FilePath));
            // Left unflushed, so this rewrite happens on closing and the mode is checked after
            // that path too.
            document.Add();
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.File("account.json")));

        // A file the player made private keeps its mode through the game's rewrites.
        File.SetUnixFileMode(folder.File("account.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        // No mode is passed this time, so the group read bit checked next must come from the file
        // itself and not from an option.
        using (var data = DataFolder.Open(folder.Path))
        using (DocumentFile.Open(data, "account.json", document, "account")) document.Add();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(folder.File("account.json")));
        Assert.Equal("", warnings.Text);
    }

    /// <summary>The smallest document: a count.</summary>
    private sealed class Counter : IFileDocument
    {
        /// <summary>
        /// Content and version at once: each Add changes both, which lets a caller see that there
        /// is something to save.
        /// </summary>
        private long count;

        public long Version => Interlocked.Read(ref count);

        public void Add() => Interlocked.Increment(ref count);

        /// <summary>
        /// Returns null when the content is accepted and a reason when it is not. Newlines around
        /// the number are trimmed before parsing, and a failed parse leaves the count at 0.
        /// </summary>
        public string? Load(ReadOnlySpan<byte> json) => long.TryParse(json.Trim("\n"u8), out count) ? null : "not a count";

        public long Save(System.Text.Json.Utf8JsonWriter writer)
        {
            // Read once, so the number written and the version returned agree even if Add runs in
            // between.
            long now = Version;
            writer.WriteNumberValue(now);
            return now;
        }
    }

    /// <summary>
    /// The order matters. Directory.Exists follows links, so a link has to be recognised first, and
    /// a dangling one would otherwise be reported as nothing. The external stat call comes last,
    /// for entries known to exist.
    /// </summary>
    private static string What(string path)
    {
        var entry = new FileInfo(path);
        if (entry.LinkTarget is not null) return "link";
        if (Directory.Exists(path)) return "folder";
        if (!entry.Exists) return "nothing";
        return IsFifo(path) ? "pipe" : "file";
    }

    private static bool IsFifo(string path)
    {
        // stat looks at the entry without opening it, so a pipe cannot block it. The output is
        // read to its end before waiting, so the tool cannot get stuck on a full output buffer.
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        string type = stat.StandardOutput.ReadToEnd();
        stat.WaitForExit();
        return type.Contains("fifo", StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // A failed mkfifo would leave the path empty and the case would test a missing file, so it
        // stops here.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
