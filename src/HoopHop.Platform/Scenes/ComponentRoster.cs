namespace HoopHop.Platform.Scenes;

/// <summary>
/// Components kept sorted by creation order, changed one at a time as they are enabled, disabled
/// or destroyed. A pass walks it with <see cref="NextAfter"/>, so members may come and go while
/// the pass runs: the walk carries on from the last component it visited.
/// </summary>
internal sealed class ComponentRoster(int capacity)
{
    private readonly List<Component> items = new(capacity);

    public int Count => items.Count;
    public Component this[int index] => items[index];

    public void Add(Component c)
    {
        int at = LowerBound(c.CreationIndex);
        if (at < items.Count && items[at] == c) return;
        items.Insert(at, c);
    }

    public void Remove(Component c)
    {
        int at = LowerBound(c.CreationIndex);
        if (at < items.Count && items[at] == c) items.RemoveAt(at);
    }

    public void Clear() => items.Clear();

    /// <summary>Where the walk goes on after the component at <paramref name="index"/> (created as <paramref name="creationIndex"/>).</summary>
    public int NextAfter(int index, int creationIndex)
    {
        if (index < items.Count && items[index].CreationIndex == creationIndex) return index + 1;
        return LowerBound(creationIndex + 1);
    }

    /// <summary>The first position whose creation index is at least <paramref name="creationIndex"/>.</summary>
    private int LowerBound(int creationIndex)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (items[mid].CreationIndex < creationIndex) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
