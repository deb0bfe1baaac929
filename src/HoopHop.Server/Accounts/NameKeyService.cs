using Npgsql;

namespace HoopHop.Server.Accounts;

/// <summary>
/// Gives the names set before names were unique by their look the key they have now, a batch at a
/// time, once per database. A name whose new key another player's name already holds keeps its old
/// key (both players keep their names) and is counted in one log line.
/// </summary>
public sealed partial class NameKeyService(NpgsqlDataSource db, ILogger<NameKeyService> logger)
{
    public const short CurrentKind = 1;
    private const int BatchSize = 500;

    public async Task RekeyAsync(CancellationToken cancellationToken)
    {
        var done = 0;
        var clashes = 0;
        while (true)
        {
            var batch = new List<(Guid Id, string Name)>();
            await using (var read = db.CreateCommand("select id, display_name from players where name_key_kind < $1 and display_name is not null order by id limit $2"))
            {
                read.Parameters.Add(new() { Value = CurrentKind });
                read.Parameters.Add(new() { Value = BatchSize });
                await using var reader = await read.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                    batch.Add((reader.GetGuid(0), reader.GetString(1)));
            }
            if (batch.Count == 0)
                break;
            foreach (var (id, name) in batch)
            {
                await using var update = db.CreateCommand("update players set name_key = $2, name_key_kind = $3 where id = $1");
                update.Parameters.Add(new() { Value = id });
                update.Parameters.Add(new() { Value = NameSkeleton.Key(name) });
                update.Parameters.Add(new() { Value = CurrentKind });
                try
                {
                    await update.ExecuteNonQueryAsync(cancellationToken);
                    done++;
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
                {
                    await using var keep = db.CreateCommand("update players set name_key_kind = $2 where id = $1");
                    keep.Parameters.Add(new() { Value = id });
                    keep.Parameters.Add(new() { Value = CurrentKind });
                    await keep.ExecuteNonQueryAsync(cancellationToken);
                    clashes++;
                }
            }
        }
        if (done + clashes > 0)
            LogRekeyed(done, clashes);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "display names keyed by their look: {Done} re-keyed, {Clashes} kept their old key because a look-alike name was there first")]
    private partial void LogRekeyed(int done, int clashes);
}
