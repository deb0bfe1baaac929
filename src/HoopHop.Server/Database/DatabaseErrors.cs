using Npgsql;

namespace HoopHop.Server.Database;

public enum DatabaseFault
{
    /// <summary>Not a fault of reaching the database: a bug or a refused statement.</summary>
    None,

    /// <summary>The database is there but cannot take the work now (pool or connections full, a timeout).</summary>
    Busy,

    /// <summary>The database cannot be reached, or is shutting down or starting.</summary>
    Unreachable,
}

public static class DatabaseErrors
{
    public static DatabaseFault Classify(Exception e) => e switch
    {
        PostgresException p when p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal) => DatabaseFault.Unreachable,
        PostgresException p when p.SqlState.StartsWith("53", StringComparison.Ordinal) => DatabaseFault.Busy,
        PostgresException => DatabaseFault.None,
        // A pool with no free connection in time, or a statement that timed out.
        NpgsqlException { InnerException: TimeoutException } or TimeoutException => DatabaseFault.Busy,
        // Everything else Npgsql throws on its own is the connection failing.
        NpgsqlException => DatabaseFault.Unreachable,
        _ => DatabaseFault.None,
    };

    public static bool IsUnavailable(Exception e) => Classify(e) != DatabaseFault.None;
}
