using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Configuration;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;
using HoopHop.Wiring;

namespace HoopHop.Testing;

/// <summary>A fresh process's game, run headless, with helpers to aim and throw like a player.</summary>
internal sealed class GameFixture : IDisposable
{
    /// <param name="endless">Endless mode, where the chain runs on without level passes.</param>
    /// <param name="options">The start-up options; the built-in defaults when null.</param>
    /// <param name="services">Puts in the services the game is to reach, once the process-wide state is reset.</param>
    /// <param name="clock">The wall clock the daily course reads its day from; the system's when null.</param>
    public GameFixture(int seed = 1234, bool endless = false, GameOptions? options = null, Action? services = null, TimeProvider? clock = null)
    {
        Session = new GameSession(options) { Clock = clock ?? TimeProvider.System };
        Host = HeadlessGame.Start(Session, seed, endless, services);
    }

    private GameFixture(Func<GameSession, HeadlessHost> start)
    {
        Session = new GameSession();
        Host = start(Session);
    }

    /// <summary>The game started anew by a new process that finds the store as the last one left it.</summary>
    public static GameFixture NewProcessOnSameStore(int seed = 1234)
    {
        GameState.ResetForNewProcess(keepStore: true);
        GameRandom.Seed(seed);
        return new GameFixture(session => new HeadlessHost(scene => GameScene.Build(scene, session)));
    }

    /// <summary>A fresh process's game on the daily course of <paramref name="day"/>, on the menu before PLAY.</summary>
    public static GameFixture Daily(DateOnly day, Action? services = null) =>
        new(session => HeadlessGame.StartDaily(session, day, services));

    /// <summary>What this process's game keeps across reloads: its record, preferences and attract mode.</summary>
    public GameSession Session { get; }

    public HeadlessHost Host { get; }

    /// <summary>Frees the scene's physics world; the class-level handles then point at bodies of a finished game.</summary>
    public void Dispose() => Host.Dispose();
    public Scene Scene => Host.Scene;

    public GameObject Ball => Own(BallPurchaseManager.Texture_m!);
    public Rigidbody BallBody => Own(BallPurchaseManager.rbBall_m!);
    public Transform Target => Scene.Find("Target")!.Transform;
    public BallLauncher Launcher => Scene.Find("Launcher")!.GetComponent<BallLauncher>()!;
    public GameObject? LiveBasket => GameObject.Exists(HitIntoTheBasket.instance) ? Own(HitIntoTheBasket.instance!) : null;

    /// <summary>A handle from the class-level state, checked to be of this game's scene and not one an earlier game left.</summary>
    private GameObject Own(GameObject obj)
    {
        Assert.Same(Scene, obj.Scene);
        return obj;
    }

    private T Own<T>(T component) where T : Component
    {
        Own(component.GameObject);
        return component;
    }

    /// <summary>Presses Play and waits until the throw input is armed.</summary>
    public void Play()
    {
        Host.Step();
        Assert.True(Host.PressButton("PlayButton"));
        Host.RunSeconds(1.05f);
        Assert.NotNull(LiveBasket);
        Assert.True(SwipeScriptImitation.isReady);
    }

    /// <summary>A drag whose finger travel moves the target by <paramref name="world"/> (x, z) in world units.</summary>
    public void DragBy(Vector2 world, int frames = 8, bool release = true)
    {
        var from = new Vector2(270, 300);
        Host.Drag(from, from + world * 100f, frames, release);
    }

    /// <summary>Drags the target onto a world point (its height stays) and releases.</summary>
    public void ThrowAt(Vector3 point)
    {
        var delta = point - Target.Position;
        DragBy(new Vector2(delta.X, delta.Z));
    }

    /// <summary>Throws at the live basket's pocket and plays until the ball rests or falls.</summary>
    public void ThrowAtLiveBasket(float maxSeconds = 4f)
    {
        var pocket = LiveBasket!.Transform.Position;
        ThrowAt(pocket);
        PlayUntilRestOrFall(maxSeconds);
    }

    /// <summary>After a fall: "No thanks", the scene reloads, and Play again.</summary>
    public void ContinueAfterFall()
    {
        Assert.True(Host.PressButton("NoThanksButton"));
        Host.Step(2);
        Play();
        Host.RunSeconds(0.15f);
    }

    /// <summary>Runs frames until input is armed again or the continue menu opens.</summary>
    public void PlayUntilRestOrFall(float maxSeconds)
    {
        var menu = Scene.FindIncludingInactive("ContinueMenu")!;
        for (float t = 0; t < maxSeconds; t += HeadlessHost.FrameTime)
        {
            Host.Step();
            if (menu.ActiveInHierarchy) return;
            if (SwipeScriptImitation.isReady && BallBody.IsKinematic) return;
        }
    }
}
