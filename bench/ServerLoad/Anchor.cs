using HoopHop.Server.Database;
using HoopHop.Server.Scores;
using Npgsql;

namespace HoopHop.ServerLoad;

/// <summary>
/// The database's own figures beside the server's: pgbench scripts made from the server's
/// statements, one post a transaction, and the rank read as the server sends it, with the server's
/// plan settings. Players for them are put straight into the tables.
/// </summary>
internal static class Anchor
{
    public static async Task PrepareAsync(NpgsqlDataSource db, string board, LoadOptions options)
    {
        await using (var posters = db.CreateBatch())
        {
            posters.BatchCommands.Add(new("drop table if exists bench_posters"));
            posters.BatchCommands.Add(new("create table bench_posters as select n, gen_random_uuid() as id from generate_series(1, $1) n") { Parameters = { new() { Value = options.Posters } } });
            posters.BatchCommands.Add(new("alter table bench_posters add primary key (n)"));
            posters.BatchCommands.Add(new("insert into players (id, secret_salt, secret_hash, created_at) select id, '\\x00', '\\x00', now() - interval '31 days' from bench_posters"));
            await posters.ExecuteNonQueryAsync();
        }

        Directory.CreateDirectory(options.AnchorDir);
        var readers = new List<string>();
        foreach (var (name, rank) in Probes.Places)
        {
            var id = Guid.NewGuid();
            await using (var player = db.CreateCommand("insert into players (id, secret_salt, secret_hash, created_at) values ($1, '\\x00', '\\x00', now() - interval '31 days')"))
            {
                player.Parameters.Add(new() { Value = id });
                await player.ExecuteNonQueryAsync();
            }
            await Probes.PlaceAsync(db, board, id, rank(options.Players));
            readers.Add($"{name.Replace(' ', '-')} {id}");
        }
        await File.WriteAllLinesAsync(Path.Combine(options.AnchorDir, "rank-players.txt"), readers);
        await File.WriteAllTextAsync(Path.Combine(options.AnchorDir, "rank.sql"), RankScript());
        await File.WriteAllTextAsync(Path.Combine(options.AnchorDir, "post.sql"), PostScript());
        await File.WriteAllTextAsync(Path.Combine(options.AnchorDir, "rank.options"), PlanSettings.Options);
        await File.WriteAllTextAsync(Path.Combine(options.AnchorDir, "post.options"), PlanSettings.Options);
        Console.WriteLine($"anchor: {options.Posters} posters and 3 readers in the tables, scripts in {options.AnchorDir}");
    }

    /// <summary>The server's rank-and-neighbours statement, span 3, its parameters pgbench variables.</summary>
    private static string RankScript() =>
        BoardReader.AroundSql.Replace("limit SPAN", "limit 3", StringComparison.Ordinal)
            .Replace("$1", ":board", StringComparison.Ordinal).Replace("$2", ":period", StringComparison.Ordinal)
            .Replace("$3", ":start", StringComparison.Ordinal).Replace("$4", ":player", StringComparison.Ordinal)
            .ReplaceLineEndings(" ") + ";\n";

    /// <summary>
    /// One post in one transaction through the score writer's statements, each array holding this
    /// post's values: lock the player, look for the post id, read the three bests, store the post,
    /// and in one post of four (as in the load test) raise the three bests and move the counts.
    /// </summary>
    private static string PostScript()
    {
        static string Line(string sql) => sql.ReplaceLineEndings(" ");
        var three = (string v) => $"array[{v}, {v}, {v}]";
        var periods = "array[0, 1, 2]::smallint[]";
        var starts = "array['epoch', :week, :day]::timestamptz[]";
        return string.Join('\n',
            "\\set n random(1, :posters)",
            "\\set raise random(0, 3)",
            "begin;",
            "select id as player, gen_random_uuid() as post, to_char(date_trunc('day', now(), 'UTC') at time zone 'UTC', 'YYYY-MM-DD\"+00\"') as day, " +
            "to_char(date_trunc('week', now() at time zone 'UTC'), 'YYYY-MM-DD\"+00\"') as week from bench_posters where n = :n \\gset",
            Line(ScoreWriter.PlayersSql.Replace("any($1)", "any(array[:player]::uuid[])", StringComparison.Ordinal)) + ";",
            Line(ScoreWriter.PostsSql.Replace("$1::uuid[]", "array[:player]::uuid[]", StringComparison.Ordinal)
                .Replace("$2::uuid[]", "array[:post]::uuid[]", StringComparison.Ordinal).Replace("$3", "now()", StringComparison.Ordinal)) + ";",
            "select coalesce(max(score) filter (where period = 0), -1) as s0, coalesce(max(score) filter (where period = 1), -1) as s1, " +
            "coalesce(max(score) filter (where period = 2), -1) as s2 from (" +
            Line(ScoreWriter.BestsSql.Replace("$1::text[]", three(":board") + "::text[]", StringComparison.Ordinal)
                .Replace("$2::smallint[]", periods, StringComparison.Ordinal).Replace("$3::timestamptz[]", starts, StringComparison.Ordinal)
                .Replace("$4::uuid[]", three(":player") + "::uuid[]", StringComparison.Ordinal)) + ") bests \\gset",
            "\\if :raise = 0",
            "\\set score greatest(:s0, 0) + 1",
            "\\set improved 1",
            "\\else",
            "\\set score greatest(:s0, 0)",
            "\\set improved 0",
            "\\endif",
            Line(ScoreWriter.InsertPostsSql.Replace("$1::uuid[]", "array[:player]::uuid[]", StringComparison.Ordinal)
                .Replace("$2::uuid[]", "array[:post]::uuid[]", StringComparison.Ordinal).Replace("$3::text[]", "array[:board]::text[]", StringComparison.Ordinal)
                .Replace("$4::bigint[]", "array[:score]::bigint[]", StringComparison.Ordinal).Replace("$5::bigint[]", "array[:score]::bigint[]", StringComparison.Ordinal)
                .Replace("$6::boolean[]", "array[:improved::int::boolean]", StringComparison.Ordinal).Replace("$7::timestamptz[]", "array[now()]", StringComparison.Ordinal)) + ";",
            "\\if :raise = 0",
            Line(ScoreWriter.UpsertBestsSql.Replace("$1::text[]", three(":board") + "::text[]", StringComparison.Ordinal)
                .Replace("$2::smallint[]", periods, StringComparison.Ordinal).Replace("$3::timestamptz[]", starts, StringComparison.Ordinal)
                .Replace("$4::uuid[]", three(":player") + "::uuid[]", StringComparison.Ordinal).Replace("$5::bigint[]", three(":score") + "::bigint[]", StringComparison.Ordinal)
                .Replace("$6::timestamptz[]", "array[now(), now(), now()]", StringComparison.Ordinal)) + ";",
            // +1 at the new score of each period, -1 at the old one where there was one, in key order as the writer sends them
            // (in the one count slot a single writer would use)
            Line(ScoreWriter.UpsertCountsSql.Replace(
                "unnest($1::text[], $2::smallint[], $3::timestamptz[], $4::bigint[], $5::bigint[]) as c(board_id, period, period_start, score, players)",
                "unnest(array[:board, :board, :board, :board, :board, :board]::text[], array[0, 0, 1, 1, 2, 2]::smallint[], " +
                "array['epoch', 'epoch', :week, :week, :day, :day]::timestamptz[], array[:s0, :score, :s1, :score, :s2, :score]::bigint[], " +
                "array[-1, 1, -1, 1, -1, 1]::bigint[]) as c(board_id, period, period_start, score, players) where c.score >= 0 order by 1, 2, 3, 4",
                StringComparison.Ordinal).Replace("$6", "0::smallint", StringComparison.Ordinal)) + ";",
            "\\endif",
            "commit;",
            "");
    }
}
