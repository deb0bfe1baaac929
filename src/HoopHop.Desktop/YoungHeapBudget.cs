namespace HoopHop.Desktop;

/// <summary>
/// Collects the young objects after every <see cref="Bytes"/> allocated, at the end of a frame. The
/// runtime's own budget for them is about the size of the processor's cache (16 MB on a 15-core
/// EPYC), and play allocates only a few tens of KB a second (each next basket, each reload's new
/// scene): left alone, the process would touch that much fresh memory before its first collection
/// and keep it. Collected this often, the same few pages are reused, for a collection of a small
/// heap (well under a millisecond) every half a minute or so of play. Nothing is collected while
/// nothing is allocated: the menu and every steady frame allocate nothing.
/// </summary>
internal sealed class YoungHeapBudget
{
    public const long Bytes = 1 << 20;

    private long collectedAt = GC.GetTotalAllocatedBytes();

    /// <summary>How many collections this budget has asked for.</summary>
    public int Collections { get; private set; }

    /// <summary>Collects the youngest generation once <see cref="Bytes"/> more have been allocated since the last time.</summary>
    public void EndOfFrame()
    {
        if (GC.GetTotalAllocatedBytes() - collectedAt < Bytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        collectedAt = GC.GetTotalAllocatedBytes();
        Collections++;
    }
}
