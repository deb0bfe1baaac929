namespace HoopHop.Attract;

/// <summary>The game playing itself, as <see cref="AttractMode"/> keeps it across the reloads it makes.</summary>
public sealed class AttractState
{
    /// <summary>Off for a menu that must stay a menu however long it is left alone (a benchmark of its frame).</summary>
    public bool Allowed { get; set; } = true;

    /// <summary>Whether the game is playing itself.</summary>
    public bool Running { get; internal set; }

    /// <summary>
    /// Playing itself, or just back with the player's state put back and the fresh menu still to be
    /// built: what happens until then is none of the player's doing.
    /// </summary>
    public bool Holding => Running || Returning;

    internal bool Returning;

    /// <summary>The player's state as it was when the game began playing itself.</summary>
    internal PlayerSnapshot Before;
}
