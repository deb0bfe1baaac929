using HoopHop.Baskets;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;
using HoopHop.Shop;

namespace HoopHop.Feedback;

/// <summary>
/// Answers what the game just did with something to see and hear: a landing leaves a fading
/// copy of the scored hoop and a burst; a crystal taken sparkles and chimes; the coin counter
/// swells when it goes up; a level pass plays a fanfare. It only watches the game's shared state.
/// </summary>
public sealed class ScoreFeedback : Component
{
    public FadingHoop Ghost { get; set; } = null!;
    public Particles Burst { get; set; } = null!;
    public Particles Sparkle { get; set; } = null!;
    public CounterPop Coins { get; set; } = null!;
    public AudioClip Chime { get; set; } = null!;
    public AudioClip Fanfare { get; set; } = null!;
    public Color BurstA { get; set; }
    public Color BurstB { get; set; }
    public Color SparkleA { get; set; }
    public Color SparkleB { get; set; }

    private GameObject? liveBasket;
    private int points;
    private GameObject? crystal;
    private bool crystalShown;
    private int coins;
    private int levels;

    protected override void Start()
    {
        liveBasket = HitIntoTheBasket.instance;
        points = HitIntoTheBasket.points;
        coins = CoinsManager.AmountCoins;
        levels = Levels.LevelCount;
    }

    protected override void Update()
    {
        var basket = HitIntoTheBasket.instance;
        if (basket != liveBasket)
        {
            // The scored basket is gone at the end of this frame; its look-alike takes its place.
            if (HitIntoTheBasket.points > points && liveBasket is not null && !liveBasket.IsDestroyed)
            {
                Ghost.Show(liveBasket.Transform.Position, liveBasket.Transform.Rotation);
                if (BallPurchaseManager.Texture_m is { } thrown)
                    Burst.Emit(thrown.Transform.Position + new System.Numerics.Vector3(0f, 0.35f, 0f), 24, 3.4f, 0.7f, BurstA, BurstB);
            }
            liveBasket = basket;
        }
        points = HitIntoTheBasket.points;

        var gem = HitIntoTheBasket.instance_crystal;
        if (gem != crystal) { crystal = gem; crystalShown = gem is not null && gem.ActiveSelf; }
        else if (crystalShown && gem is not null && !gem.IsDestroyed && !gem.ActiveSelf)
        {
            crystalShown = false;
            Sparkle.Emit(gem.Transform.Position, 16, 1.6f, 0.7f, SparkleA, SparkleB);
            Scene.Audio.Play(Chime, 0.8f);
        }

        if (CoinsManager.AmountCoins > coins) Coins.Pop();
        coins = CoinsManager.AmountCoins;

        if (Levels.LevelCount > levels) Scene.Audio.Play(Fanfare, 0.9f);
        levels = Levels.LevelCount;
    }
}
