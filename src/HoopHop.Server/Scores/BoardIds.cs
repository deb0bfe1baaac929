namespace HoopHop.Server.Scores;

/// <summary>A board id is 1 to 64 of A-Z, a-z, 0-9, '_' and '-'; the game's own board has an 18-character id.</summary>
public static class BoardIds
{
    public const int MaxLength = 64;

    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxLength)
            return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '_' and not '-')
                return false;
        }
        return true;
    }
}
