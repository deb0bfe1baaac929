/*
 * Puts a damaged, odd or unwritable store.json in a temporary folder, opens it through StoreFile
 * and checks what reaches the static Store, what is warned and what remains on disk. Cases maps a
 * readable name to the way of making the file and the keys that must survive; StartsOn takes one
 * case through opening, warning, moving aside and the next save. The other tests cover links,
 * pipes, non-finite numbers and read-only places. Store is shared by the whole process, so these
 * classes share one test collection, which keeps them from running at once, and clear it between
 * tests.
 */
using System.Diagnostics;
using System.Text;
using HoopHop.Platform.Storage;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Storage;

/// <summary>
/// Every kind of broken store.json we could think of: the game starts, the bad file is kept aside,
/// one short line says so, every readable entry is kept, and the next save is a sound file.
/// </summary>
[Collection("Store")]
public sealed class BrokenStoreFileTests(ITestOutputHelper output) : IDisposable
{
    private const string Good = """{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": 3 }, "floats": { "RecordCount": 2.5 } }""";
    /// <summary>
    /// The keys of Good. It must stay above Cases, which uses it: static fields are initialised in
    /// the order they are written.
    /// </summary>
    private static readonly string[] AllGood = ["AmountCoins", "LevelCount", "RecordCount"];

    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    public void Dispose()
    {
        // Entries in the static Store would otherwise be seen by the next test.
        Store.DeleteAll();
        folder.Dispose();
        warnings.Dispose();
    }

    /// <summary>
    /// Arrange makes the broken thing at the given path, and Kept lists the keys still readable
    /// afterwards. Regular is false for what has no plain bytes to compare: links, pipes and
    /// folders.
    /// </summary>
    private sealed record Case(Action<string> Arrange, string[] Kept, bool Regular = true);

    private static Case Text(string content, params string[] kept) => new(path => File.WriteAllText(path, content), kept);

    private static Case Bytes(byte[] content, params string[] kept) => new(path => File.WriteAllBytes(path, content), kept);

    /// <summary>
    /// An entry is dropped by itself and its readable neighbours stay. 2147483648 is one past the
    /// largest int and goes, while -2147483648 is the smallest int and stays; 1e39 is beyond
    /// float's limit of about 3.4e38. A number cut off by the end of the file goes too, since "12"
    /// may have been the start of a longer one. Of two equal keys one entry remains.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a key with an invalid UTF-8 byte"] = Bytes(
            [.. """{ "version": 1, "ints": { "Amount"""u8, 0xFF, .. """Coins": 5, "LevelCount": 3 } }"""u8], "LevelCount"),
        ["a link to /dev/zero"] = new(path => File.CreateSymbolicLink(path, "/dev/zero"), [], Regular: false),
        ["a named pipe"] = new(path => MakeFifo(path), [], Regular: false),
        ["a folder in its place"] = new(path => Directory.CreateDirectory(Path.Combine(path, "inside")), [], Regular: false),
        ["50 MB with one endless bad token"] = new(path =>
        {
            using var file = File.Create(path);
            file.Write("""{ "version": 1, "ints": { "AmountCoins": """u8);
            var junk = new byte[1 << 20];
            Array.Fill(junk, (byte)'x');
            // Fifty blocks of 1,048,576 bytes make 52,428,800 bytes of one token that never ends,
            // so reading it must not hang the start or keep anything.
            for (int i = 0; i < 50; i++) file.Write(junk);
        }, []),
        ["a bad token of 900 kB, under the size limit"] = Text(
            """{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": """ + new string('7', 900_000) + "x } }", "AmountCoins"),
        ["truncated after two entries"] = Text("""{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": 3, "Choo""", "AmountCoins", "LevelCount"),
        ["truncated inside a number"] = Text("""{ "version": 1, "ints": { "LevelCount": 3, "AmountCoins": 12""", "LevelCount"),
        ["a bare NaN"] = Text("""{ "version": 1, "ints": { "AmountCoins": 5 }, "floats": { "RecordCount": NaN, "Other": 1 } }""", "AmountCoins"),
        ["a record of \"NaN\""] = Text("""{ "version": 1, "ints": { "AmountCoins": 5 }, "floats": { "RecordCount": "NaN" } }""", "AmountCoins"),
        ["a record of \"Infinity\""] = Text("""{ "version": 1, "floats": { "RecordCount": "Infinity", "Other": 1.5 } }""", "Other"),
        ["a record of 1e39, past float range"] = Text("""{ "version": 1, "floats": { "RecordCount": 1e39 }, "ints": { "LevelCount": 3 } }""", "LevelCount"),
        ["1e40 coins"] = Text("""{ "version": 1, "ints": { "AmountCoins": 1e40, "LevelCount": 3 } }""", "LevelCount"),
        ["coins past the int range"] = Text("""{ "version": 1, "ints": { "AmountCoins": 2147483648, "LevelCount": -2147483648 } }""", "LevelCount"),
        ["garbage"] = Bytes([0x00, 0x13, 0x88, 0xFE, 0x7F, 0x01, 0xC3, 0x28, 0x0A, 0xFF]),
        ["empty"] = Text(""),
        ["only white space"] = Text(" \n\t\r\n"),
        ["an array at the top"] = Text("""[{ "AmountCoins": 5 }]"""),
        ["a number at the top"] = Text("42"),
        ["wrong types"] = Text("""{ "version": 1, "ints": { "AmountCoins": "5", "LevelCount": true, "Ball1": null, "Trail1": 0 }, "floats": { "RecordCount": [2.5] } }""", "Trail1"),
        ["a fraction among the ints"] = Text("""{ "version": 1, "ints": { "AmountCoins": 5.5, "LevelCount": 3 } }""", "LevelCount"),
        ["UTF-16 with a byte order mark"] = Bytes([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Good)], AllGood),
        ["UTF-16 big-endian without a mark"] = Bytes(Encoding.BigEndianUnicode.GetBytes(Good), AllGood),
        ["duplicate keys"] = Text("""{ "version": 1, "ints": { "AmountCoins": 5, "AmountCoins": 900 }, "floats": { "AmountCoins": 1.5 } }""", "AmountCoins"),
        ["nested objects"] = Text("""{ "version": 1, "ints": { "AmountCoins": { "value": 5, "more": { "deep": [1, 2] } }, "LevelCount": 3 } }""", "LevelCount"),
        ["nesting past any sane depth"] = Text("""{ "version": 1, "ints": { "LevelCount": 3 }, "x": """ + new string('[', 5000) + new string(']', 5000) + "}", "LevelCount"),
        ["sections that are not objects"] = Text("""{ "version": 1, "ints": [], "floats": "none", "x": { "ints": { "a": 1 } } }"""),
        ["no version"] = Text("""{ "ints": { "AmountCoins": 5 } }""", "AmountCoins"),
        ["a newer version"] = Text("""{ "version": 2, "ints": { "AmountCoins": 5 } }""", "AmountCoins"),
        ["text after the end"] = Text(Good + " }} trailing", AllGood),
        ["a key with a line break in a bad entry"] = Text("""{ "version": 1, "ints": { "line\nbreak\r\n": "x", "LevelCount": 3 } }""", "LevelCount"),
        ["a file of many bad entries"] = Text("""{ "version": 1, "ints": { """ + string.Join(", ", Enumerable.Range(0, 2000).Select(i => $"\"k{i}\": \"bad\"")) + """, "LevelCount": 3 } }""", "LevelCount"),
    };

    /// <summary>
    /// The theories pass only the case's name, and StartsOn looks the case up again. The split lets
    /// the cases that need Linux file types run under their own attribute.
    /// </summary>
    public static TheoryData<string> RegularCases => new(Cases.Where(c => c.Value.Regular).Select(c => c.Key));
    public static TheoryData<string> OtherCases => new(Cases.Where(c => !c.Value.Regular).Select(c => c.Key));

    [Theory]
    [MemberData(nameof(RegularCases))]
    public void The_game_starts_keeps_what_it_can_and_moves_the_bad_file_aside(string name) => StartsOn(name);

    /// <summary>Links, pipes and folders in the file's place, as Linux makes them.</summary>
    [LinuxTheory]
    [MemberData(nameof(OtherCases))]
    public void The_game_starts_and_moves_what_is_no_file_aside_unopened(string name) => StartsOn(name);

    private void StartsOn(string name)
    {
        var broken = Cases[name];
        string path = folder.File(StoreFile.FileName);
        broken.Arrange(path);
        // Read before the store opens and moves the file. The irregular cases are left out:
        // /dev/zero has no end, and a pipe without a writer would block.
        byte[]? original = broken.Regular ? File.ReadAllBytes(path) : null;

        // The time is only written to the test's output; no limit is asserted.
        var clock = Stopwatch.StartNew();
        using (var file = StoreFile.Open(folder.Path))
        {
            Assert.True(file.IsPersisting);
            // Both sides are sorted, so the order of entries in the file does not matter.
            Assert.Equal(broken.Kept.Order(), Keys());
        }
        output.WriteLine($"opened in {clock.ElapsedMilliseconds} ms: {warnings.Text}");

        string line = OneShortLine(warnings.Text);
        Assert.Contains(path, line);
        // File system entries rather than files, because the thing moved aside may be a folder.
        // There must be exactly one.
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "store.json.broken-*"));
        Assert.Contains(aside, line);
        // The bad file is kept byte for byte, so nothing unreadable in it is lost.
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));

        // Comes last because it clears the store and opens the folder again.
        AssertNextSaveIsSound(broken.Kept);
    }

    [Fact]
    public void A_good_file_behind_a_byte_order_mark_or_a_link_is_read_as_it_is()
    {
        string path = folder.File(StoreFile.FileName);
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Good)]);
        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(AllGood.Order(), Keys());
            Assert.Equal(2.5f, Store.GetFloat("RecordCount"));
        }

        if (OperatingSystem.IsLinux())
        {
            string elsewhere = folder.File("kept-elsewhere.json");
            File.Move(path, elsewhere);
            File.CreateSymbolicLink(path, elsewhere);
            // Cleared so that the keys seen through the link come from the file and not from the
            // first opening.
            Store.DeleteAll();
            using (StoreFile.Open(folder.Path))
            {
                Assert.Equal(AllGood.Order(), Keys());
            }
        }
        // Neither the byte order mark nor the link counts as damage: no warning, and nothing is
        // moved aside.
        Assert.Equal("", warnings.Text);
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "store.json.broken-*"));
    }

    [LinuxFact]
    public void A_dangling_link_is_no_store_yet_and_the_first_save_replaces_it_with_a_file()
    {
        string path = folder.File(StoreFile.FileName);
        File.CreateSymbolicLink(path, folder.File("gone.json"));
        using (var file = StoreFile.Open(folder.Path))
        {
            // The value is set while the file is open, and closing it performs the save.
            Store.SetInt("LevelCount", 4);
        }
        Assert.Equal("", warnings.Text);
        // A null target means the link itself is gone and a real file stands in its place.
        Assert.Null(new FileInfo(path).LinkTarget);
        AssertNextSaveIsSound(["LevelCount"]);
    }

    [LinuxFact]
    public void A_link_or_a_pipe_under_the_temporary_name_is_replaced_not_written_through()
    {
        string outside = folder.File("someone-elses.txt");
        File.WriteAllText(outside, "untouched");
        File.CreateSymbolicLink(folder.File("store.json.tmp"), outside);
        using (var file = StoreFile.Open(folder.Path))
        {
            Store.SetInt("LevelCount", 2);
            // Forces a save while the link still holds the temporary name, so the two obstacles
            // are met one after the other.
            file.Flush();
            // mkfifo fails if the name is taken, so this also shows that the first save left
            // nothing under it. The save on closing then meets the pipe, where a plain open for
            // writing would wait for a reader.
            MakeFifo(folder.File("store.json.tmp"));
            Store.SetInt("LevelCount", 3);
        }
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Equal("", warnings.Text);
        AssertNextSaveIsSound(["LevelCount"]);
        // The check above cleared the store and loaded it again, so this 3 comes from the file
        // that the second save wrote.
        Assert.Equal(3, Store.GetInt("LevelCount"));
    }

    [Fact]
    public void Non_finite_numbers_in_play_are_not_saved_and_the_file_stays_readable()
    {
        using (StoreFile.Open(folder.Path))
        {
            Store.SetFloat("RecordCount", float.NaN);
            Store.SetFloat("Other", float.PositiveInfinity);
            Store.SetInt("LevelCount", 3);
        }
        // Two values are refused, yet the player gets a single line.
        OneShortLine(warnings.Text);
        AssertNextSaveIsSound(["LevelCount"]);
    }

    [Fact]
    public void A_broken_read_only_file_is_still_moved_aside_and_replaced()
    {
        string path = folder.File(StoreFile.FileName);
        File.WriteAllText(path, """{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": "x" } }""");
        // Read-only for writing into; the folder still lets it be renamed, as it would for any user.
        using var readOnly = ReadOnlyFileMode(path);

        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(["AmountCoins"], Keys());
        }
        OneShortLine(warnings.Text);
        Assert.Single(Directory.GetFiles(folder.Path, "store.json.broken-*"));
        // The new file must be written although the one it replaces was read-only.
        AssertNextSaveIsSound(["AmountCoins"]);
    }

    [ReadOnlyFolderFact]
    public void In_a_read_only_folder_a_broken_file_is_left_alone_and_play_goes_on_in_memory()
    {
        string path = folder.File(StoreFile.FileName);
        const string content = """{ "version": 1, "ints": { "AmountCoins": 5, "LevelCount": "x" } }""";
        File.WriteAllText(path, content);
        // Apply returns null when the folder cannot be made read-only, and the reason becomes the
        // exception. The block ends before the checks, which gives the folder its rights back in
        // time for the clean-up.
        using (ReadOnlyPath.Apply(folder.Path, out string why) ?? throw new InvalidOperationException(why))
        {
            using (var file = StoreFile.Open(folder.Path))
            {
                // The broken file could not be moved away, so the store does not write; the change
                // below lives in memory only.
                Assert.False(file.IsPersisting);
                Assert.Equal(["AmountCoins"], Keys());
                Store.SetInt("AmountCoins", 6);
            }
        }
        string line = OneShortLine(warnings.Text);
        Assert.Contains("left untouched", line);
        Assert.Equal(content, File.ReadAllText(path));
        // The folder holds just the old file: no copy set aside and no temporary file.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder.Path));
    }

    [ReadOnlyFolderFact]
    public void In_a_read_only_folder_a_good_file_is_read_and_the_failed_save_is_one_line()
    {
        string path = folder.File(StoreFile.FileName);
        File.WriteAllText(path, Good);
        using (ReadOnlyPath.Apply(folder.Path, out string why) ?? throw new InvalidOperationException(why))
        {
            using (var file = StoreFile.Open(folder.Path))
            {
                Assert.Equal(AllGood.Order(), Keys());
                Store.SetInt("AmountCoins", 6);
                // Two flushes and the closing all come after a change that cannot be written, and
                // together they may give only one line.
                file.Flush();
                file.Flush();
            }
        }
        Assert.Contains("cannot write", OneShortLine(warnings.Text));
        Assert.Equal(Good, File.ReadAllText(path));
    }

    /// <summary>
    /// Asserts that the text is exactly one line under 700 characters and returns it. The limit
    /// matters for the case with 2000 bad entries, whose keys cannot all be listed, and the single
    /// line for the key that contains line breaks.
    /// </summary>
    private static string OneShortLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string line = Assert.Single(lines);
        Assert.True(line.Length < 700, $"a line of {line.Length} characters");
        return line;
    }

    /// <summary>The store is written out at once and reads back whole, with exactly these keys and no word.</summary>
    private void AssertNextSaveIsSound(string[] kept)
    {
        string path = folder.File(StoreFile.FileName);
        Assert.True(File.Exists(path), "a fresh store.json was written");
        Assert.Null(new FileInfo(path).LinkTarget);
        // Emptied first, so the keys found below can come only from the file.
        Store.DeleteAll();
        // A capture of its own, because the test's outer one may already hold the warning about
        // the broken file.
        using var again = new CapturedWarnings();
        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(kept.Order(), Keys());
        }
        Assert.Equal("", again.Text);
    }

    /// <summary>
    /// Copies the entries into a list of its own and sorts the keys, so the result does not change
    /// when the store is cleared later.
    /// </summary>
    private static IEnumerable<string> Keys()
    {
        var buffer = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(buffer);
        return buffer.Select(p => p.Key).Order();
    }

    /// <summary>
    /// Takes the right to write from the file, by attribute on Windows and by mode bits elsewhere,
    /// and returns an object whose disposal gives it back.
    /// </summary>
    private static Restore ReadOnlyFileMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, FileAttributes.ReadOnly);
            return new Restore(() => File.SetAttributes(path, FileAttributes.Normal));
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // By the time this runs the read-only file has been renamed, so the path may hold a new
        // file or none; hence the check that it exists.
        return new Restore(() => { if (File.Exists(path) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// Makes the pipe with the system's mkfifo command. The wait is needed because ExitCode can be
    /// read only after the process has ended.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
