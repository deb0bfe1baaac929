using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using Npgsql;

namespace HoopHop.Server.Daily;

/// <summary>One daily post by its key.</summary>
public readonly record struct DailyPostKey(DateOnly Day, Guid PlayerId, Guid PostId);

/// <summary>A post handed to a verifier: its replay, the score it claims and how often it was handed out.</summary>
public sealed record ClaimedPost(DailyPostKey Key, long Score, byte[] Replay, int Attempts)
{
    /// <summary>The post's day as the wire writes it.</summary>
    public string DayText { get; } = DailyCourse.ToWire(Key.Day);
}

/// <summary>What a daily post got: its standing (202 while pending, 200 once decided) or a refusal.</summary>
public sealed record DailySubmitOutcome(int Status, DailyPostResponse? Answer, string? Reason = null, string? Detail = null);

/// <summary>
/// The daily posts and the day boards in the database. A post is stored pending with its replay,
/// handed to one verifier at a time (claimed with <c>for update skip locked</c> and a lease, so
/// servers sharing the database share the work and a post left by a stopped server is taken up
/// again), and decided once: verified onto the day's board, or refused with its reason.
/// </summary>
public sealed class DailyPostStore(NpgsqlDataSource db, DailyPartitions partitions)
{
    private const short Pending = 0;
    private const short Verified = 1;
    private const short Refused = 2;

    private const string StandingSql =
        "select day, score, replay_hash, status, verified_score, reason from daily_posts where player_id = $1 and post_id = $2";

    /// <summary>Stores a new post as pending, or answers a retried one as it stands; decides nothing else.</summary>
    /// <param name="takesPosts">Whether the post's day still takes posts (asked only of a post not seen before).</param>
    public async Task<DailySubmitOutcome> SubmitAsync(DailyPostKey key, long score, byte[] replay, byte[] hash, bool takesPosts,
        int maxQueued, DateTimeOffset now, CancellationToken cancellationToken)
    {
        // Only a day that takes posts gets its pieces: a post for any other day makes no table.
        if (takesPosts)
            await partitions.EnsureAsync(key.Day, cancellationToken);
        await using var connection = await db.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);

        // One player's posts take turns, so a retry sent twice at once is stored once.
        await using (var player = new NpgsqlCommand("select 1 from players where id = $1 for no key update", connection, transaction))
        {
            player.Parameters.Add(Param(key.PlayerId));
            if (await player.ExecuteScalarAsync(cancellationToken) is null)
                return new(StatusCodes.Status404NotFound, null, Reasons.UnknownPlayer, "This player no longer exists; register again.");
        }

        await using (var earlier = new NpgsqlCommand(StandingSql, connection, transaction))
        {
            earlier.Parameters.Add(Param(key.PlayerId));
            earlier.Parameters.Add(Param(key.PostId));
            await using var reader = await earlier.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                var same = reader.GetFieldValue<DateOnly>(0) == key.Day && reader.GetInt64(1) == score
                    && reader.GetFieldValue<byte[]>(2).AsSpan().SequenceEqual(hash);
                if (!same)
                    return new(StatusCodes.Status409Conflict, null, Reasons.PostIdReused, "This post id was already used for a different run.");
                return Outcome(ReadStanding(reader, key.PostId));
            }
        }

        if (!takesPosts)
            return new(StatusCodes.Status422UnprocessableEntity, null, Reasons.WrongDay, "This day no longer takes posts (or has not begun); play today's course.");

        await using (var queued = new NpgsqlCommand("select count(*) from (select 1 from daily_posts where status = 0 limit $1) q", connection, transaction))
        {
            queued.Parameters.Add(Param((long)maxQueued));
            if ((long)(await queued.ExecuteScalarAsync(cancellationToken))! >= maxQueued)
                return new(StatusCodes.Status503ServiceUnavailable, null, Reasons.Unavailable, "Too many daily runs are waiting to be checked; try again shortly.");
        }

        DailyPostResponse answer;
        await using (var insert = new NpgsqlCommand(
            """
            insert into daily_posts (day, player_id, post_id, score, replay_hash, replay_claim, replay, status, posted_at)
            values ($1, $2, $3, $4, $5, $5, $6, 0, $7)
            on conflict do nothing
            """, connection, transaction))
        {
            AddAll(insert, Param(key.Day), Param(key.PlayerId), Param(key.PostId), Param(score), Param(hash), Param(replay), Param(now));
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 1)
            {
                answer = new DailyPostResponse(key.PostId, DailyCourse.ToWire(key.Day), DailyPostStatus.Pending, null, null);
            }
            else
            {
                // Another post already brought these bytes: this one is a copy of that run.
                await using var copy = new NpgsqlCommand(
                    """
                    insert into daily_posts (day, player_id, post_id, score, replay_hash, status, reason, posted_at, decided_at)
                    values ($1, $2, $3, $4, $5, 2, $6, $7, $7)
                    """, connection, transaction);
                AddAll(copy, Param(key.Day), Param(key.PlayerId), Param(key.PostId), Param(score), Param(hash), Param(Reasons.ReplayReused), Param(now));
                await copy.ExecuteNonQueryAsync(cancellationToken);
                answer = new DailyPostResponse(key.PostId, DailyCourse.ToWire(key.Day), DailyPostStatus.Refused, null, Reasons.ReplayReused);
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return Outcome(answer);
    }

    /// <summary>A player's own post as it stands; null when they made no such post.</summary>
    public async Task<DailyPostResponse?> StandingAsync(Guid playerId, Guid postId, CancellationToken cancellationToken)
    {
        await using var command = db.CreateCommand(StandingSql);
        command.Parameters.Add(Param(playerId));
        command.Parameters.Add(Param(postId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadStanding(reader, postId) : null;
    }

    /// <summary>Takes the oldest pending post no verifier has, for <paramref name="lease"/>; null when there is none.</summary>
    public async Task<ClaimedPost?> ClaimNextAsync(TimeSpan lease, CancellationToken cancellationToken)
    {
        await using var command = db.CreateCommand(
            """
            update daily_posts p set lease_until = clock_timestamp() + $1, attempts = p.attempts + 1
            from (select day, player_id, post_id from daily_posts
                  where status = 0 and (lease_until is null or lease_until < clock_timestamp())
                  order by posted_at limit 1 for update skip locked) c
            where p.day = c.day and p.player_id = c.player_id and p.post_id = c.post_id
            returning p.day, p.player_id, p.post_id, p.score, p.replay, p.attempts
            """);
        command.Parameters.Add(Param(lease));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return new ClaimedPost(new DailyPostKey(reader.GetFieldValue<DateOnly>(0), reader.GetGuid(1), reader.GetGuid(2)),
            reader.GetInt64(3), reader.GetFieldValue<byte[]>(4), reader.GetInt16(5));
    }

    /// <summary>
    /// Decides a pending post, once: a verified one's score goes onto its day's board when it beats the
    /// player's best there (ties keep the earlier run). The replay itself is no longer kept.
    /// </summary>
    public async Task DecideAsync(DailyPostKey key, Verdict verdict, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = verdict.VerifiedScore is not null
            ? db.CreateCommand(
                """
                with decided as (
                    update daily_posts set status = 1, verified_score = $4, decided_at = $5, replay = null, lease_until = null
                    where player_id = $2 and post_id = $3 and day = $1 and status = 0
                    returning day, player_id, post_id, posted_at)
                insert into daily_bests (day, player_id, score, achieved_at, post_id)
                select day, player_id, $4, posted_at, post_id from decided
                on conflict (day, player_id) do update set score = excluded.score, achieved_at = excluded.achieved_at, post_id = excluded.post_id
                  where daily_bests.score < excluded.score
                """)
            : db.CreateCommand(
                """
                update daily_posts set status = 2, reason = $4, decided_at = $5, replay = null, lease_until = null
                where player_id = $2 and post_id = $3 and day = $1 and status = 0
                """);
        AddAll(command, Param(key.Day), Param(key.PlayerId), Param(key.PostId));
        command.Parameters.Add(verdict.VerifiedScore is { } s ? Param(s) : Param(verdict.Reason!));
        command.Parameters.Add(Param(now));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>Gives a post back undecided, for any verifier to take at once.</summary>
    /// <param name="countAttempt">False when the post was not at fault (this server is stopping): the hand-out is not counted.</param>
    public async Task ReleaseAsync(DailyPostKey key, bool countAttempt, CancellationToken cancellationToken)
    {
        await using var command = db.CreateCommand(
            "update daily_posts set lease_until = null, attempts = attempts - $4 where player_id = $2 and post_id = $3 and day = $1 and status = 0");
        AddAll(command, Param(key.Day), Param(key.PlayerId), Param(key.PostId), Param((short)(countAttempt ? 0 : 1)));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static DailyPostResponse ReadStanding(NpgsqlDataReader reader, Guid postId)
    {
        var status = reader.GetInt16(3) switch
        {
            Pending => DailyPostStatus.Pending,
            Verified => DailyPostStatus.Verified,
            Refused => DailyPostStatus.Refused,
            var other => throw new InvalidOperationException($"daily post status {other} is unknown"),
        };
        return new DailyPostResponse(postId, DailyCourse.ToWire(reader.GetFieldValue<DateOnly>(0)), status,
            reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    private static DailySubmitOutcome Outcome(DailyPostResponse answer) =>
        new(answer.Status == DailyPostStatus.Pending ? StatusCodes.Status202Accepted : StatusCodes.Status200OK, answer);

    private static void AddAll(NpgsqlCommand command, params NpgsqlParameter[] parameters)
    {
        foreach (var parameter in parameters)
            command.Parameters.Add(parameter);
    }

    private static NpgsqlParameter<T> Param<T>(T value) => new() { TypedValue = value };
}
