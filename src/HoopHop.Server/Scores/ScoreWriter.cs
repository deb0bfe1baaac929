using System.Threading.Channels;
using HoopHop.Contracts;
using HoopHop.Server.Database;
using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;
using Npgsql;

namespace HoopHop.Server.Scores;

/// <summary>What became of a post: an answer, or a refusal with its reason.</summary>
public sealed record PostOutcome(int Status, PostScoreResponse? Answer, string? Reason = null, string? Detail = null);

/// <summary>
/// Writes score posts in groups: every post waiting when a transaction starts goes into it, and each
/// is answered only after its group has committed. One transaction per group instead of one per
/// post gives the throughput without giving up durability. The players' rows are locked for the
/// group, in id order, so writers here and on other servers sharing the database take turns per
/// player and never deadlock; count rows are updated in key order for the same reason.
/// </summary>
public sealed partial class ScoreWriter : BackgroundService
{
    // The statements, here by name so the load test can show the plans they get. Their parameters
    // are lists kept by each writer from group to group (GroupRows).
    internal const string PlayersSql = "select id, created_at from players where id = any($1) order by id for no key update";

    internal const string PostsSql =
        """
        select s.player_id, s.post_id, s.board_id, s.score, s.best, s.improved
        from score_posts s join unnest($1::uuid[], $2::uuid[]) as k(player_id, post_id) using (player_id, post_id)
        where s.posted_at <= $3
        """;

    internal const string BestsSql =
        """
        select k.i, b.score, b.achieved_at, period
        from best_scores b
        join unnest($1::text[], $2::smallint[], $3::timestamptz[], $4::uuid[]) with ordinality as k(board_id, period, period_start, player_id, i)
          using (board_id, period, period_start, player_id)
        """;

    internal const string InsertPostsSql =
        """
        insert into score_posts (player_id, post_id, board_id, score, best, improved, posted_at)
        select * from unnest($1::uuid[], $2::uuid[], $3::text[], $4::bigint[], $5::bigint[], $6::boolean[], $7::timestamptz[])
        """;

    // A best already stored is rewritten in place: an upsert would first lock the row it finds (one
    // more WAL record a row) before updating it. The player's row lock keeps the row from moving.
    internal const string UpdateBestsSql =
        """
        update best_scores b set score = k.score, achieved_at = k.achieved_at
        from unnest($1::text[], $2::smallint[], $3::timestamptz[], $4::uuid[], $5::bigint[], $6::timestamptz[]) as k(board_id, period, period_start, player_id, score, achieved_at)
        where b.board_id = k.board_id and b.period = k.period and b.period_start = k.period_start and b.player_id = k.player_id
        """;

    internal const string UpsertBestsSql =
        """
        insert into best_scores (board_id, period, period_start, player_id, score, achieved_at)
        select * from unnest($1::text[], $2::smallint[], $3::timestamptz[], $4::uuid[], $5::bigint[], $6::timestamptz[])
        on conflict (board_id, period, period_start, player_id)
          do update set score = excluded.score, achieved_at = excluded.achieved_at
        """;

    // Each writer moves the counts in its own slot ($6), so two writers never wait on one count row.
    internal const string UpsertCountsSql =
        """
        insert into score_counts (board_id, period, period_start, score, slot, players)
        select c.board_id, c.period, c.period_start, c.score, $6, c.players
        from unnest($1::text[], $2::smallint[], $3::timestamptz[], $4::bigint[], $5::bigint[]) as c(board_id, period, period_start, score, players)
        on conflict (board_id, period, period_start, score, slot)
          do update set players = score_counts.players + excluded.players
        """;

    private readonly Channel<PendingPost> queue;
    private readonly NpgsqlDataSource db;
    private readonly TimeProvider time;
    private readonly ScoreOptions options;
    private readonly ILogger<ScoreWriter> logger;
    private readonly DatabaseOutage outage;
    private readonly ScorePartitions partitions;

    public ScoreWriter(NpgsqlDataSource db, ScorePartitions partitions, TimeProvider time, IOptions<ScoreOptions> options, DatabaseOutage outage, ILogger<ScoreWriter> logger)
    {
        this.db = db;
        this.partitions = partitions;
        this.outage = outage;
        this.time = time;
        this.options = options.Value;
        this.logger = logger;
        queue = Channel.CreateBounded<PendingPost>(new BoundedChannelOptions(this.options.MaxQueued)
        {
            SingleReader = this.options.Writers == 1,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public Task<PostOutcome> PostAsync(Guid playerId, string boardId, Guid postId, long score)
    {
        var pending = new PendingPost(playerId, boardId, postId, score, PeriodClock.ToMicroseconds(time.GetUtcNow()));
        if (!queue.Writer.TryWrite(pending))
            return Task.FromResult(new PostOutcome(StatusCodes.Status503ServiceUnavailable, null, Reasons.Unavailable, "The server is too busy to take this post now; try again shortly."));
        return pending.Outcome.Task;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await Task.WhenAll(Enumerable.Range(0, options.Writers).Select(slot => Task.Run(() => WriteLoopAsync((short)slot, stoppingToken), CancellationToken.None)));
        // Whatever is still queued after the web server has stopped gets a clear answer.
        queue.Writer.TryComplete();
        while (queue.Reader.TryRead(out var post))
            post.Complete(new PostOutcome(StatusCodes.Status503ServiceUnavailable, null, Reasons.Unavailable, "The server is shutting down; try again."));
    }

    /// <summary>One transaction at a time; several loops write side by side, each taking what waits and counting in its own slot.</summary>
    private async Task WriteLoopAsync(short slot, CancellationToken stoppingToken)
    {
        var batch = new List<PendingPost>(options.MaxBatch);
        var state = new GroupState(); // kept from group to group, so its tables are not grown afresh each time
        try
        {
            while (await queue.Reader.WaitToReadAsync(stoppingToken))
            {
                batch.Clear();
                while (batch.Count < options.MaxBatch && queue.Reader.TryRead(out var post))
                    batch.Add(post);
                if (batch.Count > 0) // another writer may have taken what woke this one
                    await WriteGroupAsync(batch, state, slot);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task WriteGroupAsync(List<PendingPost> batch, GroupState state, short slot)
    {
        try
        {
            var outcomes = await WriteAsync(batch, state, slot);
            for (var i = 0; i < batch.Count; i++)
                batch[i].Complete(outcomes[i]);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            // An outage is said once, where it is noticed; anything else is said for each group.
            if (DatabaseErrors.Classify(e) == DatabaseFault.Unreachable)
                outage.Report(e);
            else
                LogGroupFailed(e.GetType().Name, e.Message, batch.Count);
            foreach (var post in batch)
                post.Complete(new PostOutcome(StatusCodes.Status503ServiceUnavailable, null, Reasons.Unavailable, "The scores could not be stored now; try again."));
        }
    }

    private async Task<PostOutcome[]> WriteAsync(List<PendingPost> batch, GroupState state, short slot)
    {
        await partitions.EnsureForAsync(batch.Select(p => p.ReceivedAt));
        await using var connection = await db.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();

        state.Clear();
        await ReadStateAsync(connection, transaction, batch, state);

        var outcomes = new PostOutcome[batch.Count];
        for (var i = 0; i < batch.Count; i++)
            outcomes[i] = Decide(batch[i], state);

        if (state.NewPosts.Count > 0)
            await WriteStateAsync(connection, transaction, state, slot);
        await transaction.CommitAsync();
        return outcomes;
    }

    /// <summary>Judges one post at the time it arrived, against the state the posts before it in the group left.</summary>
    private PostOutcome Decide(PendingPost post, GroupState state)
    {
        var now = post.ReceivedAt;
        if (!state.Registered.TryGetValue(post.PlayerId, out var registeredAt))
            return new PostOutcome(StatusCodes.Status404NotFound, null, Reasons.UnknownPlayer, "This player no longer exists; register again.");

        if (state.Answers.TryGetValue((post.PlayerId, post.PostId), out var earlier))
        {
            return earlier.BoardId == post.BoardId && earlier.Score == post.Score
                ? new PostOutcome(StatusCodes.Status200OK, earlier)
                : new PostOutcome(StatusCodes.Status409Conflict, null, Reasons.PostIdReused, "This post id was already used for a different score or board.");
        }

        var hasBest = state.Bests.TryGetValue(post.Key(LeaderboardPeriod.AllTime), out var allTime);
        if (Plausibility.Problem(hasBest ? allTime.Score : 0, post.Score, hasBest ? allTime.AchievedAt : registeredAt, now, options.ShortestLevelTime) is { } implausible)
            return new PostOutcome(StatusCodes.Status422UnprocessableEntity, null, Reasons.ScoreImplausible, implausible);

        var improved = !hasBest || post.Score > allTime.Score;
        foreach (var period in PeriodClock.All)
        {
            var key = post.Key(period);
            var had = state.Bests.TryGetValue(key, out var current);
            if (had && post.Score <= current.Score)
                continue;
            if (had)
                state.AddCount(key, current.Score, -1);
            state.AddCount(key, post.Score, +1);
            state.Bests[key] = new Best(post.Score, now);
            state.Changed.Add(key);
        }

        var best = state.Bests[post.Key(LeaderboardPeriod.AllTime)].Score;
        var answer = new PostScoreResponse(post.BoardId, post.PostId, post.Score, best, improved);
        state.Answers[(post.PlayerId, post.PostId)] = answer;
        state.NewPosts.Add((post, answer));
        return new PostOutcome(StatusCodes.Status200OK, answer);
    }

    private static async Task ReadStateAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, List<PendingPost> batch, GroupState state)
    {
        var rows = state.Rows;
        var latest = DateTimeOffset.MinValue;
        foreach (var post in batch)
        {
            if (state.SeenPlayers.Add(post.PlayerId))
                rows.Players.Add(post.PlayerId);
            rows.PostPlayers.Add(post.PlayerId);
            rows.PostIds.Add(post.PostId);
            latest = post.ReceivedAt > latest ? post.ReceivedAt : latest;
            foreach (var period in PeriodClock.All)
            {
                var key = post.Key(period);
                if (state.SeenKeys.Add(key))
                    rows.Keys.Add(key, default);
            }
        }
        rows.Players.Sort();

        await using var read = new NpgsqlBatch(connection, transaction);
        read.BatchCommands.Add(Command(PlayersSql, Param(rows.Players)));
        read.BatchCommands.Add(Command(PostsSql, Param(rows.PostPlayers), Param(rows.PostIds),
            Param(latest))); // the pieces made ahead for the coming days hold nothing yet
        read.BatchCommands.Add(Command(BestsSql, Param(rows.Keys.Boards), Param(rows.Keys.Periods), Param(rows.Keys.Starts), Param(rows.Keys.Players)));

        await using var reader = await read.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            state.Registered[reader.GetGuid(0)] = reader.GetFieldValue<DateTimeOffset>(1);
        await reader.NextResultAsync();
        while (await reader.ReadAsync())
        {
            state.Answers[(reader.GetGuid(0), reader.GetGuid(1))] =
                new PostScoreResponse(reader.GetString(2), reader.GetGuid(1), reader.GetInt64(3), reader.GetInt64(4), reader.GetBoolean(5));
        }
        await reader.NextResultAsync();
        while (await reader.ReadAsync()) // each best by its key's place in the list sent
        {
            var key = rows.Keys.Key((int)reader.GetInt64(0) - 1);
            state.Bests[key] = new Best(reader.GetInt64(1), reader.GetFieldValue<DateTimeOffset>(2));
            state.Stored.Add(key);
        }
    }

    private static async Task WriteStateAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, GroupState state, short slot)
    {
        var rows = state.Rows;
        foreach (var (post, answer) in state.NewPosts)
            rows.Posts.Add(post, answer);
        // Rows are written in key order so that two servers lock them in the same order.
        rows.Changed.AddRange(state.Changed);
        rows.Changed.Sort(KeyOrder.Instance);
        foreach (var key in rows.Changed)
            (state.Stored.Contains(key) ? rows.StoredBests : rows.Bests).Add(key, state.Bests[key]);
        foreach (var count in state.Counts)
        {
            if (count.Value != 0)
                rows.ChangedCounts.Add(count);
        }
        rows.ChangedCounts.Sort(KeyOrder.Instance);
        foreach (var (key, delta) in rows.ChangedCounts)
            rows.Counts.Add(key, delta);

        await using var write = new NpgsqlBatch(connection, transaction);
        write.BatchCommands.Add(Command(
            InsertPostsSql,
            Param(rows.Posts.Players), Param(rows.Posts.Ids), Param(rows.Posts.Boards), Param(rows.Posts.Scores),
            Param(rows.Posts.Bests), Param(rows.Posts.Improved), Param(rows.Posts.At)));
        var update = rows.StoredBests.Boards.Count > 0 ? Command(UpdateBestsSql, rows.StoredBests.Parameters()) : null;
        if (update is not null)
            write.BatchCommands.Add(update);
        if (rows.Bests.Boards.Count > 0)
            write.BatchCommands.Add(Command(UpsertBestsSql, rows.Bests.Parameters()));
        if (rows.Counts.Boards.Count > 0)
        {
            write.BatchCommands.Add(Command(
                UpsertCountsSql,
                Param(rows.Counts.Boards), Param(rows.Counts.Periods), Param(rows.Counts.Starts), Param(rows.Counts.Scores),
                Param(rows.Counts.Deltas), Param(slot)));
        }
        await write.ExecuteNonQueryAsync();
        // The players' locks keep their best rows where the group read them; a row gone all the same
        // fails the group (rolled back, each post answered 503) rather than lose a raise.
        if (update is not null && update.RecordsAffected != rows.StoredBests.Boards.Count)
            throw new InvalidOperationException($"{rows.StoredBests.Boards.Count - update.RecordsAffected} of the bests read were gone when rewritten");
    }

    private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddRange(parameters);
        return command;
    }

    /// <summary>
    /// Npgsql derives the database type from T, for example uuid[] from an array of Guid.
    /// </summary>
    private static NpgsqlParameter<T> Param<T>(T value) => new NpgsqlParameter<T> { TypedValue = value };

    [LoggerMessage(Level = LogLevel.Error, Message = "a group of {Count} score posts could not be written ({Error}: {Message}); each was answered 503")]
    private partial void LogGroupFailed(string error, string message, int count);

    private sealed class PendingPost(Guid playerId, string boardId, Guid postId, long score, DateTimeOffset receivedAt)
    {
        public DateTimeOffset ReceivedAt { get; } = receivedAt;
        public Guid PlayerId { get; } = playerId;
        public string BoardId { get; } = boardId;
        public Guid PostId { get; } = postId;
        public long Score { get; } = score;
        public TaskCompletionSource<PostOutcome> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Complete(PostOutcome outcome) => Outcome.TrySetResult(outcome);

        public BestKey Key(LeaderboardPeriod period) => new(BoardId, period, PeriodClock.Start(period, ReceivedAt), PlayerId);
    }
}
