using HoopHop.Platform.Scenes;

namespace HoopHop.Progress;

/// <summary>
/// Loads the level count and the endless record at every scene start, whichever mode is chosen:
/// the display of the mode not chosen stands still, yet the leaderboard and the stats read its value.
/// </summary>
public sealed class StoredProgressAtStart : Component
{
    public UnlimitedModeScript Endless { get; set; } = null!;

    protected override void Start()
    {
        Levels.LoadStored();
        Endless.LoadStored();
    }
}
