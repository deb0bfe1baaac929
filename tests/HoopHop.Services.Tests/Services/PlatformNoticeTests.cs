/*
 * Plays a headless game frame by frame and reads what the player would see from the host's frame:
 * the notice, its opacity and the clipboard. The first two tests post straight to the loop's
 * notice board and move the game between menu and play, since a notice is only shown over the
 * menu. The last test lets SystemUrlOpener post instead, with a script in a temporary folder
 * playing the system's opener. It changes PATH for the whole process, so the old value has to come
 * back however the test ends.
 */
using System.Runtime.Versioning;
using HoopHop.Platform.Services;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

/// <summary>The platform's own brief words on screen: over the menu only, a few seconds each, and what a link that cannot open puts on the clipboard.</summary>
public class PlatformNoticeTests
{
    [Fact]
    public void A_notice_shows_over_the_menu_for_a_few_seconds_and_one_posted_in_play_waits_for_the_menu()
    {
        using var game = new ServicesGame();
        var host = game.Host;
        var notices = host.Loop.Notices;

        notices.Post(new ScreenNotice("first", "over the menu"));
        host.Step();
        Assert.Equal("first", host.Frame.Notice?.Title);
        host.RunSeconds((float)NoticeBoard.ShowSeconds / 2);
        Assert.Equal(1f, host.Frame.NoticeOpacity);
        // The two halves and the extra 0.1 s add up to more than ShowSeconds, so the notice must
        // have run out by now.
        host.RunSeconds((float)NoticeBoard.ShowSeconds / 2 + 0.1f);
        Assert.Null(host.Frame.Notice);

        game.Game.Play();
        notices.Post(new ScreenNotice("second"));
        game.Game.DragBy(new(6f, -1f));
        // Through the flight, the fall and the continue ring: never shown.
        for (int i = 0; i < 240 && !game.ContinueMenu.ActiveSelf; i++)
        {
            host.Step();
            Assert.Null(host.Frame.Notice);
        }
        // Declining to continue starts the scene again, which brings back the menu the second
        // notice was waiting for.
        Assert.True(host.PressButton("NoThanksButton"));
        host.Step(3);
        Assert.Equal("second", host.Frame.Notice?.Title);
    }

    [Fact]
    public void Only_a_few_notices_wait_the_oldest_giving_way_and_the_same_one_twice_in_a_row_shows_once()
    {
        using var game = new ServicesGame();
        var host = game.Host;
        game.Game.Play();
        // The expected n2 to n5 mean four places: six titles, n0 to n5, are posted and the oldest
        // two give way. Each is posted twice in a row; if the twins took places too, fewer titles
        // would be left.
        for (int i = 0; i < NoticeBoard.MaxWaiting + 2; i++)
        {
            game.Host.Loop.Notices.Post(new ScreenNotice("n" + i));
            game.Host.Loop.Notices.Post(new ScreenNotice("n" + i));
        }
        game.Miss();
        Assert.True(host.PressButton("NoThanksButton"));
        var seen = new List<string>();
        // Aims for one title more than may wait, so a surplus notice would be recorded and fail
        // the comparison. Normally the loop ends earlier, once four were seen and the screen is
        // empty; 1800 frames is the upper bound.
        for (int i = 0; i < 60 * 30 && seen.Count < NoticeBoard.MaxWaiting + 1; i++)
        {
            host.Step();
            if (host.Frame.Notice is { } n && (seen.Count == 0 || seen[^1] != n.Title)) seen.Add(n.Title);
            if (seen.Count == NoticeBoard.MaxWaiting && host.Frame.Notice is null) break;
        }
        Assert.Equal(["n2", "n3", "n4", "n5"], seen);
    }

    /// <summary>The opener's stand-ins: none on PATH, one that fails (xdg-open's "no browser" is 3, a failed action 4), one that works.</summary>
    [LinuxTheory]
    [InlineData(null, true)]
    [InlineData("exit 3", true)]
    [InlineData("exit 4", true)]
    [InlineData("exit 0", false)]
    [SupportedOSPlatform("linux")]
    public void A_link_that_cannot_open_says_so_briefly_and_goes_on_the_clipboard(string? openerScript, bool fails)
    {
        using var folder = new TempFolder();
        using var warnings = new CapturedWarnings();
        using var game = new ServicesGame();
        var host = game.Host;
        if (openerScript is not null)
        {
            string standIn = folder.File(SystemUrlOpener.OpenerName);
            File.WriteAllText(standIn, "#!/bin/sh\n" + openerScript + "\n");
            File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string? path = Environment.GetEnvironmentVariable("PATH");
        // PATH holds the temporary folder alone, so the machine's own opener cannot be found and a
        // null script means no opener at all. The script still runs, because its first line names
        // /bin/sh by full path.
        Environment.SetEnvironmentVariable("PATH", folder.Path);
        try
        {
            const string link = "https://example.com/hoophop?from=menu";
            new SystemUrlOpener(host.Loop.Notices).OpenUrl(link);
            string? clipboard = null;
            ScreenNotice? shown = null;
            void Frame()
            {
                host.Step();
                // The first value seen is kept, so one that stands in the frame only briefly is
                // not lost to later frames.
                clipboard ??= host.Frame.Clipboard;
                shown ??= host.Frame.Notice;
            }
            if (!fails)
            {
                // The opener answers at once; nothing is to follow.
                for (int i = 0; i < 60; i++)
                {
                    Frame();
                    Thread.Sleep(10);
                }
                Assert.Null(shown);
                Assert.Null(clipboard);
                Assert.Empty(warnings.Lines);
                return;
            }
            // The opener is a separate process, so its failure arrives in real time, not after a
            // fixed number of frames.
            Pump.Until(() =>
            {
                Frame();
                return shown is not null;
            }, "the notice");
            Assert.Equal(SystemUrlOpener.CouldNotOpen, shown!.Title);
            Assert.Equal(SystemUrlOpener.OnTheClipboard + link, shown.Body);
            Assert.Equal(link, clipboard);
            Assert.Single(warnings.Lines);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
