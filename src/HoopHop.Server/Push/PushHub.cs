using System.Threading.Channels;
using HoopHop.Contracts;
using HoopHop.Server.Database;
using Npgsql;

namespace HoopHop.Server.Push;

/// <summary>
/// One listener per server: it LISTENs on the database for new push messages (from whichever
/// server stored them), reads each new message once on its own connection, and hands it to the
/// open streams it is for, in memory. An open stream costs the database nothing while nothing is
/// sent. When the listening connection is lost it is opened again and reads what came meanwhile.
/// </summary>
public sealed partial class PushHub(DatabaseConnections connections, DatabaseOutage outage, ILogger<PushHub> logger) : BackgroundService
{
    public const string Channel = "hoophop_push";

    /// <summary>Messages waiting for one slow stream; past it the stream is ended, and the game resumes it from its last id.</summary>
    public const int StreamBacklog = 256;

    private const int PageSize = 500;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    private readonly Lock gate = new();
    private readonly Dictionary<Guid, List<Subscription>> byPlayer = [];
    private Subscription[] all = [];
    private long lastRead = -1;

    public int Count
    {
        get
        {
            lock (gate)
                return all.Length;
        }
    }

    /// <summary>Starts handing this player's messages to a new stream; null when <paramref name="limit"/> streams are open already.</summary>
    public Subscription? TrySubscribe(Guid playerId, int limit)
    {
        lock (gate)
        {
            if (all.Length >= limit)
                return null;
            var subscription = new Subscription(this, playerId);
            if (!byPlayer.TryGetValue(playerId, out var list))
                byPlayer[playerId] = list = [];
            list.Add(subscription);
            all = [.. all, subscription];
            return subscription;
        }
    }

    private void Remove(Subscription subscription)
    {
        lock (gate)
        {
            if (byPlayer.TryGetValue(subscription.PlayerId, out var list) && list.Remove(subscription) && list.Count == 0)
                byPlayer.Remove(subscription.PlayerId);
            all = Array.FindAll(all, s => s != subscription);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await connections.Listener.OpenConnectionAsync(stoppingToken);
                await using (var listen = new NpgsqlCommand($"listen {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                if (lastRead < 0)
                {
                    await using var newest = new NpgsqlCommand("select coalesce(max(id), 0) from push_events", connection);
                    lastRead = (long)(await newest.ExecuteScalarAsync(stoppingToken))!;
                }
                await ReadNewAsync(connection, stoppingToken); // anything stored while nobody listened
                while (true)
                {
                    await connection.WaitAsync(stoppingToken);
                    await ReadNewAsync(connection, stoppingToken);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (DatabaseErrors.IsUnavailable(e) || e is IOException)
            {
                if (DatabaseErrors.Classify(e) == DatabaseFault.Unreachable)
                    outage.Report(e);
                else
                    LogListenLost(e.Message);
                await Task.Delay(RetryDelay, stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    private async Task ReadNewAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        int read;
        do
        {
            await using var command = new NpgsqlCommand(
                "select id, player_id, sender, title, body, created_at from push_events where id > $1 order by id limit $2", connection);
            command.Parameters.Add(new() { Value = lastRead });
            command.Parameters.Add(new() { Value = PageSize });
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            read = 0;
            while (await reader.ReadAsync(cancellationToken))
            {
                var message = new PushMessage(reader.GetInt64(0), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetFieldValue<DateTimeOffset>(5));
                Deliver(reader.IsDBNull(1) ? null : reader.GetGuid(1), message);
                lastRead = message.EventId;
                read++;
            }
        }
        while (read == PageSize);
    }

    private void Deliver(Guid? playerId, PushMessage message)
    {
        Subscription[] targets;
        lock (gate)
            targets = playerId is { } one ? (byPlayer.TryGetValue(one, out var list) ? [.. list] : []) : all;
        foreach (var subscription in targets)
            subscription.Offer(message);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "push listening connection lost ({Reason}); listening again")]
    private partial void LogListenLost(string reason);

    /// <summary>The messages of one open stream, in id order, until it is disposed or falls too far behind.</summary>
    public sealed class Subscription : IDisposable
    {
        private readonly PushHub hub;
        private readonly Channel<PushMessage> messages = System.Threading.Channels.Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(StreamBacklog) { SingleReader = true, SingleWriter = true });

        internal Subscription(PushHub hub, Guid playerId)
        {
            this.hub = hub;
            PlayerId = playerId;
        }

        public Guid PlayerId { get; }

        public ChannelReader<PushMessage> Messages => messages.Reader;

        internal void Offer(PushMessage message)
        {
            if (!messages.Writer.TryWrite(message))
                messages.Writer.TryComplete(); // too far behind: the stream ends and is resumed from the database
        }

        public void Dispose()
        {
            messages.Writer.TryComplete();
            hub.Remove(this);
        }
    }
}
