/*
 * Exercises the in-memory store without any file: reading a number as the other kind, the version
 * that tells a saver whether anything changed, and the cost of a frame's reads and writes. Store
 * is static, so it is emptied before and after each test, and the "Store" collection keeps other
 * users of it from running at the same time. CopyEntries is the link to saving: it fills a
 * caller's list and returns the version that the copy belongs to.
 */
using HoopHop.Platform.Storage;

namespace HoopHop.Tests.Storage;

[Collection("Store")]
public sealed class StoreTests : IDisposable
{
    public StoreTests() => Store.DeleteAll();

    public void Dispose() => Store.DeleteAll();

    /// <summary>
    /// A null in the last column means the other kind cannot hold the number exactly, so the read
    /// must return the caller's default and raise ValueNotReadable. 16777217 needs 25 bits where a
    /// float has 24, 2147483647 would round up to 2147483648, 2.5 has a fraction, and 3e9 lies
    /// beyond int. Negative zero counts as readable and gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, 7, 7f)]
    [InlineData(false, -16777216, -16777216f)]
    [InlineData(false, 16777217, null)]
    [InlineData(false, 2147483647, null)]
    [InlineData(true, 137, 137f)]
    [InlineData(true, -0.0, 0f)]
    [InlineData(true, 2.5, null)]
    [InlineData(true, 3e9, null)]
    public void A_value_of_the_other_kind_is_read_by_its_value_where_exact_and_otherwise_reported(bool heldAsFloat, double held, float? read)
    {
        var unreadable = new List<string>();
        void Note(string key, StoreValue value, StoreValueKind asked) => unreadable.Add($"{key} {value.Kind} as {asked}");
        Store.ValueNotReadable += Note;
        try
        {
            if (heldAsFloat)
            {
                Store.SetFloat("k", (float)held);
                Assert.Equal((float)held, Store.GetFloat("k"));
                Assert.Equal(read ?? -1, Store.GetInt("k", -1));
                Assert.Equal(read is null ? ["k FloatNumber as WholeNumber"] : [], unreadable);
            }
            else
            {
                Store.SetInt("k", (int)held);
                Assert.Equal((int)held, Store.GetInt("k"));
                Assert.Equal(read ?? -1f, Store.GetFloat("k", -1f));
                Assert.Equal(read is null ? ["k WholeNumber as FloatNumber"] : [], unreadable);
            }
        }
        finally
        {
            // The event is static too, so a handler left on it would keep receiving reports from
            // later tests.
            Store.ValueNotReadable -= Note;
        }

        Store.DeleteKey("k");
        Assert.False(Store.HasKey("k"));
        Assert.Equal(3, Store.GetInt("k", 3));
        Assert.Equal(0f, Store.GetFloat("k"));
    }

    [Fact]
    public void Only_a_real_change_moves_the_version_and_the_copy_carries_it()
    {
        // Emptying the store does not promise a version of 0, so the counts below are relative to
        // this start.
        long v0 = Store.Version;
        Store.SetInt("a", 1);          // new key
        Store.SetInt("a", 1);          // same value: no change, so nothing to save
        Store.SetFloat("b", 1f);       // new key
        Store.SetFloat("b", 1f);
        Store.SetFloat("c", float.NaN);
        Store.SetFloat("c", float.NaN); // the same NaN is the same value
        Store.DeleteKey("missing");
        // Three changes out of seven calls: the first writes of a, b and c. Deleting a key that is
        // not there counts for nothing.
        Assert.Equal(v0 + 3, Store.Version);
        Store.SetInt("a", 2);          // a new value
        Store.SetFloat("a", 2f);       // the same number as the other kind
        Store.SetFloat("b", 1.0000001f);
        // Three more: a becomes 2, then changes kind though the number is equal, and b moves to
        // the next float above 1.
        Assert.Equal(v0 + 6, Store.Version);
        Store.DeleteKey("a");
        Store.DeleteKey("c");
        Store.SetFloat("b", 1f);

        // The list starts with a stale entry to show that CopyEntries replaces its content instead
        // of adding to it.
        var buffer = new List<KeyValuePair<string, StoreValue>> { new("stale", StoreValue.FromInt(9)) };
        long copied = Store.CopyEntries(buffer);
        Assert.Equal(Store.Version, copied);
        Assert.Equal(
            new[] { ("b", StoreValue.FromFloat(1f)) },
            buffer.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Writing_existing_keys_allocates_nothing()
    {
        var buffer = new List<KeyValuePair<string, StoreValue>>();
        void Frame(int i)
        {
            Store.SetInt("AmountCoins", i);
            Store.SetInt("LevelCount", i + 1);
            Store.SetFloat("RecordCount", i * 0.25f);
            _ = Store.GetInt("AmountCoins");
            _ = Store.GetFloat("RecordCount");
            _ = Store.HasKey("LevelCount");
        }

        // Warm-up: the keys are created and the list grows to its working size here, so those
        // one-time allocations stay out of the measurement.
        for (int i = 0; i < 100; i++)
        {
            Frame(i);
            Store.CopyEntries(buffer);
        }

        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Frame(i);
            Store.CopyEntries(buffer);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
