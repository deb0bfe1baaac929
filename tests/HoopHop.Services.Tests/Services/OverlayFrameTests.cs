/*
 * Measures the bytes the current thread allocates while frames run and demands zero, for the
 * rewarded video with its countdown and for the menu with its loading sign.
 */
using HoopHop.Screens;
using HoopHop.Services;
using Xunit.Abstractions;

namespace HoopHop.Tests.Services;

public class OverlayFrameTests(ITestOutputHelper output)
{
    private static long AllocatedOver(HouseAdsGame g, int frames, TimeSpan clockStep)
    {
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            // The clock moves outside the measured span, so that only what Step allocates is
            // counted.
            g.Clock.Advance(clockStep);
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }

    [Fact]
    public void Frames_of_the_playing_video_with_its_countdown_running_allocate_nothing()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        Assert.True(g.Host.PressButton("EarnCoinsButton"));
        // Ten frames go first, so that what opening the video allocates stays out of the count.
        g.Host.Step(10);
        var countdown = g.Object("RewardedVideoCountdown").GetComponent<HoopHop.Platform.UI.UiText>()!;
        // A risen version proves the text was really updated: 120 steps of 25 ms are 3 seconds of
        // video. Without that check a stopped countdown would pass with zero bytes.
        int version = countdown.Version;

        long allocated = AllocatedOver(g, 120, TimeSpan.FromMilliseconds(25));
        output.WriteLine($"{allocated} bytes over 120 frames of the video");
        Assert.True(countdown.Version > version, "the countdown ran");
        Assert.True(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Menu_frames_with_the_loading_sign_turning_allocate_nothing()
    {
        using var g = new ServicesGame();
        g.Host.Step(30);
        Assert.True(g.Scene.Find("EarnCoinsButton")!.GetComponent<VideoLoadingIndicator>()!.ShowsLoading);
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{allocated} bytes over 120 menu frames");
        Assert.Equal(0, allocated);
    }
}
