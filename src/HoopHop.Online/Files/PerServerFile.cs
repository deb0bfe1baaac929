using System.Text.Json.Serialization.Metadata;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Files;

/// <summary>
/// One of the client's files that keeps an entry per server address (each server knows only its own
/// players): read once at start, written whole on every change, by the thread that made it (a
/// worker). This client sees and changes only its own server's entry; the others stay as they are.
/// Thread-safe.
/// </summary>
internal sealed class PerServerFile<T> where T : class
{
    private readonly KeptFile file;
    private readonly JsonTypeInfo<PerServer<T>> type;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly PerServer<T> saved;

    public PerServerFile(DataFolder folder, string fileName, string label, UnixFileMode? mode, string server, JsonTypeInfo<PerServer<T>> type)
    {
        file = new KeptFile(folder, fileName, label, ClientFiles.MaxBytes, mode);
        this.type = type;
        this.server = server;
        saved = ClientFiles.Load(file, type) ?? new PerServer<T>([]);
        // A hand-edited file may hold an entry that is null: it reads as no entry.
        foreach (var (address, entry) in saved.Servers)
            if (entry is null) saved.Servers.Remove(address);
    }

    public string FilePath => file.Path;

    /// <summary>False when the file is not written (another game holds the folder): changes live in memory only.</summary>
    public bool IsPersisting => file.IsPersisting;

    /// <summary>This server's entry, or null for none.</summary>
    public T? Current
    {
        get
        {
            lock (gate) return saved.Servers.GetValueOrDefault(server);
        }
    }

    public void Keep(T entry) => Change(_ => entry);

    /// <summary>
    /// Hands this server's entry (or null) to <paramref name="change"/>, which returns the entry to
    /// keep, or null to leave it as it is; kept, it is written before the call returns.
    /// </summary>
    public void Change(Func<T?, T?> change)
    {
        lock (gate)
        {
            if (change(saved.Servers.GetValueOrDefault(server)) is not { } changed) return;
            saved.Servers[server] = changed;
            ClientFiles.Save(file, saved, type);
        }
    }

    /// <summary>
    /// Reads the file again, quietly, and takes this server's entry from it when
    /// <paramref name="take"/> (given the entry held and the one read) says so. This server's entry after it.
    /// </summary>
    public T? ReadAgain(Func<T?, T, bool> take)
    {
        var read = ClientFiles.Load(file, type, quiet: true);
        lock (gate)
        {
            var held = saved.Servers.GetValueOrDefault(server);
            if (read?.Servers.GetValueOrDefault(server) is { } found && take(held, found))
                saved.Servers[server] = held = found;
            return held;
        }
    }
}
