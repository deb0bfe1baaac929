using HoopHop.Contracts;
using System.Text.Json.Serialization;
using HoopHop.Platform.Services;

namespace HoopHop.Online.Files;

/// <summary>This game's player on one server: the id and secret it registered with, and its push channel's token.</summary>
internal sealed record SavedAccount(Guid PlayerId, string Secret, string? PushToken = null);

/// <summary>A file of entries per server address: the account file, the push position file, the boards file.</summary>
internal sealed record PerServer<T>(Dictionary<string, T> Servers);

/// <summary>A score waiting to reach its server; <see cref="PostId"/> is kept for every retry, so it counts once.</summary>
internal sealed record QueuedPost(Guid PostId, string Server, string Board, long Score, DateTimeOffset QueuedAt);

/// <summary>The queue file: the posts not yet answered by their server, oldest first.</summary>
internal sealed record SavedQueue(List<QueuedPost> Posts);

/// <summary>
/// A daily run waiting for its server: its replay in base64, as it is posted. <see cref="Posted"/> once
/// the server has taken it and is checking it: from then on it is only asked how it stands.
/// </summary>
internal sealed record QueuedRun(Guid PostId, string Server, string Day, long Score, int Throws, string Replay, DateTimeOffset QueuedAt,
    bool Posted = false);

/// <summary>The daily queue file: the runs not yet checked by their server, oldest first.</summary>
internal sealed record SavedRuns(List<QueuedRun> Runs);

/// <summary>How far one player's push stream has been read on one server.</summary>
internal sealed record StreamPosition(Guid PlayerId, long LastEventId);

/// <summary>A board as last read from a server, for one board id and period.</summary>
internal sealed record SeenBoard(string Board, LeaderboardPeriod Period, LeaderboardBoard Seen);

[JsonSourceGenerationOptions(
    System.Text.Json.JsonSerializerDefaults.Web,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(PerServer<SavedAccount>), TypeInfoPropertyName = "SavedAccounts")]
[JsonSerializable(typeof(SavedQueue))]
[JsonSerializable(typeof(QueuedPost))]
[JsonSerializable(typeof(SavedRuns))]
[JsonSerializable(typeof(QueuedRun))]
[JsonSerializable(typeof(PerServer<StreamPosition>), TypeInfoPropertyName = "SavedStreamPositions")]
[JsonSerializable(typeof(PerServer<List<SeenBoard>>), TypeInfoPropertyName = "SavedBoards")]
internal sealed partial class SavedJsonContext : JsonSerializerContext;
