namespace HoopHop.Platform.Services;

/// <summary>
/// The services the game reaches, one of each per process. The executable puts the local ones in;
/// until then, and in tests that put in none, they are the null ones, which do nothing.
/// </summary>
public static class PlatformServices
{
    public static IAdvertising Advertising { get; private set; } = new NullAdvertising();
    public static IGameServices GameServices { get; private set; } = new NullGameServices();
    public static IPushMessaging PushMessaging { get; private set; } = new NullPushMessaging();
    public static IUrlOpener UrlOpener { get; private set; } = new NullUrlOpener();
    public static IDailyService Daily { get; private set; } = new LocalDailyService();

    /// <summary>Puts services in; any left out stays as it is.</summary>
    public static void Use(IAdvertising? advertising = null, IGameServices? gameServices = null,
        IPushMessaging? pushMessaging = null, IUrlOpener? urlOpener = null, IDailyService? daily = null)
    {
        Advertising = advertising ?? Advertising;
        GameServices = gameServices ?? GameServices;
        PushMessaging = pushMessaging ?? PushMessaging;
        UrlOpener = urlOpener ?? UrlOpener;
        Daily = daily ?? Daily;
    }

    /// <summary>Back to the null services.</summary>
    public static void UseNone()
    {
        Advertising = new NullAdvertising();
        GameServices = new NullGameServices();
        PushMessaging = new NullPushMessaging();
        UrlOpener = new NullUrlOpener();
        Daily = new LocalDailyService();
    }
}
