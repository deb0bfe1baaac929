/*
 * Lets a simple bot throw at the live basket many times and checks landings, score, coins and the
 * number of objects left in the scene. RunBot does the throwing and counting, and the long tests
 * compare its totals with the game's own counters. It can stop at the first miss, which makes the
 * landings a streak, or continue after each fall and make every throw. The last test follows a
 * single landing to see where the next aim starts.
 */
using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Game;

public class LandingBotTests(ITestOutputHelper output)
{
    /// <summary>Throws at the live pocket again and again; returns landings and throws made.</summary>
    internal static (int landings, int coins, int crystalsTaken, int crystals) RunBot(GameFixture game, int throws,
        float aimBeyondCenter = 0f, bool stopAtMiss = true)
    {
        game.Play();
        int landings = 0;
        // Coins are counted as a difference, so an amount already held does not matter.
        int coinsBefore = CoinsManager.AmountCoins;
        // This set keeps every crystal ever seen, while standing holds only those not yet taken,
        // so a crystal counts once in each total.
        var crystals = new HashSet<GameObject>();
        var standing = new HashSet<GameObject>();
        int taken = 0;
        void NoteNewCrystal()
        {
            // Add returns false for a crystal seen before. One that was taken can therefore not
            // come back into standing.
            if (HitIntoTheBasket.instance_crystal is { IsDestroyed: false, ActiveSelf: true } c && crystals.Add(c)) standing.Add(c);
        }
        for (int i = 0; i < throws; i++)
        {
            int before = HitIntoTheBasket.points;
            // Noted before the throw and again after it, because a landing can bring a new crystal
            // that the next throw may take.
            NoteNewCrystal();
            var pocket = game.LiveBasket!.Transform.Position + new System.Numerics.Vector3(0, 0, aimBeyondCenter);
            game.ThrowAt(pocket);
            game.PlayUntilRestOrFall(4f);
            // Two more frames let the landing finish its work before crystals and score are read.
            game.Host.Step(2);
            // A taken crystal goes dark and is let go; nothing else removes one before the scene reloads.
            taken += standing.RemoveWhere(c => c.IsDestroyed || !c.ActiveSelf);
            NoteNewCrystal();
            // One point more is a landing, no change is a miss, and any other change is an error
            // that stops the run. After a miss the standing crystals are forgotten, so one that
            // vanishes through the continue is not counted as taken.
            if (HitIntoTheBasket.points == before + 1) landings++;
            else if (HitIntoTheBasket.points != before) throw new InvalidOperationException("a landing counted twice");
            else if (stopAtMiss) break;
            else { standing.Clear(); game.ContinueAfterFall(); }
        }
        return (landings, CoinsManager.AmountCoins - coinsBefore, taken, crystals.Count);
    }

    [Fact]
    public void A_bot_aiming_at_the_pocket_lands_97_of_100_and_every_landing_counts_once()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Host.Step();
        int objectsAtStart = game.Scene.Objects.Count;
        // Stops at the first miss, so landings is the length of the unbroken streak.
        var (landings, coins, taken, crystals) = RunBot(game, 100);
        int objectsAtEnd = game.Scene.Objects.Count;
        output.WriteLine($"landed {landings} of 100 in a row; {taken} of {crystals} crystals taken, {coins} coins; {objectsAtStart} objects before, {objectsAtEnd} after");
        // Landed-in baskets and taken crystals are gone: the live basket and a crystal or two remain.
        Assert.InRange(objectsAtEnd - objectsAtStart, 0, 3 * BasketAndCrystalObjects(game));
        Assert.True(landings >= 97, $"only {landings} landings in a row");
        Assert.Equal(landings, HitIntoTheBasket.points);
        Assert.Equal(taken, coins);
    }

    /// <summary>
    /// Counts the objects of one crystal and one basket with all their children, the unit for the
    /// growth a run may leave behind.
    /// </summary>
    private static int BasketAndCrystalObjects(GameFixture game) =>
        CountTree(game.Scene.FindIncludingInactive(HoopHop.State.SceneNames.CrystalTemplate)!)
        + CountTree(HitIntoTheBasket.instance!);

    private static int CountTree(GameObject obj)
    {
        // Starts at 1 for the object itself: a parent with two childless children gives 3.
        int n = 1;
        foreach (var child in obj.Transform.Children) n += CountTree(child.GameObject);
        return n;
    }

    [Fact]
    public void Over_500_throws_nearly_all_land_and_each_crystal_taken_pays_one_coin()
    {
        using var game = new GameFixture(seed: 99, endless: true);
        // Goes on after misses, so all 500 throws are made and at most 15 may fail.
        var (landings, coins, taken, crystals) = RunBot(game, 500, aimBeyondCenter: 0.2f, stopAtMiss: false);
        output.WriteLine($"landed {landings} of 500 aiming 0.2 beyond the pocket centre; {taken} of {crystals} crystals taken, {coins} coins");
        Assert.True(landings >= 485, $"{landings} of 500");
        Assert.Equal(taken, coins);
        // Without this, zero crystals and zero coins would satisfy the equality above.
        Assert.True(taken > 0);
    }

    [Fact]
    public void After_a_landing_the_next_aim_starts_5_ahead_of_where_the_ball_rests()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        game.ThrowAtLiveBasket();
        game.Host.Step(2);
        Assert.Equal(1, HitIntoTheBasket.points);
        var rest = game.BallBody.Position;
        // The new target is measured from where the ball came to rest and not from the basket, so
        // an off-centre landing shifts the next aim with it.
        Assert.True(System.Numerics.Vector3.Distance(game.Target.Position, rest + new System.Numerics.Vector3(0, 0, 5)) < 1e-4f);
        // The pocket step froze the ball where it touched; the basket it landed in is gone.
        game.Host.Step(30);
        Assert.Equal(rest, game.BallBody.Position);
    }
}
