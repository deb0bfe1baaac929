using HoopHop.Online.Files;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Push;

/// <summary>The push position file: the last message read from each server's stream, written before the message is shown.</summary>
internal sealed class StreamPositionStore(DataFolder folder, string server)
{
    private readonly PerServerFile<StreamPosition> file =
        new(folder, ClientFiles.PushPosition, "push", mode: null, server, SavedJsonContext.Default.SavedStreamPositions);

    /// <summary>The last event id read by <paramref name="player"/> on this server, or null for none.</summary>
    public long? LastEventId(Guid player) => file.Current is { } at && at.PlayerId == player ? at.LastEventId : null;

    public void Keep(Guid player, long lastEventId) => file.Keep(new StreamPosition(player, lastEventId));
}
