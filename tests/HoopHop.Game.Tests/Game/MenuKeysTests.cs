/*
 * Checks how the keyboard focus travels over the menu and the shop, and how the ring around the
 * focused button is drawn. Focused reads the focus from the last rendered frame, and Tabs presses
 * Tab several times and records each stop. The first navigation key on a screen reveals the focus
 * without moving it, so the tests spend one press before they count moves.
 */
using HoopHop.Platform.Input;
using HoopHop.Platform.UI;
using HoopHop.Testing;

namespace HoopHop.Tests.Game;

/// <summary>The menus by keyboard: where Tab and the arrows take the focus, and the ring that shows it.</summary>
public class MenuKeysTests
{
    /// <summary>
    /// Null when no button has the focus, so a lost focus shows up as a failed name comparison
    /// instead of an exception.
    /// </summary>
    private static string? Focused(GameFixture game) => game.Host.Frame.FocusedButton?.GameObject.Name;

    private static List<string?> Tabs(GameFixture game, int count, bool back = false)
    {
        // Shift is set once for the whole series and released at the end, so later presses go
        // forward again. The list holds the stop after each press; the button focused beforehand
        // is not in it.
        var keys = game.Scene.RawInput.Keyboard;
        keys.SetHeld(Key.LeftShift, back);
        var seen = new List<string?>();
        for (int i = 0; i < count; i++)
        {
            game.Host.PressKey(Key.Tab);
            seen.Add(Focused(game));
        }
        keys.SetHeld(Key.LeftShift, false);
        return seen;
    }

    [Fact]
    public void Tab_reads_the_menu_row_by_row_from_the_top_left_and_shift_tab_reads_it_back()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Host.PressKey(Key.Tab);   // shows the focus where it starts, on PLAY
        Assert.Equal("PlayButton", Focused(game));

        // A full circle of eleven stops that starts after PLAY and ends on it, so the wrap from
        // the last button to the first is covered. Going back from PLAY then gives the end of the
        // list in reverse.
        string[] reading =
        [
            "ShopButton", "ModeSwitch", "DailyButton", "ThemeButton", "SettingsButton", "EarnCoinsButton",
            "LeaderboardButton", "FollowButton", "OtherGameButton", "StatsButton", "PlayButton",
        ];
        Assert.Equal(reading, Tabs(game, reading.Length));
        Assert.Equal(["StatsButton", "OtherGameButton", "FollowButton"], Tabs(game, 3, back: true));
    }

    [Fact]
    public void Tab_reads_the_shop_the_same_way()
    {
        using var game = new GameFixture();
        game.Host.Step();
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.PressKey(Key.Tab);
        Assert.Equal("ShopBackButton", Focused(game));
        Assert.Equal(["ShopEarnCoinsButton", "BallsTab", "TrailsTab", "StandardTile", "GreenTile", "BlackTile", "BlueTile"], Tabs(game, 7));
    }

    [Theory]
    [InlineData(Key.Left, "StatsButton")]
    [InlineData(Key.Right, "ShopButton")]
    [InlineData(Key.Up, "FollowButton")]
    [InlineData(Key.Down, "ModeSwitch")]
    public void An_arrow_moves_from_play_to_the_nearest_button_that_way(Key arrow, string expected)
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Host.PressKey(arrow);   // shows the focus on PLAY
        game.Host.PressKey(arrow);
        Assert.Equal(expected, Focused(game));
    }

    /// <summary>
    /// The roundness is compared for the outline alone; the rows with a plain ring pass 0 to fill
    /// the parameter.
    /// </summary>
    [Theory]
    [InlineData("PlayButton", PrimitiveKind.Ring, 0f)]
    [InlineData("ThemeButton", PrimitiveKind.Ring, 0f)]
    [InlineData("ModeSwitch", PrimitiveKind.RoundedOutline, 1f)]
    [InlineData("ShopButton", PrimitiveKind.Ring, 0f)]
    public void The_focus_ring_takes_the_shape_of_the_button_it_marks(string button, PrimitiveKind kind, float roundness)
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Host.PressKey(Key.Tab);
        // Twelve presses are enough to go once round the menu's eleven buttons, so a name that is
        // not reached fails the assert below instead of looping on.
        for (int i = 0; i < 12 && Focused(game) != button; i++) game.Host.PressKey(Key.Tab);
        Assert.Equal(button, Focused(game));

        var ring = game.Host.Frame.FocusRing!;
        var step = Assert.Single(ring.Primitives);
        Assert.Equal(kind, step.Kind);
        // The ring stands off by its margin on both sides, so each axis grows by twice the margin.
        // The shorter side is the scale for the line's thickness: for a side of 100, a Size of 1
        // and an Inner of 0.96 give 100 * 0.04 = 4 pixels. For an outline, Inner is itself the
        // thickness as a share of that side, so 0.04 gives the same 4.
        var size = game.Host.Frame.FocusedButton!.Size + new System.Numerics.Vector2(2 * game.Host.Frame.FocusRingMargin);
        float side = MathF.Min(size.X, size.Y);
        if (kind == PrimitiveKind.Ring)
        {
            Assert.False(ring.Stretch);
            // A line about 4 canvas pixels thick, whatever the size of the button.
            Assert.InRange(step.Size * side * (1f - step.Inner), 3.5f, 4.5f);
        }
        else
        {
            Assert.True(ring.Stretch);
            Assert.Equal(roundness, step.Size, 3);
            Assert.InRange(step.Inner * side, 3.5f, 4.5f);
        }
    }

    [Fact]
    public void A_shop_tile_gets_a_ring_with_corners_like_its_card()
    {
        using var game = new GameFixture();
        game.Host.Step();
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.PressKey(Key.Tab);
        // The tile is five stops past the shop's back button, where the first Tab shows the focus,
        // so six presses leave one to spare.
        for (int i = 0; i < 6 && Focused(game) != "GreenTile"; i++) game.Host.PressKey(Key.Tab);
        var step = Assert.Single(game.Host.Frame.FocusRing!.Primitives);
        Assert.Equal(PrimitiveKind.RoundedOutline, step.Kind);
        Assert.InRange(step.Size, 0.25f, 0.5f);
    }
}
