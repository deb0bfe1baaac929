/*
 * Checks that setting stored keys to the values they already have does not make StoreFile write,
 * while a changed value does. File times are the evidence. Store is static, so it is emptied
 * before and after the test.
 */
using HoopHop.Platform.Storage;

namespace HoopHop.Tests.Storage;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps others in it off the shared
/// Store.
/// </summary>
[Collection("Store")]
public sealed class IdleSaveTests : IDisposable
{
    private readonly TempFolder folder = new();

    public IdleSaveTests() => Store.DeleteAll();

    public void Dispose()
    {
        Store.DeleteAll();
        folder.Dispose();
    }

    [Fact]
    public void Keys_rewritten_with_the_same_values_every_frame_leave_the_file_alone()
    {
        using var file = StoreFile.Open(folder.Path, TextWriter.Null);
        Store.SetInt("AmountCoins", 12);
        Store.SetFloat("RecordCount", 2.5f);
        file.Flush();
        var written = File.GetLastWriteTimeUtc(file.FilePath);
        var identity = new FileInfo(file.FilePath).Length;
        // Moving the time back five minutes makes a rewrite stand out however coarse the file
        // system's clock is.
        File.SetLastWriteTimeUtc(file.FilePath, written.AddMinutes(-5));

        // Two and a half seconds of frames at 60 a second: the writer would have saved twice by now.
        var until = DateTime.UtcNow.AddSeconds(2.5);
        while (DateTime.UtcNow < until)
        {
            Store.SetInt("AmountCoins", 12);
            Store.SetFloat("RecordCount", 2.5f);
            Thread.Sleep(16);
        }
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file.FilePath));

        // A real change is saved.
        Store.SetInt("AmountCoins", 13);
        file.Flush();
        Assert.NotEqual(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file.FilePath));
        // Here identity is the length in bytes; 12 and 13 have equally many digits, so the file
        // must not shrink.
        Assert.True(new FileInfo(file.FilePath).Length >= identity);
    }
}
