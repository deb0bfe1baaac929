using HoopHop.Platform.Core;
namespace HoopHop;

/// <summary>The game's name, as the engine shows it: in its messages, its threads, the window's title and the data folder's name.</summary>
public static class GameIdentity
{
    public const string Name = "HoopHop";

    /// <summary>Gives the engine the game's name; the first thing a process running the game does.</summary>
    public static void Announce() => GameLog.Name = Name;
}
