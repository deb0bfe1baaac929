using System.Globalization;
using Microsoft.Data.Sqlite;

namespace HoopHop.Platform.Services;

/// <summary>
/// Scores in one SQLite file: every post kept with its time, the best per player ranked on reading.
/// Several connections and several game processes may post at once (write-ahead log, busy timeout).
/// Not thread-safe: one instance per thread. Errors come out as <see cref="SqliteException"/>.
/// </summary>
public sealed class ScoreDatabase : IDisposable
{
    public const string FileName = "scores.db";
    private const int BusyTimeoutMs = 5000;

    private readonly SqliteConnection connection;

    private ScoreDatabase(SqliteConnection connection) => this.connection = connection;

    /// <summary>Opens (and creates when missing) the database file and its table.</summary>
    public static ScoreDatabase Open(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000;");
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS posts (
                    id          INTEGER PRIMARY KEY,
                    leaderboard TEXT    NOT NULL,
                    player      TEXT    NOT NULL,
                    score       INTEGER NOT NULL,
                    posted_at   TEXT    NOT NULL
                );
                CREATE INDEX IF NOT EXISTS posts_by_player ON posts (leaderboard, player, score);
                """);
            return new ScoreDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Keeps one post of a score.</summary>
    public void Post(string leaderboardId, string player, long score, DateTimeOffset at)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO posts (leaderboard, player, score, posted_at) VALUES ($leaderboard, $player, $score, $at);";
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        command.Parameters.AddWithValue("$player", player);
        command.Parameters.AddWithValue("$score", score);
        command.Parameters.AddWithValue("$at", at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();
    }

    /// <summary>How many posts a leaderboard holds.</summary>
    public int CountPosts(string leaderboardId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM posts WHERE leaderboard = $leaderboard;";
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The best score of each player, best first (a tie goes to who reached it first), at most
    /// <paramref name="top"/> rows, plus <paramref name="localPlayer"/>'s own row when it ranks lower.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> Ranked(string leaderboardId, string? localPlayer, int top)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            WITH best AS (
                SELECT player, MAX(score) AS score FROM posts WHERE leaderboard = $leaderboard GROUP BY player
            ),
            reached AS (
                SELECT b.player, b.score, MIN(p.posted_at) AS posted_at
                FROM best b JOIN posts p ON p.leaderboard = $leaderboard AND p.player = b.player AND p.score = b.score
                GROUP BY b.player, b.score
            ),
            ranked AS (
                SELECT player, score, posted_at, ROW_NUMBER() OVER (ORDER BY score DESC, posted_at ASC, player ASC) AS rank
                FROM reached
            )
            SELECT rank, player, score, posted_at FROM ranked
            WHERE rank <= $top OR player = $local
            ORDER BY rank;
            """;
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        command.Parameters.AddWithValue("$top", top);
        command.Parameters.AddWithValue("$local", (object?)localPlayer ?? DBNull.Value);
        var rows = new List<LeaderboardEntry>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string player = reader.GetString(1);
            var postedAt = DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            rows.Add(new LeaderboardEntry(reader.GetInt32(0), player, reader.GetInt64(2), postedAt, player == localPlayer));
        }
        return rows;
    }

    /// <summary>
    /// The board of one period: each player's best among the posts since <paramref name="since"/>,
    /// ranked (ties share a rank; within a tie, who got there first comes first), the first
    /// <paramref name="top"/> rows, and <paramref name="localPlayer"/>'s row with up to
    /// <paramref name="span"/> rows above and below it.
    /// </summary>
    public LeaderboardBoard Board(string leaderboardId, string? localPlayer, DateTimeOffset since, int top, int span, DateTimeOffset readAt)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            WITH best AS (
                SELECT player, MAX(score) AS score FROM posts
                WHERE leaderboard = $leaderboard AND posted_at >= $since GROUP BY player
            ),
            reached AS (
                SELECT b.player, b.score, MIN(p.posted_at) AS posted_at
                FROM best b JOIN posts p
                  ON p.leaderboard = $leaderboard AND p.player = b.player AND p.score = b.score AND p.posted_at >= $since
                GROUP BY b.player, b.score
            ),
            ranked AS (
                SELECT player, score, posted_at,
                       RANK() OVER (ORDER BY score DESC) AS rank,
                       ROW_NUMBER() OVER (ORDER BY score DESC, posted_at ASC, player ASC) AS position
                FROM reached
            ),
            me AS (SELECT position FROM ranked WHERE player = $local)
            SELECT rank, player, score, posted_at, position, (SELECT position FROM me), (SELECT COUNT(*) FROM ranked) FROM ranked
            WHERE position <= $top OR position BETWEEN (SELECT position FROM me) - $span AND (SELECT position FROM me) + $span
            ORDER BY position;
            """;
        command.Parameters.AddWithValue("$leaderboard", leaderboardId);
        command.Parameters.AddWithValue("$since", since.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$top", top);
        command.Parameters.AddWithValue("$span", span);
        command.Parameters.AddWithValue("$local", (object?)localPlayer ?? DBNull.Value);
        var topRows = new List<LeaderboardEntry>();
        var around = new List<LeaderboardEntry>();
        long players = 0;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string player = reader.GetString(1);
            var postedAt = DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
            var entry = new LeaderboardEntry(reader.GetInt32(0), player, reader.GetInt64(2), postedAt, player == localPlayer);
            long position = reader.GetInt64(4);
            players = reader.GetInt64(6);
            if (position <= top) topRows.Add(entry);
            if (!reader.IsDBNull(5) && Math.Abs(position - reader.GetInt64(5)) <= span) around.Add(entry);
        }
        return new LeaderboardBoard(topRows, around, players, readAt);
    }

    public void Dispose() => connection.Dispose();

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
