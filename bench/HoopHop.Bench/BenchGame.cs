using System.Diagnostics;
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Bench;

/// <summary>
/// A fresh process's game run headless, with the few moves the benchmarks need to reach a
/// steady state. Lookups by name happen here, once, never inside a measured frame.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    /// <summary>Where every drag starts, in pixels; only the travel matters.</summary>
    public static readonly Vector2 FingerStart = new(270, 300);

    /// <param name="seed">Seeds the basket chain, so a run replays the same course.</param>
    /// <param name="endless">Endless mode, as if chosen on the menu before; otherwise level mode, as on a first run.</param>
    public BenchGame(int seed = 1234, bool endless = false)
    {
        Host = HeadlessGame.Start(Session, seed, endless);
        Target = Host.Scene.Find("Target")!.Transform;
        Launcher = Host.Scene.Find("Launcher")!.GetComponent<BallLauncher>()!;
        ContinueMenu = Host.Scene.FindIncludingInactive("ContinueMenu")!;
        Menu = Host.Scene.FindIncludingInactive("Menu")!;
    }

    /// <summary>What the game keeps across reloads; the attract mode is switched off on it.</summary>
    public GameSession Session { get; } = new();

    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();
    public Transform Target { get; }
    public BallLauncher Launcher { get; }
    public GameObject ContinueMenu { get; }
    public GameObject Menu { get; }
    /// <summary>The thrown object's body, checked to be of this game's scene.</summary>
    public Rigidbody BallBody
    {
        get
        {
            var body = BallPurchaseManager.rbBall_m!;
            Check(body.Scene == Host.Scene, "the thrown object's body is not of this game's scene");
            return body;
        }
    }

    public bool BallInFlight => !BallBody.IsKinematic && !ContinueMenu.ActiveInHierarchy;

    /// <summary>Presses Play and waits until the throw input is armed and the first basket stands.</summary>
    public void Play()
    {
        Host.Step();
        Check(Host.PressButton("PlayButton"), "the Play button did not respond");
        Host.RunSeconds(1.05f);
        Check(GameObject.Exists(HitIntoTheBasket.instance), "no basket after Play");
        Check(SwipeScriptImitation.isReady, "throw input not armed after Play");
    }

    /// <summary>
    /// Throws onto a world point (x, z; the target keeps its height) in three frames: finger down,
    /// one move over the whole travel, finger up.
    /// </summary>
    public void ThrowAt(Vector3 point)
    {
        var delta = point - Target.Position;
        var to = FingerStart + new Vector2(delta.X, delta.Z) * 100f;
        Host.TouchBegin(FingerStart);
        Host.TouchMove(to);
        Host.TouchEnd();
    }

    /// <summary>
    /// Plays rounds for a couple of seconds so the frame code is fully jitted before the first
    /// measured iteration: benchmarks that rebuild the game every iteration run too few frames
    /// per iteration for the runtime to finish tiering on its own.
    /// </summary>
    public static void WarmUp(Action round, double seconds = 2.0)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) round();
    }

    public static void Check(bool condition, string what)
    {
        if (!condition) throw new InvalidOperationException("benchmark setup: " + what);
    }
}
