/*
 * Prepares the database for a run and reports on it in figures taken from PostgreSQL itself.
 * Emptying comes before the load, the plans are printed on either side of the posts, and the sizes
 * come last. The statement costs are gathered by a task that runs beside the posts and keeps time
 * by its own delays. Plans and Statements take their SQL from the server's own ScoreWriter and
 * BoardReader, so a change to a statement there is explained and measured here without a second
 * copy.
 */
using System.Globalization;
using System.Text;
using HoopHop.Server.Database;
using HoopHop.Server.Scores;
using Npgsql;

namespace HoopHop.ServerLoad;

/// <summary>Empties what the posts fill, so every run starts as a new deployment's first day does.</summary>
internal static class Fresh
{
    public static async Task EmptyAsync(NpgsqlDataSource db)
    {
        // Only the week and day tables are named beside score_posts; players is left alone, so the
        // registered players outlive this.
        await using var command = db.CreateCommand("truncate score_posts, best_scores_week, best_scores_day, score_counts_week, score_counts_day");
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Shows the one generic plan each of the server's statements gets, on a connection set as the
/// server sets its own.
/// </summary>
internal static class Plans
{
    /// <summary>
    /// Needs at least one poster, whose id stands in the rank read for today; from a longer array
    /// the first hundred are used.
    /// </summary>
    public static async Task PrintAsync(string connection, string board, Guid middle, Player[] posters, string when)
    {
        var now = DateTimeOffset.UtcNow;
        var day = PeriodClock.Start(HoopHop.Contracts.LeaderboardPeriod.Today, now);
        var week = PeriodClock.Start(HoopHop.Contracts.LeaderboardPeriod.Week, now);
        var some = posters.Take(100).Select(p => p.Id).ToArray();
        // Three keys a player, one for each period: a hundred players give 300. The arrays passed
        // to the bests read are all cut from this list, so position i in each of them belongs to
        // the same key.
        var keys = some.SelectMany(p => new[] { ("epoch", 0, p), (Time(week), 1, p), (Time(day), 2, p) }).ToArray();
        Console.WriteLine($"plans {when}:");

        await using (var planned = await OpenAsync(connection))
        {
            await ExplainAsync(planned, "players lock", "uuid[]", ScoreWriter.PlayersSql, Uuids(some));
            await ExplainAsync(planned, "retry check", "uuid[], uuid[], timestamptz", ScoreWriter.PostsSql, Uuids(some), Uuids(some.Select(_ => Guid.NewGuid())), $"'{Time(now)}'");
            await ExplainAsync(planned, "bests read", "text[], smallint[], timestamptz[], uuid[]", ScoreWriter.BestsSql,
                Texts(keys.Select(_ => board)) + "::text[]", $"'{{{string.Join(',', keys.Select(k => k.Item2))}}}'::smallint[]",
                Texts(keys.Select(k => k.Item1)) + "::timestamptz[]", Uuids(keys.Select(k => k.p)));
            // The text holds the marker SPAN where the limit belongs and is not valid SQL until it
            // is replaced. Three is also the span that the measured reads ask for.
            var sql = BoardReader.AroundSql.Replace("limit SPAN", "limit 3", StringComparison.Ordinal);
            await ExplainAsync(planned, "rank read, all time", "text, smallint, timestamptz, uuid", sql, $"'{board}'", "0", "'epoch'", $"'{middle}'");
            await ExplainAsync(planned, "rank read, today", "text, smallint, timestamptz, uuid", sql, $"'{board}'", "2", $"'{Time(day)}'", $"'{some[0]}'");
        }
    }

    private static async Task<NpgsqlConnection> OpenAsync(string connection)
    {
        var builder = new NpgsqlConnectionStringBuilder(connection);
        builder.Options = PlanSettings.With(builder.Options);
        // Without pooling, the session with these settings ends when the caller disposes the
        // connection and is not handed to anyone else.
        builder.Pooling = false;
        var opened = new NpgsqlConnection(builder.ConnectionString);
        await opened.OpenAsync();
        return opened;
    }

    /// <summary>One line per statement: its plan's joins and scans, outermost first.</summary>
    private static async Task ExplainAsync(NpgsqlConnection connection, string name, string types, string sql, params string[] values)
    {
        // The statements have numbered parameters, so they are prepared under a name and explained
        // through execute. The name is the same each time, which is why it has to be deallocated
        // before the next statement on this connection.
        await using (var prepare = new NpgsqlCommand($"prepare shown ({types}) as {sql}", connection))
            await prepare.ExecuteNonQueryAsync();
        var nodes = new List<string>();
        // Without analyze the statement is planned but not run, so no rows are read or changed.
        await using (var explain = new NpgsqlCommand($"explain (costs off) execute shown ({string.Join(", ", values)})", connection))
        await using (var reader = await explain.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                // Strips the indentation and the arrow: "  ->  Nested Loop" becomes "Nested Loop".
                var line = reader.GetString(0).Trim().TrimStart('-', '>').Trim();
                if (line.Contains("Scan", StringComparison.Ordinal) || line.Contains("Join", StringComparison.Ordinal) || line.StartsWith("Nested Loop", StringComparison.Ordinal))
                {
                    // These two nodes pass on the rows of another part of the plan and say nothing
                    // of how a table is reached.
                    if (!line.StartsWith("CTE Scan", StringComparison.Ordinal) && !line.StartsWith("Subquery Scan", StringComparison.Ordinal))
                        nodes.Add(line);
                }
            }
        }
        await using (var deallocate = new NpgsqlCommand("deallocate shown", connection))
            await deallocate.ExecuteNonQueryAsync();
        // Distinct keeps the first of equal lines in the order they came, so a partition scanned
        // in the same way twice shows once.
        Console.WriteLine($"  {name}: {string.Join("; ", nodes.Distinct())}");
    }

    /// <summary>
    /// Converts to UTC first, which is what makes the fixed +00 true; fractions of a second are
    /// dropped.
    /// </summary>
    private static string Time(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'+00'", CultureInfo.InvariantCulture);

    private static string Uuids(IEnumerable<Guid> ids) => $"'{{{string.Join(',', ids)}}}'::uuid[]";

    /// <summary>
    /// Gives the array literal without a cast, since callers use it both as text[] and as
    /// timestamptz[]. The double quotes keep an element with a space or comma in one piece.
    /// </summary>
    private static string Texts(IEnumerable<string> texts) =>
        new StringBuilder("'{").AppendJoin(',', texts.Select(t => $"\"{t}\"")).Append("}'").ToString();
}

/// <summary>The database's size after a run, and what a post costs in it.</summary>
internal static class Sizes
{
    public static async Task PrintAsync(NpgsqlDataSource db)
    {
        // A partitioned parent stores no rows itself, so the sizes are summed over the leaves.
        // Such a sum of bigint comes back as numeric and is read as decimal, while the plain sizes
        // and the count are read as Int64.
        await using var command = db.CreateCommand(
            """
            select pg_database_size(current_database()),
                   (select sum(pg_total_relation_size(relid)) from pg_partition_tree('score_posts') where isleaf),
                   (select count(*) from score_posts),
                   (select sum(pg_total_relation_size(relid)) from pg_partition_tree('best_scores') where isleaf),
                   (select sum(pg_total_relation_size(relid)) from pg_partition_tree('score_counts') where isleaf),
                   pg_total_relation_size('players')
            """);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        var posts = reader.GetInt64(2);
        var postBytes = reader.GetDecimal(1);
        // The test for zero posts matters because decimal division by zero throws.
        Console.WriteLine($"database after the run: {Mb(reader.GetInt64(0))} (score_posts {Mb(postBytes)} for {posts:N0} posts, " +
            $"{(posts == 0 ? 0 : postBytes / posts):0} bytes a post; best_scores {Mb(reader.GetDecimal(3))}; score_counts {Mb(reader.GetDecimal(4))}; players {Mb(reader.GetInt64(5))})");
    }

    /// <summary>
    /// Three million bytes, 2.86 units of 1024 * 1024, print as 3 MB.
    /// </summary>
    private static string Mb(decimal bytes) => (bytes / (1024 * 1024)).ToString("N0", CultureInfo.InvariantCulture) + " MB";
}

/// <summary>
/// What the server's own statements cost in the database over the measured posts
/// (pg_stat_statements, when the cluster loads it): per call, planning and running, and the pages
/// each call touched, which no neighbour on the machine changes.
/// </summary>
internal static class Statements
{
    /// <summary>
    /// Entries are found by their first 60 characters, so two statements alike that far would show
    /// each other's calls added in.
    /// </summary>
    private static readonly (string Name, string Sql)[] Shown =
    [
        ("players lock", ScoreWriter.PlayersSql), ("retry check", ScoreWriter.PostsSql), ("bests read", ScoreWriter.BestsSql),
        ("posts insert", ScoreWriter.InsertPostsSql), ("bests update", ScoreWriter.UpdateBestsSql), ("bests upsert", ScoreWriter.UpsertBestsSql), ("counts upsert", ScoreWriter.UpsertCountsSql),
        ("rank read", BoardReader.AroundSql.Replace("limit SPAN", "limit 3", StringComparison.Ordinal)),
    ];

    /// <summary>
    /// Yields an empty list when the reset fails with a PostgresException, so the caller prints
    /// nothing for it and the run goes on.
    /// </summary>
    public static async Task<List<string>> MeasureAsync(string connection, TimeSpan warmUp, TimeSpan measured)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await Task.Delay(warmUp);
        try
        {
            // Clearing the counters when the warm-up ends is what confines the sums below to the
            // time after it.
            await using (var reset = db.CreateCommand("select pg_stat_statements_reset()"))
                await reset.ExecuteNonQueryAsync();
        }
        catch (PostgresException)
        {
            return []; // not loaded in this cluster
        }
        await Task.Delay(measured);
        var lines = new List<string> { "statements over the posts (pg_stat_statements; per call: plan + run time, pages hit or read):" };
        foreach (var (name, sql) in Shown)
        {
            // Runs of white space are collapsed on both sides before the first 60 characters are
            // compared, so line breaks and indentation do not matter. Several entries with the
            // same start add up to one row. Without the having clause a statement that was never
            // called would still give a row, full of nulls; with it there is no row and the
            // statement is skipped.
            await using var command = db.CreateCommand(
                """
                select sum(calls), sum(total_plan_time) / sum(calls), sum(total_exec_time) / sum(calls), sum(shared_blks_hit + shared_blks_read)::float8 / sum(calls), sum(rows)::float8 / sum(calls)
                from pg_stat_statements where left(regexp_replace(query, '\s+', ' ', 'g'), 60) = left(regexp_replace($1, '\s+', ' ', 'g'), 60)
                having sum(calls) > 0
                """);
            // Leading white space would otherwise shift the 60 characters compared.
            command.Parameters.Add(new() { Value = sql.Trim() });
            await using var reader = await command.ExecuteReaderAsync();
            if (!await reader.ReadAsync())
                continue;
            // the rank read's few constants are numbered parameters there: the statement is known by its start
            lines.Add($"  {name,-14} {reader.GetDecimal(0),9:N0} calls, {reader.GetDouble(1):0.000} + {reader.GetDouble(2):0.000} ms, {reader.GetDouble(3),7:0.0} pages, {reader.GetDouble(4),7:0.0} rows a call");
        }
        return lines;
    }
}
