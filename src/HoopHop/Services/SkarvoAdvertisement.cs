using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Services;

/// <summary>Opens the store page of the maker's other game, at every call.</summary>
public class SkarvoAdvertisement : Component
{
    public string StoreUrl { get; set; } = "";

    public void Skarvo() => PlatformServices.UrlOpener.OpenUrl(StoreUrl);
}
