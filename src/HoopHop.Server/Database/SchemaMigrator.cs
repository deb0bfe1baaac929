/*
 * Finds numbered SQL scripts among the assembly's resources and applies those the database has not
 * recorded yet. MigrateAsync does its work on one connection: it takes the lock, creates the
 * bookkeeping table if needed, reads the recorded versions, then runs and records each missing
 * script. MigrationService calls it at startup, and DatabaseReadyCheck later compares
 * CurrentVersionAsync with LatestVersion. The script list is built once, when the type is first
 * used.
 */
using System.Reflection;
using Npgsql;

namespace HoopHop.Server.Database;

/// <summary>
/// Brings the schema up to date from the SQL scripts embedded in this assembly, named
/// <c>NNNN_what.sql</c> and applied in number order, each in its own transaction. A session-level
/// advisory lock makes two servers starting at once take turns.
/// </summary>
public sealed partial class SchemaMigrator(NpgsqlDataSource dataSource, ILogger<SchemaMigrator> logger)
{
    /// <summary>
    /// Servers take turns only while they use the same number, so changing it would let an old and
    /// a new server migrate at the same time.
    /// </summary>
    private const long MigrationLockKey = 0x486f_6f70_4d69_67; // "HoopMig"

    public static IReadOnlyList<(int Version, string Name)> Scripts { get; } = FindScripts();

    /// <summary>
    /// Scripts is sorted by number, so the last entry holds the highest one.
    /// </summary>
    public static int LatestVersion => Scripts.Count == 0 ? 0 : Scripts[^1].Version;

    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        // The lock belongs to this session, so the unlock has to run on the same connection. A
        // second server waits here; if its command times out, the NpgsqlException reaches
        // MigrationService, which tries again.
        await ExecuteAsync(connection, "select pg_advisory_lock(@key)", cancellationToken, ("key", MigrationLockKey));
        try
        {
            await ExecuteAsync(connection,
                "create table if not exists schema_migrations (version integer primary key, name text not null, applied_at timestamptz not null default now())",
                cancellationToken);
            // Read only after the lock is held: a server that had to wait then sees what the first
            // one applied and skips it.
            var applied = new HashSet<int>();
            await using (var command = new NpgsqlCommand("select version from schema_migrations", connection))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                    applied.Add(reader.GetInt32(0));
            }

            foreach (var (version, name) in Scripts)
            {
                // Each number is looked up by itself rather than against the highest one: with 1
                // and 3 recorded, a script 2 added later is still applied.
                if (applied.Contains(version))
                    continue;
                // The script and its record commit together, so a failure leaves neither and the
                // next run starts with that script again. Scripts therefore cannot hold statements
                // that PostgreSQL refuses inside a transaction, such as create index concurrently.
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
                await using (var command = new NpgsqlCommand(ReadScript(name), connection, transaction))
                    await command.ExecuteNonQueryAsync(cancellationToken);
                await using (var record = new NpgsqlCommand("insert into schema_migrations (version, name) values (@v, @n)", connection, transaction))
                {
                    record.Parameters.AddWithValue("v", version);
                    record.Parameters.AddWithValue("n", name);
                    await record.ExecuteNonQueryAsync(cancellationToken);
                }
                await transaction.CommitAsync(cancellationToken);
                LogApplied(version, name);
            }
        }
        finally
        {
            // Uses no cancellation token so that a cancelled start still unlocks. ServerApp turns
            // off the session reset by default, so returning the connection to the pool would not
            // release the lock.
            await ExecuteAsync(connection, "select pg_advisory_unlock(@key)", CancellationToken.None, ("key", MigrationLockKey));
        }
    }

    /// <summary>The version the database is at, 0 when it has no schema yet.</summary>
    public static async Task<int> CurrentVersionAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var command = dataSource.CreateCommand(
            "select case when to_regclass('schema_migrations') is null then 0 else (select coalesce(max(version), 0) from schema_migrations) end");
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static List<(int Version, string Name)> FindScripts()
    {
        var scripts = new List<(int, string)>();
        foreach (var resource in typeof(SchemaMigrator).Assembly.GetManifestResourceNames())
        {
            // A resource outside this prefix and suffix is skipped without a message, so a script
            // embedded under another name is not applied.
            if (!resource.StartsWith("migrations/", StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal))
                continue;
            var name = resource["migrations/".Length..];
            // For "migrations/0002_x.sql" the name is "0002_x.sql", the digits "0002" and the
            // version 2. NumberStyles.None refuses signs and spaces.
            var digits = name.Split('_', 2)[0];
            if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
                throw new InvalidOperationException($"migration script {name} does not start with its number");
            scripts.Add((version, name));
        }
        // Sorting compares numbers, not text, so 10 comes after 9 whatever the zero padding. It
        // also puts equal numbers side by side, which the check below relies on.
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (var i = 1; i < scripts.Count; i++)
        {
            if (scripts[i].Item1 == scripts[i - 1].Item1)
                throw new InvalidOperationException($"two migration scripts have number {scripts[i].Item1}");
        }
        return scripts;
    }

    private static string ReadScript(string name)
    {
        // FindScripts cut the prefix off the name, so it is put back here.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("migrations/" + name)
            ?? throw new InvalidOperationException($"migration script {name} is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "schema migration {Version} ({Name}) applied")]
    private partial void LogApplied(int version, string name);
}
