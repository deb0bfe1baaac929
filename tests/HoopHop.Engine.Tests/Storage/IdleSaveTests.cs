/*
 * Checks that the store file is rewritten only when a value really changes. A fake clock drives
 * the saving, so seconds of play pass at once, and the file's last write time tells whether a save
 * happened.
 */
using HoopHop.Platform.Storage;
using HoopHop.Testing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Storage;

[Collection("Store")]
public sealed class IdleSaveTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Clears what an earlier test may have left in the static Store before the file is opened.
    /// </summary>
    public IdleSaveTests() => Store.DeleteAll();

    public void Dispose()
    {
        Store.DeleteAll();
        folder.Dispose();
    }

    [Fact]
    public void Keys_rewritten_with_the_same_values_every_frame_leave_the_file_alone()
    {
        var time = new FakeTimeProvider();
        using var file = StoreFile.Open(folder.Path, time);
        Store.SetInt("AmountCoins", 12);
        Store.SetFloat("RecordCount", 2.5f);
        // Saves the first values now, so the loop starts with nothing waiting to be written.
        file.Flush();
        var written = File.GetLastWriteTimeUtc(file.FilePath);
        // Set back five minutes so that any rewrite is plain to see, even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(file.FilePath, written.AddMinutes(-5));

        // Two and a half seconds of frames at 60 a second: the writer would have saved twice by now.
        for (int frame = 0; frame < 150; frame++)
        {
            Store.SetInt("AmountCoins", 12);
            Store.SetFloat("RecordCount", 2.5f);
            // Moving the clock lets the periodic save come due between the frames.
            time.Advance(TimeSpan.FromSeconds(1 / 60.0));
        }
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file.FilePath));

        // A real change is saved by the next tick.
        Store.SetInt("AmountCoins", 13);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.NotEqual(written.AddMinutes(-5), File.GetLastWriteTimeUtc(file.FilePath));
        Assert.Contains("\"AmountCoins\": 13", File.ReadAllText(file.FilePath));
    }
}
