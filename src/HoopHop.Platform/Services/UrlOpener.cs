namespace HoopHop.Platform.Services;

/// <summary>Opens a page outside the game, in the browser or the store app.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the page in the background; gives no result.</summary>
    void OpenUrl(string url);
}

/// <summary>Opens nothing: for runs that must not start a browser (tests, benchmarks).</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    public void OpenUrl(string url) { }
}
