/*
 * Checks what happens when the ball touches a basket, a pocket, a crystal or some other object.
 * Ready starts a run, then the tests feed contacts straight to the host, so no throw has to be
 * flown. Results are read from the scene's objects and from static fields such as
 * HitIntoTheBasket.points and SwipeScriptImitation.isReady, which a test sets by hand where it
 * needs a known start. A landing replaces the live basket, so a test with several landings must
 * read LiveBasket again before each one.
 */
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class ScoringTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The out value is the component on
    /// the ball, needed for its instance members such as LevelBar, SpawnBasket and TrailsToFalse.
    /// </summary>
    private static GameFixture Ready(out HitIntoTheBasket hits, bool endless = false)
    {
        var game = new GameFixture(endless: endless);
        game.Play();
        hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        return game;
    }

    /// <summary>
    /// Looks only at direct children, and First throws if none has the name, so a basket without a
    /// pocket fails the test here.
    /// </summary>
    private static GameObject Pocket(GameObject basket) =>
        basket.Transform.Children.First(c => c.GameObject.Name == SceneNames.Pocket).GameObject;

    [Fact]
    public void Bounces_on_one_basket_rearm_input_once_and_one_pocket_scores_once()
    {
        using var game = Ready(out _);
        var basket = game.LiveBasket!;
        // Input is disarmed by hand so that a true afterwards can only come from the contact.
        SwipeScriptImitation.isReady = false;
        game.Host.SimulateContact(game.Ball, basket);
        Assert.True(SwipeScriptImitation.isReady);
        // Disarmed again: further bounces on the same basket must leave it so, because a basket
        // rearms the input once.
        SwipeScriptImitation.isReady = false;
        game.Host.SimulateContact(game.Ball, basket);
        game.Host.SimulateContact(game.Ball, basket);
        Assert.False(SwipeScriptImitation.isReady);

        var pocket = Pocket(basket);
        // No step runs between the two contacts, so the scored basket still exists and its pocket
        // can be touched again; the second touch must add nothing.
        game.Host.SimulateContact(game.Ball, pocket);
        game.Host.SimulateContact(game.Ball, pocket);
        Assert.Equal(1, HitIntoTheBasket.points);
    }

    [Fact]
    public void First_landing_scores_quietly_the_second_pops_1_and_lights_the_trails_the_third_pops_2()
    {
        using var game = Ready(out _);
        var combo = game.Scene.FindIncludingInactive("ComboLevel")!;
        var trail = game.Scene.FindIncludingInactive("Ball_trail")!;
        var comboText = game.Scene.FindIncludingInactive("ComboText")!.GetComponent<UiText>()!;
        var pocketSound = game.Scene.FindIncludingInactive("PocketSound")!;

        game.Host.SimulateContact(game.Ball, Pocket(game.LiveBasket!));
        Assert.Equal(1, HitIntoTheBasket.points);
        Assert.True(pocketSound.ActiveSelf);
        Assert.False(combo.ActiveSelf);
        Assert.False(trail.ActiveSelf);
        Assert.True(game.BallBody.IsKinematic);
        Assert.True(SwipeScriptImitation.isReady);
        game.Host.RunSeconds(0.45f);
        Assert.False(pocketSound.ActiveSelf);

        game.Host.SimulateContact(game.Ball, Pocket(game.LiveBasket!));
        Assert.Equal(2, HitIntoTheBasket.points);
        Assert.True(combo.ActiveSelf);
        Assert.Equal("1", comboText.Text);
        Assert.True(trail.ActiveSelf);
        game.Host.RunSeconds(0.75f);
        Assert.False(combo.ActiveSelf);

        game.Host.SimulateContact(game.Ball, Pocket(game.LiveBasket!));
        // The number shown runs one behind the points: the landings bring the points to 1, 2 and
        // 3, while the text reads 1 at the second and 2 at the third.
        Assert.Equal("2", comboText.Text);
        Assert.Equal(3, HitIntoTheBasket.points);
    }

    [Fact]
    public void A_landing_replaces_the_live_basket_at_the_end_of_the_frame()
    {
        using var game = Ready(out _);
        var old = game.LiveBasket!;
        game.Host.SimulateContact(game.Ball, Pocket(old));
        // The new basket takes over during the contact itself, while the old one lives until the
        // frame ends. Code that runs in between can still use the old object.
        Assert.NotSame(old, HitIntoTheBasket.instance);
        Assert.False(old.IsDestroyed);
        game.Host.Step();
        Assert.True(old.IsDestroyed);
        // The next basket stands 5 units further along Z, give or take 0.42.
        Assert.InRange(HitIntoTheBasket.instance!.Transform.Position.Z - old.Transform.Position.Z, 4.58f, 5.42f);
    }

    [Theory]
    [InlineData(0.96f, false)]
    [InlineData(0.9600001f, true)]
    public void The_pocket_step_marks_a_landing_with_the_bar_above_096(float fill, bool marked)
    {
        // In endless mode nothing else writes the level bar.
        using var game = Ready(out var hits, endless: true);
        // The two cases lie about 0.0000001 apart, so together they pin a strict comparison:
        // exactly 0.96 does not count as above.
        hits.LevelBar.FillAmount = fill;
        game.Host.SimulateContact(game.Ball, Pocket(game.LiveBasket!));
        game.Host.RunSeconds(0.5f);
        Assert.Equal(marked, HitIntoTheBasket.isHittedInPocket);
    }

    [Fact]
    public void A_crystal_pays_one_coin_and_goes_dark_and_other_names_do_nothing()
    {
        // A spawn need not bring a crystal, so baskets are spawned until the static crystal
        // reference points at a living object.
        using var game = Ready(out var hits);
        while (!GameObject.Exists(HitIntoTheBasket.instance_crystal)) hits.SpawnBasket();
        game.Host.Step();
        var crystal = HitIntoTheBasket.instance_crystal!.GetComponent<Collider>()!;
        int coins = CoinsManager.AmountCoins;
        game.Host.SimulateTrigger(game.Ball, crystal);
        Assert.False(crystal.GameObject.ActiveSelf);
        Assert.False(crystal.GameObject.IsDestroyed);
        Assert.Equal(coins + 1, CoinsManager.AmountCoins);

        int points = HitIntoTheBasket.points;
        // Disarmed first, so the contact with the pad would show if it rearmed the input the way a
        // basket does.
        SwipeScriptImitation.isReady = false;
        game.Host.SimulateContact(game.Ball, game.Scene.Find("StartPad")!);
        Assert.Equal(points, HitIntoTheBasket.points);
        Assert.False(SwipeScriptImitation.isReady);
    }

    [Fact]
    public void TrailsToFalse_switches_all_four_trails_off()
    {
        using var game = Ready(out var hits);
        // Starting from one point makes the next landing the second, which is the one that lights
        // the trails. Without it the ball's trail would never be on before the call.
        HitIntoTheBasket.points = 1;
        game.Host.SimulateContact(game.Ball, Pocket(game.LiveBasket!));
        Assert.True(game.Scene.FindIncludingInactive("Ball_trail")!.ActiveSelf);
        hits.TrailsToFalse();
        foreach (var name in new[] { "Ball_trail", "Axe_trail", "Bottle_trail", "Banana_trail" })
            Assert.False(game.Scene.FindIncludingInactive(name)!.ActiveSelf);
    }
}
