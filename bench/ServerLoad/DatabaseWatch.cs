/*
 * Watches the database from a connection of its own while the posts run. MeasureAsync waits out
 * the warm-up, reads the cumulative WAL and table counters, samples the open transactions until
 * the window has passed, then reads the counters again. It returns a function instead of text,
 * because the number of posts is known only when the load has ended; the caller passes that number
 * in and gets the finished lines. The counter figures are differences between the two readings
 * divided by the posts, while the transaction figures are shares of the samples.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace HoopHop.ServerLoad;

/// <summary>
/// What the database did for the posts over the measured window, in figures the machine's other
/// load does not move: where the score writers' transactions spend their time (pg_stat_activity
/// sampled), the WAL written and the rows the posts rewrote (HOT or through every index).
/// </summary>
internal static class DatabaseWatch
{
    /// <summary>
    /// The pause comes on top of the time the query takes, so samples lie somewhat further apart
    /// than this; the shares do not depend on the spacing.
    /// </summary>
    private static readonly TimeSpan SampleEvery = TimeSpan.FromMilliseconds(10);

    // The server's transactions are its score writers' (the reads run outside one).
    private const string SampleSql =
        """
        select case when state = 'active' then coalesce(wait_event_type || ' ' || wait_event, 'running') else state end
        from pg_stat_activity
        where datname = current_database() and pid <> pg_backend_pid() and backend_type = 'client backend' and xact_start is not null
        """;

    /// <summary>
    /// WalAsync reads these four columns by position. The view counts for the whole cluster, so
    /// writes to other databases on it are included.
    /// </summary>
    private const string WalSql = "select wal_records, wal_fpi, wal_bytes::float8, pg_current_wal_lsn()::text from pg_stat_wal";

    /// <summary>
    /// Partitions fold into one family by the first two parts of their names: best_scores_week and
    /// best_scores_day both count as best_scores. The sums are cast to float8 because RowsAsync
    /// reads them as doubles.
    /// </summary>
    private const string RowsSql =
        """
        select split_part(relname, '_', 1) || '_' || split_part(relname, '_', 2),
               sum(n_tup_ins)::float8, sum(n_tup_upd)::float8, sum(n_tup_hot_upd)::float8
        from pg_stat_user_tables
        where relname like 'best_scores%' or relname like 'score_counts%' or relname like 'score_posts%'
        group by 1 order by 1
        """;

    public static async Task<Func<long, List<string>>> MeasureAsync(string connection, TimeSpan warmUp, TimeSpan measured)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await Task.Delay(warmUp);
        // One session serves the readings and the samples, and SampleSql leaves it out by its
        // backend pid.
        await using var sampler = await db.OpenConnectionAsync();
        var walBefore = await WalAsync(sampler);
        var rowsBefore = await RowsAsync(sampler);

        var samples = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0, taken = 0;
        await using (var sample = new NpgsqlCommand(SampleSql, sampler))
        {
            await sample.PrepareAsync();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < measured)
            {
                await using (var reader = await sample.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                    {
                        var what = reader.IsDBNull(0) ? "?" : reader.GetString(0);
                        samples[what] = samples.GetValueOrDefault(what) + 1;
                        // This counts transactions seen and taken counts rounds: a round that
                        // finds three open transactions adds 3 here and 1 there.
                        total++;
                    }
                }
                taken++;
                await Task.Delay(SampleEvery);
            }
        }
        await Task.Delay(TimeSpan.FromSeconds(1)); // the backends' statistics reach the shared counters within a second
        var walAfter = await WalAsync(sampler);
        var rowsAfter = await RowsAsync(sampler);

        return posted =>
        {
            var lines = new List<string>
            {
                $"score writers' transactions ({taken:N0} samples of pg_stat_activity, {total:N0} writer-samples; 'idle in transaction' is the server's own work between statements):",
                "  " + string.Join(", ", samples.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {Percent(s.Value, total)}")),
            };
            // Keys are the wait type, a space and the event, so this prefix picks the waits of
            // type Lock and leaves out LWLock.
            var lockShare = samples.Where(s => s.Key.StartsWith("Lock ", StringComparison.Ordinal)).Sum(s => s.Value);
            lines.Add($"  waiting on another transaction's locks: {Percent(lockShare, total)}");
            // At least 1, so a run without a successful post still divides.
            var per = Math.Max(1, posted);
            lines.Add($"WAL over the posts: {(walAfter.Bytes - walBefore.Bytes) / per:0} bytes a post, {(double)(walAfter.Records - walBefore.Records) / per:0.0} records, " +
                $"{(double)(walAfter.FullPages - walBefore.FullPages) / per:0.00} full-page images a post");
            lines.Add($"  WAL from {walBefore.Position} to {walAfter.Position} over {posted} posts"); // for pg_waldump --stats
            foreach (var (family, after) in rowsAfter)
            {
                // A family missing from the first reading yields a tuple of zeros, so its whole
                // count is taken as the window's.
                var before = rowsBefore.GetValueOrDefault(family);
                var updated = after.Updated - before.Updated;
                var hot = after.Hot - before.Hot;
                lines.Add($"  {family,-12} {(after.Inserted - before.Inserted) / per:0.00} rows inserted and {updated / per:0.00} updated a post, " +
                    $"{(updated == 0 ? 0 : hot / updated):P0} of the updates HOT");
            }
            return lines;
        };
    }

    /// <summary>
    /// No samples at all prints as zero percent instead of NaN.
    /// </summary>
    private static string Percent(long part, long whole) => (whole == 0 ? 0 : (double)part / whole).ToString("P1", CultureInfo.InvariantCulture);

    private static async Task<(long Records, long FullPages, double Bytes, string Position)> WalAsync(NpgsqlConnection connection)
    {
        await using var command = new NpgsqlCommand(WalSql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetDouble(2), reader.GetString(3));
    }

    private static async Task<Dictionary<string, (double Inserted, double Updated, double Hot)>> RowsAsync(NpgsqlConnection connection)
    {
        var rows = new Dictionary<string, (double, double, double)>(StringComparer.Ordinal);
        await using var command = new NpgsqlCommand(RowsSql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows[reader.GetString(0)] = (reader.GetDouble(1), reader.GetDouble(2), reader.GetDouble(3));
        return rows;
    }
}
