using HoopHop.Attract;
using HoopHop.Configuration;
using HoopHop.Daily;
using HoopHop.Services;
using HoopHop.Stats;

namespace HoopHop.Session;

/// <summary>
/// What one run of the game keeps across scene reloads besides the components' class-level state:
/// the start-up options, the player's record and preferences, the run the stats are counting and
/// the game playing itself. Made by the program (or by <see cref="HeadlessGame"/>) and handed to
/// the scene builder; a fresh session is a fresh process.
/// </summary>
public sealed class GameSession
{
    public GameSession(GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        Interstitials = new InterstitialPacing(Options.InterstitialMinPlaySeconds, Options.InterstitialFreeNexts);
    }

    public GameOptions Options { get; }

    /// <summary>The record the stats screen shows; its file is opened on it at start.</summary>
    public PlayerStats Stats { get; } = new();

    /// <summary>The settings screen's choices; their file is opened on them at start.</summary>
    public GamePreferences Preferences { get; } = new();

    /// <summary>The run the stats are counting, which outlives the scene that ends it.</summary>
    public RunTally Run { get; } = new();

    /// <summary>Whether the game is playing itself, kept across the reloads it makes.</summary>
    public AttractState Attract { get; } = new();

    /// <summary>The daily course: the day's course laid, the run under way and the daily record.</summary>
    public DailyPlay Daily { get; } = new();

    /// <summary>The wall clock the day of the daily course is read from (through the daily service); tests move one of their own.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often NEXT may show the interstitial: counted over the whole run of the game.</summary>
    public InterstitialPacing Interstitials { get; }
}
