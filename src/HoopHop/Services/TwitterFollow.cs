using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Services;

/// <summary>Opens the maker's social-network profile page, at most once per run of the app.</summary>
public class TwitterFollow : Component
{
    /// <summary>The page may still be opened in this run of the app; survives scene reloads.</summary>
    public static bool FirstRow = true;

    public string ProfileUrl { get; set; } = "";

    public void twitter()
    {
        if (!FirstRow) return;
        PlatformServices.UrlOpener.OpenUrl(ProfileUrl);
        FirstRow = false;
    }
}
