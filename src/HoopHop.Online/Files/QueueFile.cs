using System.Text.Json;

namespace HoopHop.Online.Files;

/// <summary>
/// How the client's queue files read back: one array of entries, each read on its own so that one
/// bad entry costs only itself, and this server's share kept to its cap, the oldest leaving first.
/// </summary>
internal static class QueueFile
{
    /// <summary>
    /// Reads the entries of the array <paramref name="member"/> into <paramref name="into"/>; an entry
    /// that <paramref name="read"/> turns down (null) is counted in <paramref name="unreadable"/>.
    /// Returns why the bytes are not such a queue at all, or null when they are.
    /// </summary>
    public static string? ReadEntries<T>(byte[] bytes, string member, string kind, Func<JsonElement, T?> read, List<T> into, ref int unreadable)
        where T : class
    {
        try
        {
            using var json = JsonDocument.Parse(bytes);
            if (json.RootElement.ValueKind != JsonValueKind.Object
                || !json.RootElement.TryGetProperty(member, out var entries) || entries.ValueKind != JsonValueKind.Array)
                return $"not a queue of {kind}";
            foreach (var entry in entries.EnumerateArray())
            {
                if (read(entry) is { } item) into.Add(item);
                else unreadable++;
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
        }
    }

    /// <summary>
    /// Keeps at most <paramref name="max"/> of the entries for <paramref name="server"/>, the oldest
    /// (first) leaving; entries of other servers stay. Returns how many of this server's there were.
    /// </summary>
    public static int KeepNewest<T>(List<T> items, Func<T, string> serverOf, string server, int max)
    {
        int mine = items.Count(i => serverOf(i) == server);
        for (int i = 0, left = mine - max; left > 0; i++)
        {
            if (serverOf(items[i]) != server) continue;
            items.RemoveAt(i--);
            left--;
        }
        return mine;
    }
}
