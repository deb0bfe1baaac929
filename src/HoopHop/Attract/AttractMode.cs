using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Attract;

/// <summary>
/// After a while on the main menu without input the game plays itself behind a "tap to play" hint:
/// it aims at the live basket, throws, lands, now and then misses and starts over. The player's
/// coins, level, record, stats and store are held from the moment it begins; any input (a press, the
/// pointer moving, a key, the pad) puts them back exactly and returns to the menu at once.
/// </summary>
public class AttractMode : Component
{
    public const float IdleSeconds = 20f;
    /// <summary>One throw in this many is aimed off the pocket.</summary>
    public const int MissOneIn = 6;
    private const float AimSeconds = 0.7f, HoldSeconds = 0.35f;

    public GameObject Menu { get; set; } = null!;
    public GameObject Hint { get; set; } = null!;
    public GameObject ContinueMenu { get; set; } = null!;
    public GameObject[] Displays { get; set; } = [];
    public GameObject Target { get; set; } = null!;
    public SwipeScriptImitation Swipe { get; set; } = null!;
    public HitIntoTheBasket Restart { get; set; } = null!;

    /// <summary>Whether it is playing itself, kept by the session across the reloads it makes.</summary>
    public AttractState State { get; set; } = null!;

    private float idle;
    private long lastPointerEvents;
    private Vector2 lastPointer;
    private float aimClock = -1f;
    private Vector3 aimFrom, aimAt;

    protected override void Start()
    {
        menuLayer = Menu.GetComponent<ScreenLayer>();
        State.Returning = false;
        var raw = Scene.RawInput;
        lastPointerEvents = raw.PointerEventCount;
        lastPointer = raw.PointerPosition;
        if (State.Running) ShowPlayingItself();
        else Hint.SetActive(false);
    }

    protected override void Update()
    {
        bool input = InputSinceLastFrame();
        if (State.Running)
        {
            if (input) Stop();
            else PlayOneFrame();
            return;
        }
        if (input || !State.Allowed || !Menu.ActiveInHierarchy || ScreenAboveMenu())
        {
            idle = 0f;
            return;
        }
        idle += Scene.Time.RealDeltaTime;
        if (idle >= IdleSeconds) Begin();
    }

    /// <summary>Starts playing itself now: the player's state is held as it is.</summary>
    public void Begin()
    {
        if (State.Running) return;
        State.Before = PlayerSnapshot.Take();
        Store.Hold();
        State.Running = true;
        ShowPlayingItself();
    }

    /// <summary>Back to the menu, with everything the player had put back as it was.</summary>
    public void Stop()
    {
        if (!State.Running) return;
        State.Running = false;
        State.Returning = true;
        idle = 0f;
        Swipe.StopTimedSteps();
        State.Before.Restore();
        Store.Release(putBack: true);
        Restart.RestartGame();
    }

    private void ShowPlayingItself()
    {
        Menu.SetActive(false);
        ContinueMenu.SetActive(false);
        foreach (var display in Displays) display.SetActive(false);
        Hint.SetActive(true);
        aimClock = -1f;
    }

    private void PlayOneFrame()
    {
        // A miss: no continue, a fresh course at once.
        if (ContinueMenu.ActiveSelf)
        {
            ContinueMenu.SetActive(false);
            Restart.RestartGame();
            return;
        }
        var body = BallPurchaseManager.rbBall_m;
        var basket = GameObject.Exists(HitIntoTheBasket.instance) ? HitIntoTheBasket.instance : null;
        if (body is null || basket is null || !body.IsKinematic)
        {
            aimClock = -1f;
            return;
        }
        // Resting with a basket ahead: armed, as after Play or a landing.
        SwipeScriptImitation.isReady = true;
        if (aimClock < 0f)
        {
            aimClock = 0f;
            aimFrom = Target.Transform.Position;
            var pocket = basket.Transform.Position;
            aimAt = new Vector3(pocket.X, aimFrom.Y, pocket.Z);
            if (GameRandom.Range(0, MissOneIn) == 0)
                aimAt += new Vector3(GameRandom.Range(-1.4f, 1.4f), 0f, GameRandom.Range(0, 2) == 0 ? -1.3f : 1.3f);
        }
        aimClock += Scene.Time.DeltaTime;
        float t = MathF.Min(1f, aimClock / AimSeconds);
        t = t * t * (3f - 2f * t);
        Target.Transform.Position = Vector3.Lerp(aimFrom, aimAt, t);
        SwipeScriptImitation.inProcess = true;
        if (aimClock >= AimSeconds + HoldSeconds)
        {
            // Let go, as a lifted finger does.
            SwipeScriptImitation.isReady = false;
            SwipeScriptImitation.isSwiped = true;
            aimClock = -1f;
        }
    }

    private bool InputSinceLastFrame()
    {
        var raw = Scene.RawInput;
        bool input = raw.PointerEventCount != lastPointerEvents || raw.PointerPosition != lastPointer || Scene.Input.TouchCount > 0;
        lastPointerEvents = raw.PointerEventCount;
        lastPointer = raw.PointerPosition;
        // Every key counts, those the menus use up (Escape, Tab, the arrows) too.
        var pad = raw.Gamepad;
        return input || raw.Keyboard.AnyPressed || pad.AnyPressed || MathF.Abs(pad.LeftX) > 0.5f || MathF.Abs(pad.LeftY) > 0.5f;
    }

    /// <summary>Something on top of the menu (the shop, the stats, an ad) is not the menu left alone.</summary>
    private ScreenLayer? menuLayer;

    private bool ScreenAboveMenu()
    {
        int order = menuLayer?.Order ?? 0;
        var layers = Scene.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer != menuLayer && layer.BlocksInput && layer.Order > order && layer.IsActiveAndEnabled) return true;
        }
        return false;
    }
}
