/*
 * Gives the drill its HTTP client, registered players, operator pushes and final audit of the
 * database. The audit reads stored posts, bests and player counts from the primary over one
 * superuser connection, then compares them in memory with the answers the load kept. Its three
 * queries run one after another, so the figures agree only once posting has ended: run it after
 * the load and the game clients have stopped.
 */
using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using Npgsql;

namespace HoopHop.ClusterDrill;

/// <summary>What the primary holds after a drill, against what the load was told.</summary>
public sealed record StoredCheck(int Acknowledged, int Missing, long CountRows, long BestRows, int BestsBelowAcknowledged)
{
    /// <summary>Every acknowledged post stored, the counts matching the bests, no best below an acknowledged post.</summary>
    public bool Sound => Missing == 0 && CountRows == BestRows && BestsBelowAcknowledged == 0;

    public override string ToString() =>
        $"{Acknowledged} acknowledged posts, {Missing} missing on the primary; players counted {CountRows}, bests {BestRows}; bests below an acknowledged post: {BestsBelowAcknowledged}";
}

public static class Checks
{
    public static async Task<StoredCheck> StoredAsync(LocalCluster cluster, IEnumerable<PostAnswer> acknowledged)
    {
        var acked = acknowledged.ToList();
        await using var connection = new NpgsqlConnection(cluster.AdminConnection());
        await connection.OpenAsync();
        var stored = new HashSet<(Guid, Guid)>();
        // Command and reader are closed before the next query, because an Npgsql connection runs
        // one command at a time.
        await using (var command = new NpgsqlCommand("select player_id, post_id from score_posts", connection))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                stored.Add((reader.GetGuid(0), reader.GetGuid(1)));
        }
        var bests = new Dictionary<Guid, long>();
        await using (var command = new NpgsqlCommand("select player_id, score from best_scores where board_id = $1 and period = 0", connection))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = Player.Board });
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                bests[reader.GetGuid(0)] = reader.GetInt64(1);
        }
        long countRows;
        // The sum over no rows is null, which coalesce turns into 0; the cast to bigint lets the
        // result unbox as long.
        await using (var command = new NpgsqlCommand("select coalesce(sum(players), 0)::bigint from score_counts where board_id = $1 and period = 0", connection))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = Player.Board });
            countRows = (long)(await command.ExecuteScalarAsync())!;
        }
        var missing = acked.Count(a => !stored.Contains((a.Player, a.PostId)));
        // A player without a best counts as below. Acknowledged scores 3, 4, 5 with a best of 4
        // add one; a best of 6 adds none, since a post can be stored although its answer was lost.
        var below = acked.GroupBy(a => a.Player).Count(g => !bests.TryGetValue(g.Key, out var best) || best < g.Max(a => a.Score));
        return new StoredCheck(acked.Count, missing, countRows, bests.Count, below);
    }

    public static async Task<Player[]> RegisterAsync(HttpClient http, int count)
    {
        var players = new List<Player>();
        for (var i = 0; i < count; i++)
        {
            // Failures at attempts 0 to 19 each wait 500 ms, so about 10 s in all; the next one
            // reaches the caller. Each attempt registers a new account, and a client timeout is
            // not retried.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    players.Add(await Player.RegisterAsync(http));
                    break;
                }
                catch (HttpRequestException) when (attempt < 20)
                {
                    await Task.Delay(500);
                }
            }
        }
        return [.. players];
    }

    /// <summary>Sends a push message to everyone through the operator endpoint; its event id, or null when refused.</summary>
    public static async Task<long?> SendPushAsync(HttpClient http, string operatorKey, string title)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Routes.OperatorMessages)
        {
            Content = JsonContent.Create(new OperatorMessageRequest("drill", title, "body of " + title), ContractsJsonContext.Default.OperatorMessageRequest),
        };
        request.Headers.Add(Routes.OperatorKeyHeader, operatorKey);
        try
        {
            using var response = await http.SendAsync(request);
            // Only a 202 gives an event id. Another status or a broken connection gives null,
            // while a client timeout is thrown to the caller.
            return response.StatusCode == HttpStatusCode.Accepted
                ? (await response.Content.ReadFromJsonAsync(ContractsJsonContext.Default.OperatorMessageResponse))!.EventId
                : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Pooled connections are replaced after 30 seconds, so a long run keeps opening new ones
    /// through the balancer. The caller disposes the client.
    /// </summary>
    public static HttpClient Client(Uri baseAddress) => new(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
    {
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(20), // an answer slower than this counts as a hang
    };
}
