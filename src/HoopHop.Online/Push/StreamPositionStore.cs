using HoopHop.Online.Files;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Push;

/// <summary>The push position file: the last message read from each server's stream, written before the message is shown.</summary>
internal sealed class StreamPositionStore
{
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedStreamPositions saved;

    public StreamPositionStore(DataFolder folder, string server)
    {
        this.server = server;
        file = new KeptFile(folder, ClientFiles.PushPosition, "push", ClientFiles.MaxBytes, mode: null);
        saved = ClientFiles.Load(file, SavedJsonContext.Default.SavedStreamPositions) ?? new SavedStreamPositions([]);
    }

    /// <summary>The last event id read by <paramref name="player"/> on this server, or null for none.</summary>
    public long? LastEventId(Guid player)
    {
        lock (gate) return saved.Servers.GetValueOrDefault(server) is { } at && at.PlayerId == player ? at.LastEventId : null;
    }

    public void Keep(Guid player, long lastEventId)
    {
        lock (gate)
        {
            saved.Servers[server] = new StreamPosition(player, lastEventId);
            ClientFiles.Save(file, saved, SavedJsonContext.Default.SavedStreamPositions);
        }
    }
}
