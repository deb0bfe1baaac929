namespace HoopHop.Server.Database;

/// <summary>Whether the connections of every server expected on one database fit in what it takes.</summary>
public static class ConnectionBudget
{
    /// <summary>
    /// Null when they fit; otherwise the one line that says why not. The database keeps
    /// <paramref name="reserved"/> of its <paramref name="maxConnections"/> for superusers (and, from
    /// PostgreSQL 16, for roles granted them).
    /// </summary>
    public static string? Problem(int maxConnections, int reserved, int servers, int perServer)
    {
        var available = maxConnections - reserved;
        var needed = servers * perServer;
        if (needed <= available)
            return null;
        return $"{servers} servers x {perServer} connections (Database:ExpectedServers x Database:MaxConnections) = {needed}, "
            + $"but the database takes {available} (max_connections {maxConnections} - {reserved} reserved): "
            + "lower Database:MaxConnections or raise max_connections, or requests will wait and fail when they all run";
    }
}
