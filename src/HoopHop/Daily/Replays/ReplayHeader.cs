using HoopHop.Platform.Storage;
using HoopHop.State;

namespace HoopHop.Daily.Replays;

/// <summary>
/// What a replay needs besides the frames: the day (its seed makes the course), the window the run was
/// played in (touches are in its UI units, laid out for its size), and the stored values that change
/// play: the thrown object, and the coins and what they have bought, since the shop is open on the
/// menu before PLAY and what it sells there is thrown in the run. The frames follow it in the replay's bytes.
/// </summary>
public sealed record ReplayHeader(DateOnly Day, int Width, int Height, IReadOnlyList<KeyValuePair<string, int>> Stored)
{
    /// <summary>The stored keys a run plays differently with, and the only ones a replay may carry.</summary>
    public static readonly IReadOnlyList<string> PlayKeys =
    [
        StoredKeys.AmountCoins, StoredKeys.ChoosedBall,
        StoredKeys.Ball1, StoredKeys.Ball2, StoredKeys.Ball3, StoredKeys.Ball4, StoredKeys.Ball5, StoredKeys.Ball6, StoredKeys.TwitBall,
        StoredKeys.Axe, StoredKeys.Banana, StoredKeys.Wine,
        StoredKeys.ChoosedTrail, StoredKeys.Trail1, StoredKeys.Trail2, StoredKeys.Trail3, StoredKeys.Trail4, StoredKeys.Trail5,
    ];

    /// <summary>The header of a run that starts now, in this window, with the store as it is.</summary>
    public static ReplayHeader Now(DateOnly day, int width, int height)
    {
        var kept = new List<KeyValuePair<string, int>>(PlayKeys.Count);
        foreach (var key in PlayKeys)
            if (Store.HasKey(key)) kept.Add(new(key, Store.GetInt(key)));
        return new ReplayHeader(day, width, height, kept);
    }

    /// <summary>Puts the recorded values into the store, as the run found them.</summary>
    public void ApplyToStore()
    {
        foreach (var (key, value) in Stored) Store.SetInt(key, value);
    }
}
