using HoopHop.Attract;
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;
using HoopHop.Shop;

namespace HoopHop.Stats;

/// <summary>
/// Counts the player's record from the game's shared state, without a hook in the game: a throw when
/// the thrown body is let go, a landing for every point gained, a crystal when the live crystal is
/// taken, coins spent when the balance drops, a run at every scene start after a Play. Nothing is
/// counted while the game plays itself.
/// </summary>
public class StatsTracker : Component
{
    public GameObject InGame { get; set; } = null!;
    public UnlimitedModeScript Endless { get; set; } = null!;
    public PlayerStats Stats { get; set; } = null!;
    /// <summary>The run and the streak, which outlive the scene that ends them: the next scene start closes the run.</summary>
    public RunTally Run { get; set; } = null!;
    public AttractState Attract { get; set; } = null!;

    private Rigidbody? watchedBody;
    private bool wasKinematic = true;
    private int lastPoints;
    private int lastCoins;
    private readonly GameObject?[] crystals = new GameObject?[4];
    private readonly bool[] crystalActive = new bool[4];
    private int nextCrystal;

    protected override void Start()
    {
        var run = Run;
        if (!Attract.Holding)
        {
            if (run.RunStarted) Stats.AddRun(run.RunPoints);
            // A throw still unanswered when the scene ends missed.
            if (run.ThrowInFlight) run.Streak = 0;
        }
        run.RunStarted = false;
        run.RunPoints = 0;
        run.ThrowInFlight = false;
        Baseline();
    }

    protected override void Update()
    {
        if (Attract.Holding)
        {
            Baseline();
            return;
        }
        var stats = Stats;
        var run = Run;
        if (InGame.ActiveInHierarchy) run.RunStarted = true;

        var body = BallPurchaseManager.rbBall_m;
        if (body != watchedBody)
        {
            watchedBody = body;
            wasKinematic = body?.IsKinematic ?? true;
        }
        if (body is not null)
        {
            bool kinematic = body.IsKinematic;
            if (wasKinematic && !kinematic)
            {
                if (run.ThrowInFlight) run.Streak = 0;
                run.ThrowInFlight = true;
                run.RunStarted = true;
                stats.AddThrow();
            }
            wasKinematic = kinematic;
        }

        int points = HitIntoTheBasket.points;
        // A passed level sets the points back to 0: only a rise is a landing.
        for (int p = lastPoints; p < points; p++)
        {
            stats.AddLanding();
            run.RunPoints++;
            run.Streak++;
            run.ThrowInFlight = false;
        }
        lastPoints = points;
        stats.ReachStreak(run.Streak);

        WatchCrystal(stats);

        int coins = CoinsManager.AmountCoins;
        if (coins < lastCoins) stats.AddCoinsSpent(lastCoins - coins);
        lastCoins = coins;

        stats.ReachLevel(Levels.LevelCount);
        if (Endless.IsActiveAndEnabled) stats.ReachEndlessScore((int)Progress.Progress.Shown(Endless.CountFloat));

        if (run.RunStarted)
        {
            run.SecondsCarry += Scene.Time.DeltaTime;
            while (run.SecondsCarry >= 1f)
            {
                run.SecondsCarry -= 1f;
                stats.AddSecondPlayed();
            }
        }
    }

    private void WatchCrystal(PlayerStats stats)
    {
        // A crystal is taken by the throw that leaves its basket, when the live crystal may already be
        // a newer one: the last few seen are watched.
        var live = GameObject.Exists(HitIntoTheBasket.instance_crystal) ? HitIntoTheBasket.instance_crystal : null;
        if (live is not null && Array.IndexOf(crystals, live) < 0)
        {
            crystals[nextCrystal] = live;
            crystalActive[nextCrystal] = live.ActiveSelf;
            nextCrystal = (nextCrystal + 1) % crystals.Length;
        }
        for (int i = 0; i < crystals.Length; i++)
        {
            var crystal = crystals[i];
            if (crystal is null) continue;
            if (crystal.IsDestroyed)
            {
                crystals[i] = null;
                continue;
            }
            bool active = crystal.ActiveSelf;
            if (crystalActive[i] && !active) stats.AddCrystal();
            crystalActive[i] = active;
        }
    }

    private void Baseline()
    {
        watchedBody = BallPurchaseManager.rbBall_m;
        wasKinematic = watchedBody?.IsKinematic ?? true;
        lastPoints = HitIntoTheBasket.points;
        lastCoins = CoinsManager.AmountCoins;
        for (int i = 0; i < crystals.Length; i++)
            if (crystals[i] is { IsDestroyed: false } c) crystalActive[i] = c.ActiveSelf;
        var live = GameObject.Exists(HitIntoTheBasket.instance_crystal) ? HitIntoTheBasket.instance_crystal : null;
        if (live is not null && Array.IndexOf(crystals, live) < 0)
        {
            crystals[nextCrystal] = live;
            crystalActive[nextCrystal] = live.ActiveSelf;
            nextCrystal = (nextCrystal + 1) % crystals.Length;
        }
    }
}
