/*
 * Holds the working memory of one group of posts while ScoreWriter turns it into a transaction.
 * Reading fills GroupState with registrations, earlier answers and stored bests; deciding each
 * post then updates the bests, changed keys and count deltas in memory; writing sorts the changes
 * with KeyOrder and copies them into the column lists that become array parameters. Each write
 * loop owns one GroupState, so nothing here is locked, and Clear must run before the next group is
 * read.
 */
using HoopHop.Contracts;
using Npgsql;

namespace HoopHop.Server.Scores;

public sealed partial class ScoreWriter
{
    private readonly record struct Best(long Score, DateTimeOffset AchievedAt);

    /// <summary>
    /// Value equality makes this usable as a dictionary key. Start is part of it, so a new week or
    /// day begins with no best: a score below last week's can still be the first of this week.
    /// </summary>
    private readonly record struct BestKey(string Board, LeaderboardPeriod Period, DateTimeOffset Start, Guid Player);

    /// <summary>
    /// Names the tally of players whose best in that period is exactly Score, so a raised best
    /// touches two of these keys.
    /// </summary>
    private readonly record struct CountKey(string Board, LeaderboardPeriod Period, DateTimeOffset Start, long Score);

    /// <summary>
    /// What one group read and decided. Each writer keeps one and clears it for the next group, so
    /// its tables and lists keep their size instead of growing afresh for every group.
    /// </summary>
    private sealed class GroupState
    {
        public Dictionary<Guid, DateTimeOffset> Registered { get; } = [];
        /// <summary>
        /// Holds answers read from the database and those decided in this group, so a post sent
        /// twice within one group is answered like a later retry.
        /// </summary>
        public Dictionary<(Guid Player, Guid Post), PostScoreResponse> Answers { get; } = [];
        public Dictionary<BestKey, Best> Bests { get; } = [];
        /// <summary>
        /// Keys whose row was found in the database. They decide between update and upsert at
        /// writing time, so a best first set in this group must not be added.
        /// </summary>
        public HashSet<BestKey> Stored { get; } = [];
        public HashSet<BestKey> Changed { get; } = [];
        public Dictionary<CountKey, long> Counts { get; } = [];
        public List<(PendingPost Post, PostScoreResponse Answer)> NewPosts { get; } = [];
        public HashSet<Guid> SeenPlayers { get; } = [];
        public HashSet<BestKey> SeenKeys { get; } = [];
        public GroupRows Rows { get; } = new();

        /// <summary>
        /// A group that failed leaves bests and answers here that were never committed; without
        /// this the next group would be judged against them.
        /// </summary>
        public void Clear()
        {
            Registered.Clear();
            Answers.Clear();
            Bests.Clear();
            Stored.Clear();
            Changed.Clear();
            Counts.Clear();
            NewPosts.Clear();
            SeenPlayers.Clear();
            SeenKeys.Clear();
            Rows.Clear();
        }

        /// <summary>
        /// Deltas for one score add up across the group. If a player goes from 5 to 7 and then to
        /// 9, the entries end as 5: -1, 7: 0 and 9: +1, and the writer skips the zero.
        /// </summary>
        public void AddCount(BestKey key, long score, long delta)
        {
            var count = new CountKey(key.Board, key.Period, key.Start, score);
            Counts[count] = Counts.GetValueOrDefault(count) + delta;
        }
    }

    /// <summary>The statements' parameters, column by column (Npgsql sends a list as an array).</summary>
    private sealed class GroupRows
    {
        public List<Guid> Players { get; } = [];
        public List<Guid> PostPlayers { get; } = [];
        public List<Guid> PostIds { get; } = [];
        /// <summary>
        /// Used only to look bests up, so its score and time columns hold defaults and are not
        /// sent.
        /// </summary>
        public BestRows Keys { get; } = new();
        public PostRows Posts { get; } = new();
        public List<BestKey> Changed { get; } = [];
        public BestRows StoredBests { get; } = new();
        public BestRows Bests { get; } = new();
        public List<KeyValuePair<CountKey, long>> ChangedCounts { get; } = [];
        public CountRows Counts { get; } = new();

        public void Clear()
        {
            Players.Clear();
            PostPlayers.Clear();
            PostIds.Clear();
            Keys.Clear();
            Posts.Clear();
            Changed.Clear();
            StoredBests.Clear();
            Bests.Clear();
            ChangedCounts.Clear();
            Counts.Clear();
        }
    }

    /// <summary>
    /// One row is spread over six lists at the same index, so each list must grow and be cleared
    /// with the others.
    /// </summary>
    private sealed class BestRows
    {
        public List<string> Boards { get; } = [];
        public List<short> Periods { get; } = [];
        public List<DateTimeOffset> Starts { get; } = [];
        public List<Guid> Players { get; } = [];
        public List<long> Scores { get; } = [];
        public List<DateTimeOffset> At { get; } = [];

        public void Add(BestKey key, Best best)
        {
            Boards.Add(key.Board);
            Periods.Add((short)key.Period);
            Starts.Add(key.Start);
            Players.Add(key.Player);
            Scores.Add(best.Score);
            At.Add(best.AchievedAt);
        }

        /// <summary>
        /// The order must match $1 to $6 in both UpdateBestsSql and UpsertBestsSql.
        /// </summary>
        public NpgsqlParameter[] Parameters() =>
            [Param(Boards), Param(Periods), Param(Starts), Param(Players), Param(Scores), Param(At)];

        /// <summary>
        /// Rebuilds the key from what was sent, so a result row needs only its position. The
        /// database numbers rows from 1 and the caller subtracts 1: row 1 is index 0.
        /// </summary>
        public BestKey Key(int index) => new(Boards[index], (LeaderboardPeriod)Periods[index], Starts[index], Players[index]);

        public void Clear()
        {
            Boards.Clear();
            Periods.Clear();
            Starts.Clear();
            Players.Clear();
            Scores.Clear();
            At.Clear();
        }
    }

    private sealed class PostRows
    {
        public List<Guid> Players { get; } = [];
        public List<Guid> Ids { get; } = [];
        public List<string> Boards { get; } = [];
        public List<long> Scores { get; } = [];
        public List<long> Bests { get; } = [];
        public List<bool> Improved { get; } = [];
        public List<DateTimeOffset> At { get; } = [];

        /// <summary>
        /// Stores the best as it stood after this post: a 7 posted against a best of 9 is kept as
        /// score 7, best 9, not improved. A retry is answered from these values.
        /// </summary>
        public void Add(PendingPost post, PostScoreResponse answer)
        {
            Players.Add(post.PlayerId);
            Ids.Add(post.PostId);
            Boards.Add(post.BoardId);
            Scores.Add(post.Score);
            Bests.Add(answer.Best);
            Improved.Add(answer.Improved);
            At.Add(post.ReceivedAt);
        }

        public void Clear()
        {
            Players.Clear();
            Ids.Clear();
            Boards.Clear();
            Scores.Clear();
            Bests.Clear();
            Improved.Clear();
            At.Clear();
        }
    }

    private sealed class CountRows
    {
        public List<string> Boards { get; } = [];
        public List<short> Periods { get; } = [];
        public List<DateTimeOffset> Starts { get; } = [];
        public List<long> Scores { get; } = [];
        public List<long> Deltas { get; } = [];

        public void Add(CountKey key, long delta)
        {
            Boards.Add(key.Board);
            Periods.Add((short)key.Period);
            Starts.Add(key.Start);
            Scores.Add(key.Score);
            Deltas.Add(delta);
        }

        public void Clear()
        {
            Boards.Clear();
            Periods.Clear();
            Starts.Clear();
            Scores.Clear();
            Deltas.Clear();
        }
    }

    /// <summary>The one order every writer takes rows in: board, period, start, then player or score.</summary>
    private sealed class KeyOrder : IComparer<BestKey>, IComparer<KeyValuePair<CountKey, long>>
    {
        public static readonly KeyOrder Instance = new();

        /// <summary>
        /// Zero comes back only for equal keys, so the sorted order does not depend on how the hash
        /// set listed them.
        /// </summary>
        public int Compare(BestKey x, BestKey y)
        {
            var order = Start(x.Board, x.Period, x.Start, y.Board, y.Period, y.Start);
            return order != 0 ? order : x.Player.CompareTo(y.Player);
        }

        public int Compare(KeyValuePair<CountKey, long> x, KeyValuePair<CountKey, long> y)
        {
            var order = Start(x.Key.Board, x.Key.Period, x.Key.Start, y.Key.Board, y.Key.Period, y.Key.Start);
            return order != 0 ? order : x.Key.Score.CompareTo(y.Key.Score);
        }

        /// <summary>
        /// Boards compare by ordinal value because a culture's rules could differ between servers,
        /// and then two of them could lock the same rows in opposite orders.
        /// </summary>
        private static int Start(string xBoard, LeaderboardPeriod xPeriod, DateTimeOffset xStart, string yBoard, LeaderboardPeriod yPeriod, DateTimeOffset yStart)
        {
            var order = string.CompareOrdinal(xBoard, yBoard);
            if (order == 0)
                order = xPeriod.CompareTo(yPeriod);
            return order != 0 ? order : xStart.CompareTo(yStart);
        }
    }
}
