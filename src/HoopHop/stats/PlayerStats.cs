/*
 * Keeps the player's counters, best values and last runs in memory, and turns them into JSON and
 * back. Changes go through Change, Raise or AddRun, which take the lock, alter the backing data
 * and raise the version; Publish copies the counters to the properties that readers see. Save
 * writes a consistent snapshot and returns its version, so the caller can tell whether something
 * has changed since. Load replaces the whole record, or nothing if the JSON does not pass.
 */
using System.Text.Json;
using HoopHop.Platform.Storage;

namespace HoopHop.Stats;

/// <summary>
/// The player's record over every run: what the stats screen shows. Kept in stats.json of its own,
/// apart from the game's store. Changed on the main thread, saved from the file's worker, hence the lock.
/// </summary>
public sealed class PlayerStats : IFileDocument
{
    public const int RunsKept = 50;
    private const int FormatVersion = 1;

    /// <summary>The process's record; the file is opened on it at start.</summary>
    public static PlayerStats Current { get; set; } = new();

    private readonly Lock gate = new();
    private readonly int[] runs = new int[RunsKept];
    /// <summary>
    /// The runs form a ring: runFirst is the slot of the oldest one, and stays 0 until runCount has
    /// reached RunsKept.
    /// </summary>
    private int runCount, runFirst;
    /// <summary>
    /// Goes up with each change. Load leaves it alone, so data just read does not count as changed.
    /// </summary>
    private long version;

    public int Throws { get; private set; }
    public int Landings { get; private set; }
    public int LongestStreak { get; private set; }
    public int BestLevel { get; private set; }
    public int BestEndlessScore { get; private set; }
    public int CrystalsTaken { get; private set; }
    public int CoinsSpent { get; private set; }
    public int SecondsPlayed { get; private set; }

    /// <summary>Landings per landing thrown; 0 before the first throw.</summary>
    public float Accuracy => Throws == 0 ? 0f : Landings / (float)Throws;

    public long Version
    {
        // A 64-bit read can tear in a 32-bit process, so it takes the lock like the writes do.
        get { lock (gate) return version; }
    }

    public int RunCount => runCount;

    /// <summary>The points of a kept run, oldest first.</summary>
    public int RunPoints(int i) => runs[(runFirst + i) % RunsKept];

    public void AddThrow() => Change(ref ThrowsField, 1);
    public void AddLanding() => Change(ref LandingsField, 1);
    public void AddCrystal() => Change(ref CrystalsField, 1);
    public void AddCoinsSpent(int coins) => Change(ref CoinsSpentField, coins);
    public void AddSecondPlayed() => Change(ref SecondsField, 1);
    public void ReachStreak(int streak) => Raise(ref StreakField, streak);
    public void ReachLevel(int level) => Raise(ref LevelField, level);
    public void ReachEndlessScore(int score) => Raise(ref EndlessField, score);

    /// <summary>A run ended with these points; only the last <see cref="RunsKept"/> are kept.</summary>
    public void AddRun(int points)
    {
        lock (gate)
        {
            PushRun(points);
            version++;
        }
    }

    // Backing fields, so that one helper can change any counter under the lock.
    private int ThrowsField, LandingsField, CrystalsField, CoinsSpentField, SecondsField, StreakField, LevelField, EndlessField;

    private void Change(ref int field, int by)
    {
        if (by == 0) return;
        lock (gate)
        {
            field += by;
            Publish();
            version++;
        }
    }

    private void Raise(ref int field, int value)
    {
        // Asked every frame; only the main thread writes, so a value not above needs no lock.
        if (value <= field) return;
        lock (gate)
        {
            // Asked again because a Load on another thread could have put in a higher value before
            // the lock was taken.
            if (value <= field) return;
            field = value;
            Publish();
            version++;
        }
    }

    /// <summary>
    /// Call it with the lock held. A new counter needs a backing field, a property, a copy here and
    /// an entry in both Save and Load.
    /// </summary>
    private void Publish()
    {
        Throws = ThrowsField; Landings = LandingsField; CrystalsTaken = CrystalsField; CoinsSpent = CoinsSpentField;
        SecondsPlayed = SecondsField; LongestStreak = StreakField; BestLevel = LevelField; BestEndlessScore = EndlessField;
    }

    /// <summary>
    /// Call it with the lock held. It appends until the ring is full. The 51st run then overwrites
    /// slot 0 and runFirst becomes 1, so RunPoints(0) reads slot 1, the second run, and
    /// RunPoints(49) reads slot (1 + 49) % 50 = 0, the newest.
    /// </summary>
    private void PushRun(int points)
    {
        if (runCount < RunsKept) runs[(runFirst + runCount++) % RunsKept] = points;
        else
        {
            runs[runFirst] = points;
            runFirst = (runFirst + 1) % RunsKept;
        }
    }

    public long Save(Utf8JsonWriter w)
    {
        lock (gate)
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteNumber("throws", ThrowsField);
            w.WriteNumber("landings", LandingsField);
            w.WriteNumber("longestStreak", StreakField);
            w.WriteNumber("bestLevel", LevelField);
            w.WriteNumber("bestEndlessScore", EndlessField);
            w.WriteNumber("crystalsTaken", CrystalsField);
            w.WriteNumber("coinsSpent", CoinsSpentField);
            w.WriteNumber("secondsPlayed", SecondsField);
            w.WriteStartArray("lastRuns");
            // Oldest first, so that Load, pushing in the same order, restores the sequence.
            for (int i = 0; i < runCount; i++) w.WriteNumberValue(RunPoints(i));
            w.WriteEndArray();
            w.WriteEndObject();
            return version;
        }
    }

    public string? Load(ReadOnlySpan<byte> json)
    {
        // Everything is read into locals first, so an early return with a message leaves the
        // record as it was. A name absent from the file keeps 0, and the order of the names fixes
        // the indices used further down.
        int[] values = new int[8];
        var kept = new List<int>();
        string[] names = ["throws", "landings", "longestStreak", "bestLevel", "bestEndlessScore", "crystalsTaken", "coinsSpent", "secondsPlayed"];
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            for (int i = 0; i < names.Length; i++)
            {
                if (!root.TryGetProperty(names[i], out var v)) continue;
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 or 3000000000, so those are refused too.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out values[i]) || values[i] < 0)
                    return $"\"{names[i]}\" is not a count";
            }
            if (root.TryGetProperty("lastRuns", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) return "\"lastRuns\" is not a list";
                foreach (var run in list.EnumerateArray())
                {
                    if (run.ValueKind != JsonValueKind.Number || !run.TryGetInt32(out int p) || p < 0) return "\"lastRuns\" holds something that is not a count";
                    kept.Add(p);
                }
            }
        }
        catch (JsonException e)
        {
            return $"bad JSON at line {e.LineNumber + 1}";
        }

        lock (gate)
        {
            ThrowsField = values[0]; LandingsField = values[1]; StreakField = values[2]; LevelField = values[3];
            EndlessField = values[4]; CrystalsField = values[5]; CoinsSpentField = values[6]; SecondsField = values[7];
            // Old slots need no clearing, as PushRun overwrites them before runCount reaches them.
            // A list longer than RunsKept keeps its tail: of 60 runs, the last 50.
            runCount = runFirst = 0;
            foreach (int p in kept) PushRun(p);
            Publish();
        }
        return null;
    }
}
