using System.Globalization;

namespace HoopHop.Server.Hosting;

/// <summary>
/// How many connections this process takes, worked out at start from the open-file limit it runs
/// under (each connection is a file descriptor): enough are kept back for the database, the logs
/// and the runtime that a flood of connections can never take the process to the limit.
/// </summary>
public sealed record ConnectionLimits(long? FileLimit, int MaxConnections, int MaxStreams, int MaxPerAddress, TimeSpan IdleTimeout)
{
    /// <summary>File descriptors kept back beside the database's connections: listeners, logs, the runtime's own.</summary>
    public const int Reserve = 256;

    /// <summary>The most the figures from the file limit give, however high the limit.</summary>
    public const int Ceiling = 100_000;

    /// <summary>
    /// Connections at once: the setting when given, else three quarters of what the file limit
    /// leaves, never more than that leaves. Push streams: the setting, else three quarters of the
    /// connections, so that requests always keep a share.
    /// </summary>
    public static ConnectionLimits From(LimitOptions options, long? fileLimit, int databaseConnections)
    {
        var usable = fileLimit is { } limit ? (int)Math.Clamp(limit - Reserve - databaseConnections, 16, Ceiling) : Ceiling;
        var connections = options.MaxConnections > 0 ? Math.Min(options.MaxConnections, usable) : Math.Max(16, usable / 4 * 3);
        var streams = options.MaxStreams > 0 ? Math.Min(options.MaxStreams, connections) : Math.Max(1, connections / 4 * 3);
        return new ConnectionLimits(fileLimit, connections, streams, Math.Min(options.MaxConnectionsPerAddress, connections), options.IdleTimeout);
    }

    /// <summary>The soft open-file limit of this process, or null where there is none to read (not Linux, or unlimited).</summary>
    public static long? ReadFileLimit(string path = "/proc/self/limits")
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
