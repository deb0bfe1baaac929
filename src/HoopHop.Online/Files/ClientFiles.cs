using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace HoopHop.Online.Files;

/// <summary>The names of the online client's files in the data folder.</summary>
public static class ClientFiles
{
    /// <summary>The player's id and secret per server, and the push channel's token: mode 0600.</summary>
    public const string Account = "online-account.json";

    /// <summary>Score posts not yet answered by the server.</summary>
    public const string Queue = "online-queue.json";

    /// <summary>The last push message read from each server's stream.</summary>
    public const string PushPosition = "online-push.json";

    /// <summary>The last board read of each period from each server, shown with "offline" when the server does not answer.</summary>
    public const string Boards = "online-boards.json";

    /// <summary>Daily runs with their replays, not yet checked by the server.</summary>
    public const string DailyQueue = "online-daily.json";

    internal const int MaxBytes = 256 * 1024;

    /// <summary>The daily queue's limit: its replays make it larger than the other files.</summary>
    internal const int MaxDailyBytes = 4 * 1024 * 1024;

    /// <summary>The largest replay a daily run is queued with (a long run's is far smaller).</summary>
    internal const int MaxReplayBytes = 256 * 1024;

    /// <summary>0600: only the player's own user may read the secret.</summary>
    internal const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads <paramref name="file"/> as a <typeparamref name="T"/>; null when the file is missing or unreadable.</summary>
    internal static T? Load<T>(KeptFile file, JsonTypeInfo<T> type, bool quiet = false) where T : class
    {
        T? value = null;
        file.Load(bytes =>
        {
            try
            {
                value = JsonSerializer.Deserialize(bytes, type);
                return value is null ? "not a JSON object" : null;
            }
            catch (JsonException e)
            {
                return $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            }
        }, quiet);
        return value;
    }

    internal static bool Save<T>(KeptFile file, T value, JsonTypeInfo<T> type) =>
        file.Write(JsonSerializer.SerializeToUtf8Bytes(value, type));
}
