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

    private readonly Lock gate = new();
    private readonly int[] runs = new int[RunsKept];
    private int runCount, runFirst;
    private long version;

    // Written on the main thread under the lock; read there freely and by the saver under the lock.
    private int throws, landings, crystals, coinsSpent, seconds, streak, level, endless;

    public int Throws => throws;
    public int Landings => landings;
    public int LongestStreak => streak;
    public int BestLevel => level;
    public int BestEndlessScore => endless;
    public int CrystalsTaken => crystals;
    public int CoinsSpent => coinsSpent;
    public int SecondsPlayed => seconds;

    /// <summary>Landings per landing thrown; 0 before the first throw.</summary>
    public float Accuracy => Throws == 0 ? 0f : Landings / (float)Throws;

    public long Version
    {
        get { lock (gate) return version; }
    }

    public int RunCount => runCount;

    /// <summary>The points of a kept run, oldest first.</summary>
    public int RunPoints(int i) => runs[(runFirst + i) % RunsKept];

    public void AddThrow() => Change(ref throws, 1);
    public void AddLanding() => Change(ref landings, 1);
    public void AddCrystal() => Change(ref crystals, 1);
    public void AddCoinsSpent(int coins) => Change(ref coinsSpent, coins);
    public void AddSecondPlayed() => Change(ref seconds, 1);
    public void ReachStreak(int value) => Raise(ref streak, value);
    public void ReachLevel(int value) => Raise(ref level, value);
    public void ReachEndlessScore(int score) => Raise(ref endless, score);

    /// <summary>A run ended with these points; only the last <see cref="RunsKept"/> are kept.</summary>
    public void AddRun(int points)
    {
        lock (gate)
        {
            PushRun(points);
            version++;
        }
    }

    private void Change(ref int field, int by)
    {
        if (by == 0) return;
        lock (gate)
        {
            // A count stops at the largest it can hold: one that wrapped negative would make the whole file unreadable.
            field = (int)Math.Clamp((long)field + by, 0, int.MaxValue);
            version++;
        }
    }

    private void Raise(ref int field, int value)
    {
        // Asked every frame; only the main thread writes, so a value not above needs no lock.
        if (value <= field) return;
        lock (gate)
        {
            if (value <= field) return;
            field = value;
            version++;
        }
    }

    private void PushRun(int points)
    {
        if (runCount < RunsKept) runs[(runFirst + runCount++) % RunsKept] = points;
        else
        {
            runs[runFirst] = points;
            runFirst = (runFirst + 1) % RunsKept;
        }
    }

    public long Save(Utf8JsonWriter writer)
    {
        lock (gate)
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteNumber("throws", throws);
            writer.WriteNumber("landings", landings);
            writer.WriteNumber("longestStreak", streak);
            writer.WriteNumber("bestLevel", level);
            writer.WriteNumber("bestEndlessScore", endless);
            writer.WriteNumber("crystalsTaken", crystals);
            writer.WriteNumber("coinsSpent", coinsSpent);
            writer.WriteNumber("secondsPlayed", seconds);
            writer.WriteStartArray("lastRuns");
            for (int i = 0; i < runCount; i++) writer.WriteNumberValue(RunPoints(i));
            writer.WriteEndArray();
            writer.WriteEndObject();
            return version;
        }
    }

    public string? Load(ReadOnlySpan<byte> json)
    {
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
            throws = values[0]; landings = values[1]; streak = values[2]; level = values[3];
            endless = values[4]; crystals = values[5]; coinsSpent = values[6]; seconds = values[7];
            runCount = runFirst = 0;
            foreach (int p in kept) PushRun(p);
        }
        return null;
    }
}
