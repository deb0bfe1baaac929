/*
 * Sets the counters to extreme values and checks that the HUD still holds them in six setups:
 * three window sizes, each in level and endless mode. The values go into shared static fields and
 * the ball's position, then a few frames run so that the texts and layout pick them up. The test
 * first confirms the printed strings, so that the measurements concern the long texts. It then
 * checks each count against its pill, each pill against the window, and the pills against one
 * another.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Look;

/// <summary>The HUD's counts at their longest, each whole on its pill, the pills apart and in the window.</summary>
public class CountFitTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(320, 480, false)]
    [InlineData(320, 480, true)]
    [InlineData(270, 480, false)]
    [InlineData(270, 480, true)]
    public void Every_count_up_to_the_largest_fits_its_pill(int width, int height, bool endless)
    {
        using var game = new GameFixture(endless: endless);
        game.Host.SetWindowSize(width, height);
        game.Play();
        CoinsManager.AmountCoins = int.MaxValue;
        // One below the maximum, so that adding one for a next level still fits an int.
        Levels.LevelCount = int.MaxValue - 1;
        HitIntoTheBasket.points = 0;
        // Far behind the start, the progress prints in exponent form, as long as a float prints.
        game.Ball.Transform.Position = new Vector3(0f, 1f, -4.294967e7f);
        if (endless) game.Endless().RecordCountFloat = 2.147484e7f;
        game.Host.Step(3);

        var frame = game.Host.Frame;
        var window = new UiRect(0, 0, frame.Viewport.Width, frame.Viewport.Height);
        // Ui and UiRects share an index. A text is measured by its drawn characters, since its
        // layout box says nothing about whether they spill over; anything else by its box.
        UiRect RectOf(string name)
        {
            int i = frame.Ui.FindIndex(e => e.GameObject.Name == name);
            Assert.True(i >= 0, $"{name} is not drawn");
            var e = frame.Ui[i];
            return e is UiText t ? FontMetrics.Game.Ink(t, frame.UiRects[i]) : frame.UiRects[i];
        }

        (string Count, string Pill)[] counts = endless
            ? [("CoinsInGame", "CoinsInGameBack"), ("EndlessPointsText", "EndlessPointsTextBack"), ("RecordPointsText", "RecordBack")]
            : [("CoinsInGame", "CoinsInGameBack"), ("LevelText", "LevelCube"), ("NextLevelText", "NextLevelCube"), ("PointsText", "PointsTextBack")];
        Assert.Equal("2147483647", game.Text("CoinsInGame"));
        // With points at zero the text shows five times the ball's z: -4.294967e7 × 5 prints as
        // -2.147484E+08, 13 characters.
        Assert.Equal("-2.147484E+08", game.Text(endless ? "EndlessPointsText" : "PointsText"));
        foreach (var (count, pill) in counts)
        {
            Assert.True(RectOf(pill).Holds(RectOf(count)), $"{count} {RectOf(count)} leaves its pill {RectOf(pill)}");
            Assert.True(window.Holds(RectOf(pill)), $"{pill} {RectOf(pill)} leaves the window {window}");
        }

        // The level bar is checked only outside endless mode. Six names there give 15 pairs, and
        // endless mode's four give 6.
        string[] pills = [.. counts.Select(c => c.Pill), "PauseButton", .. endless ? Array.Empty<string>() : ["LevelBarBack"]];
        for (int i = 0; i < pills.Length; i++)
            for (int j = i + 1; j < pills.Length; j++)
                Assert.False(RectOf(pills[i]).Overlaps(RectOf(pills[j])), $"{pills[i]} {RectOf(pills[i])} overlaps {pills[j]} {RectOf(pills[j])}");
    }
}
