
namespace HoopHop.Platform.Storage;

/// <summary>Where a game keeps its saved data on this machine.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The override when one is given (made a full path); otherwise the per-user data folder named
    /// after the game (<paramref name="appFolderName"/>, say "Game"): <c>$XDG_DATA_HOME/game</c> or
    /// <c>~/.local/share/game</c> on Linux (lower case, as the XDG folders are),
    /// <c>~/Library/Application Support/Game</c> on macOS, <c>%APPDATA%\Game</c> on Windows.
    /// </summary>
    public static string Resolve(string appFolderName, string? overrideDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolderName);
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData.Length > 0 ? appData : home, appFolderName);
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", appFolderName);
        }

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        string folder = appFolderName.ToLowerInvariant();
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, folder);
        }
        return Path.Combine(home, ".local", "share", folder);
    }
}
