/*
 * Follows a push message from a JSON file dropped in the inbox to the place where the player sees
 * it. Delivery joins InboxPushMessaging to PushDisplay, which uses the desktop's notification
 * service or, failing that, the game's notice board. One test reads what a service on a private
 * bus received, another steps the game and collects the banners. Pump.Until does the waiting in
 * both, as it also runs the main-thread hand-over. The last test checks the text cleaning by
 * itself.
 */
using HoopHop.Desktop.Notifications;
using HoopHop.Platform.Services;
using HoopHop.Testing;
using HoopHop.Testing.Packages;

namespace HoopHop.Tests.Services;

/// <summary>A push message the game receives, shown as the desktop shows one: its notification service on the session bus, or a banner over the menu.</summary>
public class PushDisplayTests
{
    private static readonly TimeSpan Scan = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(50);

    /// <summary>The inbox delivering to a listener as the game's component does, with the platform's display beside it.</summary>
    private sealed class Delivery : IDisposable
    {
        private readonly TempFolder folder = new();
        private readonly InboxPushMessaging push;
        private readonly PushDisplay display;

        public Delivery(IDesktopNotifications? desktop, NoticeBoard notices)
        {
            GameIdentity.Announce();
            push = new InboxPushMessaging(folder.Path, Scan, Settle);
            display = new PushDisplay(desktop, notices);
            // Display and listener are attached before Start, so not even the first message can
            // miss them.
            push.Display = display.Show;
            push.MessageReceived += (_, e) => Received.Add(e.Message.From);
            push.Start();
        }

        public List<string> Received { get; } = new();

        /// <summary>
        /// The file is written beside the inbox and then moved in, so a scan never meets a
        /// half-written message. Each name can be used once while its file is still there, because
        /// File.Move does not overwrite.
        /// </summary>
        public void Drop(string name, string json)
        {
            string inbox = Directory.CreateDirectory(folder.File(InboxPushMessaging.InboxFolder)).FullName;
            File.WriteAllText(folder.File(name + ".part"), json);
            File.Move(folder.File(name + ".part"), Path.Combine(inbox, name));
        }

        public void Dispose()
        {
            // The source of messages stops first, so none can reach a display already disposed or
            // look for a folder already deleted.
            push.Dispose();
            display.Dispose();
            folder.Dispose();
        }
    }

    [SystemFact(DebianPackage.Dbus)]
    public void A_message_becomes_the_desktops_own_notification_its_text_never_markup_and_no_banner()
    {
        using var bus = PrivateSessionBus.Start() ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Off the test's own thread, so the stand-in answers while the test waits.
        using var service = Task.Run(() => StandInNotificationService.StartAsync(bus.Address, "body", "body-markup")).GetAwaiter().GetResult();
        using var warnings = new CapturedWarnings();
        using var game = new ServicesGame();
        using var notifications = new FreedesktopNotifications(bus.Address);
        using var delivery = new Delivery(notifications, game.Host.Loop.Notices);

        delivery.Drop("a.json", """{"from": "news", "notification": {"title": "New <b>balls</b>", "body": "Tom & Jerry\n<a href='x'>in the shop</a>"}}""");
        delivery.Drop("b.json", """{"from": "shop", "notification": {"title": "Second", "body": ""}}""");
        Pump.Until(() => service.Snapshot().Length == 2, "both notifications", context: () => string.Join("\n", warnings.Lines));
        // Ten more frames give a wrongly posted banner the chance to appear before its absence is
        // checked.
        game.Host.Step(10);

        Assert.Equal(["news", "shop"], delivery.Received);
        // The service announced body-markup, so the body is escaped: & becomes &amp; and < becomes
        // &lt;, and the link shows as plain text. The newline turns into a space. The title goes
        // out unescaped, with its <b> as written.
        Assert.Equal([("HoopHop", "New <b>balls</b>", "Tom &amp; Jerry &lt;a href=&apos;x&apos;&gt;in the shop&lt;/a&gt;", FreedesktopNotifications.ShowMilliseconds),
                      ("HoopHop", "Second", "", FreedesktopNotifications.ShowMilliseconds)], service.Snapshot());
        Assert.Null(game.Host.Frame.Notice);
        Assert.Empty(warnings.Lines);
    }

    public static TheoryData<string> NoService => new() { "a bus without the service", "no bus at all" };

    [SystemTheory(DebianPackage.Dbus)]
    [MemberData(nameof(NoService))]
    public void Without_a_notification_service_a_message_is_a_banner_over_the_menu_and_one_line_for_the_run(string why)
    {
        using var bus = why == "no bus at all" ? null : PrivateSessionBus.Start();
        using var folder = new TempFolder();
        // Without a bus the address names a socket that nobody listens on, so connecting fails.
        // With one, the connection works but no service owns the notification name. Both must end
        // in banners.
        string address = bus?.Address ?? "unix:path=" + folder.File("no-bus-here");
        using var warnings = new CapturedWarnings();
        using var game = new ServicesGame();
        using var notifications = new FreedesktopNotifications(address);
        using var delivery = new Delivery(notifications, game.Host.Loop.Notices);

        delivery.Drop("a.json", """{"from": "news", "notification": {"title": "Hello", "body": "New balls in the shop"}}""");
        // An empty title is replaced by the game's name, as the second expected banner shows.
        delivery.Drop("b.json", """{"from": "news", "notification": {"title": "", "body": "Double coins today"}}""");
        var shown = new List<ScreenNotice>();
        // Banners take turns on screen for a few seconds each, hence the longer limit of 30
        // seconds. Frames are stepped inside the condition because the board only advances with
        // them, and a banner seen in many frames is added once.
        Pump.Until(() =>
        {
            game.Host.Step();
            if (game.Host.Frame.Notice is { } n && !shown.Contains(n)) shown.Add(n);
            return shown.Count == 2;
        }, "both banners", seconds: 30);

        Assert.Equal([new ScreenNotice("Hello", "New balls in the shop"), new ScreenNotice("HoopHop", "Double coins today")], shown);
        // Two messages failed to reach the desktop, yet only the first may warn.
        string line = Assert.Single(warnings.Lines);
        Assert.Contains("push messages show as a banner over the menu", line);
    }

    /// <summary>
    /// The limit is 20 characters, with the ellipsis on top: 26 characters become 20 and "…". In
    /// the emoji case the cut falls just after the space, which is then dropped, leaving 19 and
    /// "…". Runs of white space shrink to one space. The direction marks U+202E and U+2066 are
    /// removed, but the joiner U+200D stays, since scripts and emoji need it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("  two\n\nlines\t here ", "two lines here")]
    [InlineData("right\u202Eto left\u2066", "rightto left")]
    [InlineData("\u0645\u0631\u062D\u0628\u0627 \u200Dx", "\u0645\u0631\u062D\u0628\u0627 \u200Dx")]
    [InlineData("0123456789abcdefghijklmnop", "0123456789abcdefghij\u2026")]
    [InlineData("0123456789abcdefghi \U0001F600x", "0123456789abcdefghi\u2026")]
    [InlineData("", "")]
    public void What_a_message_shows_is_one_line_without_invisible_marks_and_cut_to_length(string text, string shown) =>
        Assert.Equal(shown, PushDisplay.Clean(text, 20));
}
