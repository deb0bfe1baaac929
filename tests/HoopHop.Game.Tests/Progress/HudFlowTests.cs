/*
 * Plays the game headless through GameFixture to check the mode switch, pausing, the step to a new
 * level and what the menu loads from the store. The tests press buttons and keys or drag through
 * game.Host, let frames pass with Step or RunSeconds, then read scene objects by name with the
 * HudProbe helpers. Much of what they check is static state, such as SwipeScriptImitation.isReady,
 * HitIntoTheBasket.points and Levels.LevelCount, or values in Store. PressButton reports whether
 * the press took effect, so its result is asserted.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Input;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Progress;

public class HudFlowTests
{
    [Fact]
    public void The_mode_switch_swaps_the_modes_remembers_the_choice_and_the_next_scene_keeps_it()
    {
        using var game = new GameFixture();
        Assert.True(game.Object("LevelMode").ActiveSelf);
        Assert.False(game.Object("EndlessMode").ActiveSelf);
        // With no stored choice the game starts in level mode.
        Assert.False(Store.HasKey(StoredKeys.EndlessModeChosen));

        game.ChooseEndless();
        Assert.False(game.Object("LevelMode").ActiveSelf);
        Assert.Equal(1, Store.GetInt(StoredKeys.EndlessModeChosen));
        // The choice's key stays out of StoredKeys.All, so code that walks that list does not
        // reach it.
        Assert.DoesNotContain(StoredKeys.EndlessModeChosen, StoredKeys.All);

        game.Play();
        Assert.True(game.Object("EndlessPointsText").ActiveInHierarchy);
        Assert.False(game.Object("PointsText").ActiveInHierarchy);
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        // The mode objects are read again after this step to see that the scene behind the menu
        // button took the stored choice, not the default.
        game.Host.Step();
        Assert.True(game.Object("EndlessMode").ActiveSelf);
        Assert.False(game.Object("LevelMode").ActiveSelf);

        Assert.True(game.Host.PressButton("ModeSwitch"));
        Assert.True(game.Object("LevelMode").ActiveSelf);
        Assert.False(game.Object("EndlessMode").ActiveSelf);
        // The -1 default tells a stored 0 from a missing key.
        Assert.Equal(0, Store.GetInt(StoredKeys.EndlessModeChosen, -1));
        game.Play();
        Assert.True(game.Object("PointsText").ActiveInHierarchy);
        Assert.True(game.Object("LevelBar").ActiveInHierarchy);
    }

    [Fact]
    public void Pause_disarms_the_throw_under_a_cover_and_resume_arms_it_as_it_was()
    {
        using var game = new GameFixture();
        game.Play();
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Object("PauseMenu").ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);

        var target = game.Target.Position;
        // A drag over the cover, clear of its buttons, does nothing.
        game.Host.Drag(new Vector2(60, 120), new Vector2(110, 420), 8);
        Assert.Equal(target, game.Target.Position);
        // A kinematic body shows that the drag released no throw.
        Assert.True(game.BallBody.IsKinematic);

        Assert.True(game.Host.PressButton("ResumeButton"));
        Assert.False(game.Object("PauseMenu").ActiveSelf);
        Assert.True(SwipeScriptImitation.isReady);
        // A real landing proves that the throw works again, beyond the flag being set.
        game.ThrowAtLiveBasket();
        Assert.Equal(1, HitIntoTheBasket.points);
    }

    [Fact]
    public void An_arming_on_its_way_when_the_pause_comes_arrives_as_late_after_resume_as_it_would_have()
    {
        using var game = new GameFixture();
        game.Host.Step();
        Assert.True(game.Host.PressButton("PlayButton"));
        // The arming comes one second after the play button. Half a second passes here, and the 3
        // paused seconds do not count. So 0.4 s after resume the total is 0.9 and the throw is
        // still disarmed, while another 0.2 s makes 1.1 and it is armed.
        game.Host.RunSeconds(0.5f);
        Assert.True(game.Host.PressButton("PauseButton"));
        game.Host.RunSeconds(3f);
        Assert.False(SwipeScriptImitation.isReady);
        Assert.True(game.Host.PressButton("ResumeButton"));
        game.Host.RunSeconds(0.4f);
        Assert.False(SwipeScriptImitation.isReady);
        game.Host.RunSeconds(0.2f);
        Assert.True(SwipeScriptImitation.isReady);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(40, false)]
    [InlineData(40, true)]
    public void A_flight_paused_mid_air_and_resumed_goes_on_frame_for_frame_as_an_unpaused_one(int pauseAfterFrames, bool byKey)
    {
        // A pauseAt of -1 matches no frame, which makes this the run without a pause.
        var unpaused = Flight(pauseAt: -1, byKey);
        var paused = Flight(pauseAfterFrames, byKey);
        Assert.Equal(unpaused.Count, paused.Count);
        // The tuples are compared exactly, without tolerance, so a pause that shifted or dropped
        // even one physics step would fail here.
        for (int i = 0; i < unpaused.Count; i++)
            Assert.True(unpaused[i] == paused[i], $"at game time {unpaused[i].Time:0.000}: {unpaused[i]} unpaused, {paused[i]} paused");
    }

    /// <summary>The ball's position and spin at each moment of game time from the release to the landing, paused once after <paramref name="pauseAt"/> frames of flight.</summary>
    private static List<(double Time, Vector3 Position, Quaternion Spin)> Flight(int pauseAt, bool byKey)
    {
        // Both runs need the same seed, so that the pause is the only difference between them.
        using var game = new GameFixture(seed: 7);
        game.Play();
        game.ThrowAt(game.LiveBasket!.Transform.Position);
        var track = new List<(double, Vector3, Quaternion)>();
        var time = game.Scene.Time;
        double last = -1;
        // The 300-frame cap ends a flight that misses; the landing assertion after the loop then
        // fails instead of the test hanging.
        for (int frame = 0; frame < 300 && HitIntoTheBasket.points == 0; frame++)
        {
            if (frame == pauseAt)
            {
                // The pause has to hit a ball in flight; on a resting one the comparison would
                // prove nothing.
                Assert.False(game.BallBody.IsKinematic);
                if (byKey) game.Host.PressKey(Key.P);
                else Assert.True(game.Host.PressButton("PauseButton"));
                Assert.True(game.Object("PauseMenu").ActiveSelf);
                // The frames run here are not sampled, because game time should stand still while
                // the pause menu is open.
                game.Host.RunSeconds(1.5f);
                if (byKey) game.Host.PressKey(Key.P);
                else Assert.True(game.Host.PressButton("ResumeButton"));
                Assert.False(game.Object("PauseMenu").ActiveSelf);
            }
            else game.Host.Step();
            // A moment is recorded only when game time has moved since the last one, so an
            // iteration that leaves the clock unchanged adds no duplicate. Starting last at -1
            // lets the first moment in.
            if (time.Now != last) track.Add((time.Now, game.BallBody.Position, game.Ball.Transform.Rotation));
            last = time.Now;
        }
        Assert.Equal(1, HitIntoTheBasket.points);
        return track;
    }

    [Fact]
    public void Next_on_the_new_level_panel_starts_the_scene_again_at_the_new_level()
    {
        using var game = new GameFixture();
        game.Play();
        // Progress is 12 / 20 * (1 + 1) = 1.2, beyond the 1 needed at level count 0. The level
        // passes only together with the isHittedInPocket flag set next.
        game.Place(12f, 1);
        HitIntoTheBasket.isHittedInPocket = true;
        game.Host.Step();
        Assert.True(game.Object("NewLevel").ActiveSelf);
        Assert.Equal(1, Levels.LevelCount);

        Assert.True(game.Host.PressButton("NextButton"));
        game.Host.Step();
        // The first load and the one made by the next button.
        Assert.Equal(2, game.Scene.LoadCount);
        Assert.True(game.Object("Menu").ActiveSelf);
        Assert.False(game.Object("NewLevel").ActiveSelf);
        // The basket centre is static, so it outlives the old scene unless it is put back to its
        // first value.
        Assert.Equal(HitIntoTheBasket.FirstCenter, HitIntoTheBasket.center);

        game.Play();
        Assert.Equal("1", game.Text("LevelText"));
        Assert.Equal("2", game.Text("NextLevelText"));
        Assert.True(game.Object("PauseButton").ActiveSelf);
        Assert.Equal(1, Store.GetInt(StoredKeys.LevelCount));
    }

    [Fact]
    public void Pausing_soon_after_play_then_menu_leaves_the_throw_disarmed_and_a_click_on_the_menu_throws_nothing()
    {
        using var game = new GameFixture();
        game.Host.Step();
        Assert.True(game.Host.PressButton("PlayButton"));
        game.Host.RunSeconds(0.5f);
        Assert.True(game.Host.PressButton("PauseButton"));
        // Past the second after which the play button's arming would have come.
        game.Host.RunSeconds(1.5f);
        Assert.False(SwipeScriptImitation.isReady);

        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step();
        Assert.True(game.Object("Menu").ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);
        // The resting position is taken on the menu, after the scene change, so the later
        // comparison sees just what the tap and drag did.
        var rest = game.BallBody.Position;
        game.Host.QuickTap(new Vector2(270, 300));
        game.Host.Drag(new Vector2(270, 300), new Vector2(300, 500), 6);
        // Gives a wrongly released throw 30 frames to show itself.
        game.Host.Step(30);
        Assert.True(game.BallBody.IsKinematic);
        Assert.Equal(rest, game.BallBody.Position);
        Assert.False(SwipeScriptImitation.isSwiped);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_and_endless_displays_load_and_keep_their_keys_from_the_first_frame_on_the_menu(bool endless)
    {
        using var game = new GameFixture(endless: endless);
        // The values are stored after the fixture is built but before the first step, since the
        // displays load them in that first frame.
        Store.SetInt(StoredKeys.LevelCount, 5);
        Store.SetFloat(StoredKeys.RecordCount, 2.5f);
        Store.SetInt(StoredKeys.EndlessModeChosen, endless ? 1 : 0);
        // Cleared so that the 5 expected below can come only from the store.
        Levels.LevelCount = 0;
        game.Host.Step();

        Assert.True(game.Object("Menu").ActiveSelf);
        Assert.Equal(5, Levels.LevelCount);
        if (endless)
        {
            Assert.Equal(2.5f, game.Endless().RecordCountFloat);
            // The record is shown as points, a hundred times the stored value: 2.5 reads 250.
            Assert.Equal("250", game.Text("RecordPointsText"));
        }
        else
        {
            Assert.Equal("5", game.Text("LevelText"));
            // The key coming back one frame after its deletion shows that the level display writes
            // the count while the menu is open, as well as loading it at the start.
            Store.DeleteKey(StoredKeys.LevelCount);
            game.Host.Step();
            Assert.Equal(5, Store.GetInt(StoredKeys.LevelCount));
        }
    }

    [Fact]
    public void A_button_under_the_pause_shade_cannot_be_pressed_by_a_tap_on_it()
    {
        using var game = new GameFixture();
        game.Play();
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Object("PauseMenu").ActiveSelf);
        // The HUD's pause button is still there, under the pause menu's shade: a tap on it goes nowhere.
        Assert.True(game.Object("PauseButton").ActiveInHierarchy);
        // The press is refused because the shade lies over the button, though the button itself is
        // active.
        Assert.False(game.Host.PressButton("PauseButton"));
        Assert.True(game.Object("PauseMenu").ActiveSelf);
        // The pause menu's own button still answers, so the shade blocks what is under it and not
        // the menu.
        Assert.True(game.Host.PressButton("ResumeButton"));
    }
}
