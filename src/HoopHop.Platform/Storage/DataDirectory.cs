namespace HoopHop.Platform.Storage;

/// <summary>Where the game keeps its saved data on this machine.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The override when one is given (made a full path); otherwise the per-user data folder:
    /// <c>$XDG_DATA_HOME/hoophop</c> or <c>~/.local/share/hoophop</c> on Linux,
    /// <c>~/Library/Application Support/HoopHop</c> on macOS, <c>%APPDATA%\HoopHop</c> on Windows.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData.Length > 0 ? appData : home, "HoopHop");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "HoopHop");
        }

        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "hoophop");
        }
        return Path.Combine(home, ".local", "share", "hoophop");
    }
}
