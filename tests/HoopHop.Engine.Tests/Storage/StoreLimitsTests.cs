/*
 * Runs the file-backed store up to its size limit and onto a full disk. Each test opens a
 * StoreFile on a folder, changes values through the static Store, disposes the file and opens the
 * folder again to see what comes back. Store.DeleteAll between the two sessions empties memory, so
 * the values asserted afterwards can only have come from disk. The full-disk test mounts a small
 * tmpfs through SmallDisk and runs only where FullDiskFactAttribute has managed such a mount
 * itself.
 */
using System.Diagnostics;
using System.Text;
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

/// <summary>
/// What the game writes, it reads back: the store's size limit counts the written file, and a
/// write that fails (a full disk) leaves the old file and nothing else.
/// </summary>
[Collection("Store")]
public sealed class StoreLimitsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedWarnings warnings = new();

    /// <summary>
    /// Store is static, so entries left by another test would otherwise be written into this test's
    /// file.
    /// </summary>
    public StoreLimitsTests() => Store.DeleteAll();

    public void Dispose()
    {
        Store.DeleteAll();
        folder.Dispose();
        warnings.Dispose();
    }

    private string StorePath => folder.File(StoreFile.FileName);

    [Fact]
    public void A_compact_store_just_under_the_limit_is_rewritten_so_that_the_next_start_reads_it_all()
    {
        // As compact as JSON goes, a few hundred bytes under the limit: indented, it would be far over.
        var text = new StringBuilder("""{"version":1,"ints":{"AmountCoins":11""");
        // The key takes the count before the increment and the value takes it after: key000000
        // holds 1, and the last key holds the final count, which the second session checks. An
        // entry adds only some twenty ASCII characters, so the loop's overshoot and the closing
        // braces fit in the 300 bytes kept free.
        int keys = 0;
        while (text.Length < StoreFile.MaxFileBytes - 300) text.Append(CultureInfo($",\"key{keys++:D6}\":{keys}"));
        text.Append("}}");
        File.WriteAllText(StorePath, text.ToString());

        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(11, Store.GetInt("AmountCoins"));
            // 16 has as many digits as 11, so the new value by itself does not lengthen the file.
            Store.SetInt("AmountCoins", 16);
        }
        Assert.True(new FileInfo(StorePath).Length <= StoreFile.MaxFileBytes);

        Store.DeleteAll();
        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(16, Store.GetInt("AmountCoins"));
            Assert.Equal(keys, Store.GetInt($"key{keys - 1:D6}"));
        }
        Assert.Equal("", warnings.Text);
        Assert.Empty(Directory.GetFiles(folder.Path, "store.json.broken-*"));
    }

    [Fact]
    public void An_entry_that_cannot_fit_is_refused_with_one_line_and_every_other_entry_is_saved()
    {
        using (StoreFile.Open(folder.Path))
        {
            Store.SetInt("AmountCoins", 21);
            Store.SetInt(new string('a', 700_000), 1);
            // Set after the oversized entry and itself very long, this one must still be saved.
            Store.SetFloat(new string('b', 400_000), 2.5f);
            Store.SetInt("LevelCount", 4);
        }
        string line = Assert.Single(warnings.Lines);
        Assert.Contains("aaaa", line);
        // The key alone is 700,000 characters, so the warning has to shorten it.
        Assert.True(line.Length < 700, line);

        Store.DeleteAll();
        // The first capture already holds the refusal, so a second one shows that reopening adds
        // no warning.
        using var again = new CapturedWarnings();
        using (StoreFile.Open(folder.Path))
        {
            Assert.Equal(21, Store.GetInt("AmountCoins"));
            Assert.Equal(4, Store.GetInt("LevelCount"));
            Assert.Equal(2.5f, Store.GetFloat(new string('b', 400_000)));
            Assert.False(Store.HasKey(new string('a', 700_000)));
        }
        Assert.Equal("", again.Text);
    }

    [FullDiskFact]
    public void A_write_on_a_full_disk_leaves_the_old_file_and_no_temporary_one_and_saves_once_there_is_room()
    {
        // Declared outside the StoreFile block, the disk is unmounted after the file is closed and
        // before the test's folder is deleted.
        using var disk = SmallDisk.Mount(folder.File("disk"), kilobytes: 64);
        File.WriteAllText(Path.Combine(disk.Path, StoreFile.FileName), """{ "version": 1, "ints": { "AmountCoins": 3 } }""");
        using (var file = StoreFile.Open(disk.Path))
        {
            disk.Fill();
            for (int i = 0; i < 2000; i++) Store.SetInt($"entry{i}", i);
            file.Flush();
            // The second failure must add no second warning; Assert.Single below checks that.
            file.Flush();
            Assert.Equal(["store.json", "zero"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Order());
            Assert.Contains("\"AmountCoins\": 3", File.ReadAllText(Path.Combine(disk.Path, StoreFile.FileName)));
            Assert.Contains("cannot write", Assert.Single(warnings.Lines));

            // Room returns while the file is still open, so closing it at the end of the block can
            // save the entries that both flushes could not.
            disk.Empty();
        }
        Store.DeleteAll();
        using (StoreFile.Open(disk.Path))
        {
            Assert.Equal(1999, Store.GetInt("entry1999"));
        }
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until Invariant does it, so the JSON does
    /// not vary with the machine's culture.
    /// </summary>
    private static string CultureInfo(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>A tmpfs of a few kilobytes, mounted for one test: a disk that really fills up.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string path) => Path = path;

        public string Path { get; }

        public static SmallDisk Mount(string path, int kilobytes)
        {
            Directory.CreateDirectory(path);
            // Without this check a failed mount would let Fill write to the machine's ordinary
            // disk until that was full.
            Assert.True(ExternalTool.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path), "tmpfs could not be mounted");
            return new SmallDisk(path);
        }

        /// <summary>Takes every free block.</summary>
        public void Fill()
        {
            try
            {
                using var zero = new FileStream(System.IO.Path.Combine(Path, "zero"), FileMode.Create);
                // The loop ends only when a write throws for lack of space; the file stays behind
                // and holds the blocks until Empty deletes it.
                var block = new byte[4096];
                while (true) zero.Write(block);
            }
            catch (IOException)
            {
                // Full.
            }
        }

        public void Empty() => File.Delete(System.IO.Path.Combine(Path, "zero"));

        public void Dispose() => ExternalTool.Run("umount", Path);
    }
}

/// <summary>A case that needs a disk that can fill up: a small tmpfs, which only root on Linux may mount; skipped elsewhere.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy and static, the probe mounts once per process however many tests carry the attribute;
    /// null means that the mount worked.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!ReadOnlyPath.IsRoot) return "mounting a small tmpfs needs root on Linux";
        var probe = Directory.CreateTempSubdirectory("hoophop-disk-probe-");
        try
        {
            var start = new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=16k", "tmpfs", probe.FullName]) { RedirectStandardError = true };
            using var mount = Process.Start(start)!;
            mount.WaitForExit(10_000);
            if (mount.ExitCode != 0) return "tmpfs cannot be mounted here";
            // Unmounted before the finally block runs, because a directory in use as a mount point
            // cannot be removed.
            using var umount = Process.Start("umount", [probe.FullName]);
            umount.WaitForExit(10_000);
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "mount is not available";
        }
        finally
        {
            probe.Delete(recursive: true);
        }
    });

    public FullDiskFactAttribute()
    {
        if (Unavailable.Value is string why) Skip = why;
    }
}
