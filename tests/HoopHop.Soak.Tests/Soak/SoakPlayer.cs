using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Tests.Soak;

/// <summary>
/// A restless player: aimed throws, wild throws, taps, key and pad throws, presses of any button
/// the scene has, pauses, the window going away, restarts, both modes and all four throwables.
/// Every frame goes through <see cref="Frame"/>, which checks the game's invariants after it.
/// </summary>
internal sealed class SoakPlayer : IDisposable
{
    private const int ThrowableCount = 4;

    private readonly Random random;
    private readonly HeadlessHost host;
    private readonly List<UiButton> buttons = new();

    // Landings seen by the chain itself: the live basket replaced within one scene.
    private GameObject? lastBasket;
    private int lastLoad;
    private int landingsThisScene;
    private int landingsSinceLaunch;
    private Rigidbody? lastBody;
    private bool lastKinematic = true;
    private bool lastShouldRotate;
    private readonly int objectBaseline;
    private long framesSinceLaunch;

    public SoakPlayer(int seed)
    {
        random = new Random(seed);
        host = HeadlessGame.Start(seed, endless: seed % 2 == 1);
        host.Step();
        objectBaseline = host.Scene.Objects.Count;
        lastLoad = host.Scene.LoadCount;
    }

    public long Frames { get; private set; }
    public int Launches { get; private set; }
    public int Landings { get; private set; }
    public int Falls { get; private set; }
    public int Reloads { get; private set; }
    public int MaxObjects { get; private set; }
    public int Stalls { get; private set; }
    /// <summary>Stalls with the thrown object still in flight, at rest where no rule picks it up: a stuck run.</summary>
    public int StuckInFlight { get; private set; }
    public string? FirstStall { get; private set; }
    public int LevelPasses { get; private set; }
    public int[] LaunchesPerThrowable { get; } = new int[ThrowableCount];
    public bool[] ModesPlayed { get; } = new bool[2];

    private Scene Scene => host.Scene;

    public void Dispose() => host.Dispose();
    private GameObject Screen(string name) => Scene.FindIncludingInactive(name)!;
    private BallPurchaseManager Manager => Scene.Find("BallManager")!.GetComponent<BallPurchaseManager>()!;
    private Transform Target => Scene.Find("Target")!.Transform;

    /// <summary>Plays on until <paramref name="throws"/> launches have been made.</summary>
    public void Play(int throws)
    {
        while (Launches < throws)
        {
            if (Screen("Menu").ActiveSelf) OnMenu();
            else if (Screen("PauseMenu").ActiveSelf) OnPause();
            else if (Screen("NewLevel").ActiveSelf) Press("NextButton", Key.Enter);
            else if (Screen("ContinueMenu").ActiveSelf) OnContinue();
            else if (SwipeScriptImitation.isReady) OnArmed();
            else Frame();

            if (framesSinceLaunch > 60 * 60) Unstick();
        }
    }

    // ---- What the player does ----

    private readonly Queue<string> recent = new();

    private void Did(string what)
    {
        recent.Enqueue($"{Frames}: {what}");
        if (recent.Count > 12) recent.Dequeue();
    }

    /// <summary>The player's last few actions, for a failure's message.</summary>
    private string Recent => string.Join("; ", recent);

    private void OnMenu()
    {
        int roll = random.Next(10);
        if (roll == 0) Press("ModeSwitch", null);
        else if (roll == 1) ChooseThrowable(random.Next(ThrowableCount));
        else if (roll == 2) PressAnyButton();
        else if (roll == 3) KeyPress(Key.Enter);   // the menu's focus starts on PLAY
        else Press("PlayButton", null);
        ModesPlayed[Store.GetInt(StoredKeys.EndlessModeChosen) != 0 ? 1 : 0] = true;
    }

    /// <summary>What the shop does for a throwable: the choice stored, the object selected at once.</summary>
    private void ChooseThrowable(int which)
    {
        var m = Manager;
        int[] choices = [0, 8, 9, 10];
        Store.SetInt(StoredKeys.ChoosedBall, choices[which]);
        switch (which)
        {
            case 0: m.Select(m.Texture_Ball, m.rbBall); break;
            case 1: m.Select(m.Texture_Axe, m.rbAxe); break;
            case 2: m.Select(m.Texture_Banana, m.rbBanana); break;
            default: m.Select(m.Texture_Wine, m.rbWine); break;
        }
        Frame();
    }

    private void OnPause()
    {
        int roll = random.Next(6);
        if (roll == 0) Press("MenuButton", null);
        else if (roll == 1) KeyPress(Key.P);
        else if (roll == 2) KeyPress(Key.Escape);
        else if (roll == 3) PressAnyButton();
        else Press("ResumeButton", Key.Enter);
    }

    private void OnContinue()
    {
        int roll = random.Next(8);
        if (roll == 0) KeyPress(Key.R);
        else if (roll == 1) KeyPress(Key.Escape);
        else if (roll == 2) Press("NoThanksButton", null);
        else if (roll == 3) PressAnyButton();
        else Frame();   // let the ring drain on
    }

    private void OnArmed()
    {
        int roll = random.Next(20);
        if (roll < 7) AimedDrag();
        else if (roll < 9) WildDrag();
        else if (roll < 11) Tap();
        else if (roll < 13) KeyThrow();
        else if (roll < 14) PadThrow();
        else if (roll < 15) PressAnyButton();
        else if (roll < 16) KeyPress(random.Next(2) == 0 ? Key.Escape : Key.P);
        else if (roll < 17) WindowAway();
        else if (roll < 18) AimedDrag(release: false);   // a drag the system cancels
        else Frame(random.Next(1, 20));
    }

    private void AimedDrag(bool release = true)
    {
        var basket = HitIntoTheBasket.instance;
        if (!GameObject.Exists(basket)) { Frame(); return; }
        var delta = basket!.Transform.Position - Target.Position;
        var jitter = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.3f;
        DragBy((new Vector2(delta.X, delta.Z) + jitter) * 100f, release);
        if (!release) Touch(PointerEventKind.Cancel);
    }

    private void WildDrag() =>
        DragBy(new Vector2(random.Next(-900, 900), random.Next(-800, 1200)), release: true);

    private void DragBy(Vector2 pixels, bool release)
    {
        Did($"drag {pixels} release {release}");
        var from = new Vector2(random.Next(80, 460), random.Next(150, 700));
        Touch(PointerEventKind.Down, from);
        int moves = random.Next(1, 12);
        for (int i = 1; i <= moves; i++)
        {
            Scene.RawInput.PointerPosition = from + pixels * (i / (float)moves);
            Frame();
        }
        if (release) Touch(PointerEventKind.Up);
    }

    private void Tap()
    {
        Did("tap");
        Scene.RawInput.AddPointerEvent(PointerEventKind.Down, new Vector2(random.Next(0, 540), random.Next(0, 960)));
        Scene.RawInput.AddPointerEvent(PointerEventKind.Up, Scene.RawInput.PointerPosition);
        Frame();
    }

    private void KeyThrow()
    {
        var keys = Scene.Keys;
        Key[] aim = [Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.S];
        var held = aim[random.Next(aim.Length)];
        keys.SetHeld(held, true);
        keys.SetHeld(Key.LeftShift, random.Next(3) == 0);
        Frame(random.Next(0, 40));
        keys.ReleaseAll();
        KeyPress(random.Next(2) == 0 ? Key.Space : Key.Enter);
    }

    private void PadThrow()
    {
        Did("pad throw");
        var pad = Scene.Gamepad;
        pad.Connected = true;
        pad.LeftX = (float)(random.NextDouble() * 2 - 1);
        pad.LeftY = (float)(random.NextDouble() * 2 - 1);
        Frame(random.Next(0, 30));
        pad.LeftX = pad.LeftY = 0f;
        pad.ReportPress(GamepadButton.A);
        Frame();
        if (random.Next(2) == 0) pad.Connected = false;   // and unplugged again
    }

    private void WindowAway()
    {
        Did("window away");
        host.SetWindow(focused: false, minimized: random.Next(2) == 0);
        Frame(random.Next(1, 120));
        host.SetWindow(focused: true);
        Frame();
    }

    /// <summary>Taps a random button of the scene, whatever screen it is on; one that is hidden or covered takes nothing.</summary>
    private void PressAnyButton()
    {
        buttons.Clear();
        foreach (var c in Scene.Components)
            if (c is UiButton b) buttons.Add(b);
        var button = buttons[random.Next(buttons.Count)];
        Did("any button " + button.GameObject.Name);
        if (!button.IsActiveAndEnabled) { Frame(); return; }
        Scene.RawInput.AddPointerEvent(PointerEventKind.Down, Scene.Viewport.ToPointer(button.ScreenRect.Centre));
        Scene.RawInput.AddPointerEvent(PointerEventKind.Up, Scene.RawInput.PointerPosition);
        Frame();
    }

    /// <summary>Presses the named button by a tap, or by its key when one is given and the dice say so.</summary>
    private void Press(string name, Key? key)
    {
        Did("press " + name);
        if (key is { } k && random.Next(2) == 0)
        {
            KeyPress(k);
            return;
        }
        var button = Scene.Find(name)?.GetComponent<UiButton>();
        if (button is null) { Frame(); return; }
        Scene.RawInput.AddPointerEvent(PointerEventKind.Down, Scene.Viewport.ToPointer(button.ScreenRect.Centre));
        Scene.RawInput.AddPointerEvent(PointerEventKind.Up, Scene.RawInput.PointerPosition);
        Frame();
    }

    private void KeyPress(Key key)
    {
        Did("key " + key);
        Scene.Keys.ReportPress(key);
        Frame();
    }

    private void Touch(PointerEventKind kind, Vector2? at = null)
    {
        Scene.RawInput.AddPointerEvent(kind, at ?? Scene.RawInput.PointerPosition);
        Frame();
    }

    /// <summary>Nothing has been thrown for a minute of play: out through the pause menu, or by the restart itself.</summary>
    private void Unstick()
    {
        Stalls++;
        if (BallPurchaseManager.rbBall_m is { IsKinematic: false }) StuckInFlight++;
        framesSinceLaunch = 0;
        FirstStall ??= $"no throw for a minute at frame {Frames}: menu {Screen("Menu").ActiveSelf}, HUD {Screen("InGame").ActiveSelf}, " +
                       $"pause {Screen("PauseMenu").ActiveSelf}, continue {Screen("ContinueMenu").ActiveSelf}, armed {SwipeScriptImitation.isReady}, " +
                       $"kinematic {BallPurchaseManager.rbBall_m?.IsKinematic}, at {BallPurchaseManager.rbBall_m?.Position}, after: {Recent}";
        var hits = BallPurchaseManager.Texture_m!.GetComponent<HitIntoTheBasket>()!;
        hits.RestartGame();
        Frame();
    }

    // ---- The frame and its checks ----

    private void Frame(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    private void Frame()
    {
        host.Step();
        Frames++;
        framesSinceLaunch++;
        Check();
    }

    private void Check()
    {
        var scene = Scene;
        if (scene.LoadCount != lastLoad)
        {
            lastLoad = scene.LoadCount;
            Reloads++;
            landingsThisScene = 0;
            lastBasket = null;
            lastBody = null;
        }

        // One thrown object in play, and it is the one selected.
        var m = Manager;
        int active = (m.Texture_Ball.ActiveSelf ? 1 : 0) + (m.Texture_Axe.ActiveSelf ? 1 : 0) +
                     (m.Texture_Banana.ActiveSelf ? 1 : 0) + (m.Texture_Wine.ActiveSelf ? 1 : 0);
        FailIf(active != 1, () => $"{active} thrown objects active");
        FailIf(!BallPurchaseManager.Texture_m!.ActiveSelf, () => "the selected object is not the active one");

        FailIf(CoinsManager.AmountCoins < 0, () => $"coins at {CoinsManager.AmountCoins}");

        foreach (var obj in scene.Objects)
        {
            var t = obj.Transform;
            FailIf(!Finite(t.Position) || !Finite(t.LocalScale) || !Finite(t.Rotation), () => $"'{obj.Name}' has a transform of {t.Position} {t.Rotation}");
        }
        MaxObjects = Math.Max(MaxObjects, scene.Objects.Count);
        FailIf(scene.Objects.Count > objectBaseline + 40, () => $"{scene.Objects.Count} objects, {objectBaseline} at the start");

        // A landing: the live basket replaced by the next one within the same scene. The physics runs
        // before the frame's updates, so a landing and the next throw's launch in one frame come in that order.
        var basket = HitIntoTheBasket.instance;
        if (GameObject.Exists(basket) && basket != lastBasket)
        {
            if (lastBasket is not null)
            {
                landingsThisScene++;
                landingsSinceLaunch++;
                Landings++;
                FailIf(landingsSinceLaunch > 1, () => $"one throw landed twice");
            }
            lastBasket = basket;
        }
        // A launch: the thrown body let go of.
        var body = BallPurchaseManager.rbBall_m!;
        FailIf(!Finite(body.Velocity), () => $"velocity {body.Velocity}");
        // A throw made while the object still moves (a touch of the rim arms the next one) starts its spin anew.
        bool spinStarted = BallLauncher.shouldRotate && !lastShouldRotate;
        lastShouldRotate = BallLauncher.shouldRotate;
        if (body == lastBody && !body.IsKinematic && (lastKinematic || spinStarted))
        {
            Launches++;
            LaunchesPerThrowable[IndexOf(m, body)]++;
            landingsSinceLaunch = 0;
            framesSinceLaunch = 0;
        }
        if (lastBody is not null && lastKinematic == false && body.IsKinematic && scene.FindIncludingInactive("ContinueMenu")!.ActiveSelf)
            Falls++;
        lastBody = body;
        lastKinematic = body.IsKinematic;

        // A level pass starts the count of the run's landings again.
        if (HitIntoTheBasket.points == 0 && scene.FindIncludingInactive("NewLevel")!.ActiveSelf)
        {
            if (landingsThisScene > 0) LevelPasses++;
            landingsThisScene = 0;
        }
        FailIf(HitIntoTheBasket.points != landingsThisScene,
            () => $"{HitIntoTheBasket.points} points for {landingsThisScene} landings in this run");
    }

    private static int IndexOf(BallPurchaseManager m, Rigidbody body) =>
        body == m.rbBall ? 0 : body == m.rbAxe ? 1 : body == m.rbBanana ? 2 : 3;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Fails the soak with what broke, when, and what the player had just done.</summary>
    private void FailIf(bool failed, Func<string> what)
    {
        if (failed) throw new Xunit.Sdk.XunitException($"{what()} at frame {Frames}, after: {Recent}");
    }
}
