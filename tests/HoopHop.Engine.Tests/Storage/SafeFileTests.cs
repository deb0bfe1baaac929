/*
 * Checks that SafeFile.Read reports a path holding a NUL as unreadable, because native calls end a
 * path there and would open store.json instead.
 */
using HoopHop.Platform.Storage;
using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

public sealed class SafeFileTests
{
    [Fact]
    public void A_path_with_a_NUL_in_it_is_unreadable_rather_than_the_file_its_first_part_names()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("store.json"), "{}");

        var read = SafeFile.Read(folder.File("store.json") + "\0.moved-aside", 1024);

        Assert.Equal(SafeFileStatus.Unreadable, read.Status);
        Assert.Empty(read.Bytes);
        Assert.Contains("NUL", read.Detail, StringComparison.Ordinal);
    }
}
