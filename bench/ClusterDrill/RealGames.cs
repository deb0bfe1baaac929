using System.Diagnostics;
using System.Text.Json;
using Npgsql;

namespace HoopHop.ClusterDrill;

/// <summary>
/// The real games of bench/cluster-drill-games.sh, each played in its own window by
/// bench/cluster-drill-player.sh in a folder of its own: the drill names the moments they take a
/// screenshot of, tells them when to stop asking for posts, and then checks on the primary that every
/// post they asked for is there, that their queues are empty, and that their push streams still read.
/// Only the player's id is read from the games' account files, never their secrets.
/// </summary>
public sealed class RealGames(IReadOnlyList<string> folders, Uri balancer)
{
    public int Count => folders.Count;

    /// <summary>Each game takes one screenshot of this moment at its next step.</summary>
    public void Moment(string name)
    {
        foreach (var folder in folders)
            File.WriteAllText(Path.Combine(folder, "shoot"), name);
    }

    /// <summary>Stops them asking for posts (they go on running, so what they queued can leave); waits for each to say so.</summary>
    public async Task StopAskingAsync(TimeSpan patience)
    {
        foreach (var folder in folders)
            File.WriteAllText(Path.Combine(folder, "stop"), "");
        var clock = Stopwatch.StartNew();
        while (!folders.All(f => File.Exists(Path.Combine(f, "stopped"))) && clock.Elapsed < patience)
            await Task.Delay(250);
    }

    /// <summary>Waits for every game's queue to empty, then compares the posts each asked for with its rows on the primary.</summary>
    public async Task<bool> CheckDeliveredAsync(LocalCluster cluster, TimeSpan patience)
    {
        var sound = true;
        await using var db = NpgsqlDataSource.Create(cluster.AdminConnection());
        for (var i = 0; i < folders.Count; i++)
        {
            var folder = folders[i];
            var clock = Stopwatch.StartNew();
            while (QueuedPosts(folder) > 0 && clock.Elapsed < patience)
                await Task.Delay(250);
            var queued = QueuedPosts(folder);
            var asked = File.Exists(Path.Combine(folder, "scores")) ? File.ReadLines(Path.Combine(folder, "scores")).Count() : 0;
            if (PlayerId(folder) is not { } player)
            {
                Console.WriteLine($"real game {i + 1}: no account on {balancer} in its data folder: it never registered");
                sound = false;
                continue;
            }
            await using var command = db.CreateCommand("select count(*), count(distinct post_id), coalesce(max(score), -1) from score_posts where player_id = $1");
            command.Parameters.Add(new NpgsqlParameter { Value = player });
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            var (rows, distinct, best) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
            Console.WriteLine($"real game {i + 1}: asked for {asked} posts (SCORES pressed), {rows} on the primary ({distinct} distinct post ids, highest level {best}), {queued} still queued");
            sound &= rows == asked && distinct == rows && queued == 0;
        }
        return sound;
    }

    /// <summary>Sends one more push and waits for every game to have read it from its stream.</summary>
    public async Task<bool> CheckPushReadAsync(HttpClient http, string operatorKey, TimeSpan patience)
    {
        var id = await Checks.SendPushAsync(http, operatorKey, "after the drill");
        if (id is null)
        {
            Console.WriteLine("real games: the last push was refused");
            return false;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience && !folders.All(f => LastEventRead(f) >= id))
            await Task.Delay(250);
        var read = folders.Select(LastEventRead).ToArray();
        Console.WriteLine($"real games: last push {id}; last push read by each game: {string.Join(", ", read)}");
        return read.All(r => r >= id);
    }

    private string ServerKey => balancer.ToString();

    private static JsonElement? Read(string folder, string file)
    {
        var path = Path.Combine(folder, "data", file);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    private JsonElement? ForServer(string folder, string file) =>
        Read(folder, file) is { } root && root.TryGetProperty("servers", out var servers) && servers.TryGetProperty(ServerKey, out var mine) ? mine : null;

    private Guid? PlayerId(string folder) =>
        ForServer(folder, "online-account.json") is { } account && account.TryGetProperty("playerId", out var id) ? id.GetGuid() : null;

    private long LastEventRead(string folder) =>
        ForServer(folder, "online-push.json") is { } position && position.TryGetProperty("lastEventId", out var id) ? id.GetInt64() : 0;

    private int QueuedPosts(string folder) =>
        Read(folder, "online-queue.json") is { } queue && queue.TryGetProperty("posts", out var posts)
            ? posts.EnumerateArray().Count(p => p.TryGetProperty("server", out var s) && s.GetString() == ServerKey)
            : 0;
}
