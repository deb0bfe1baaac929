using System.Numerics;
using HoopHop.Interface;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
namespace HoopHop.Throwing;

/// <summary>
/// Aims and throws without a mouse: while the throw is armed and no menu has the keys, the arrows,
/// WASD or a gamepad's left stick move the aiming target smoothly over the ground (Shift for fine
/// moves), and Space, Enter or the pad's A release the throw. It raises the same flags a drag and a
/// release raise, so the launcher cannot tell a key throw from a mouse throw.
/// </summary>
public sealed class KeyboardAim : Component
{
    /// <summary>World units a second at full deflection.</summary>
    public float Speed { get; set; } = 3f;
    public float FineSpeed { get; set; } = 0.75f;
    /// <summary>Stick deflections below this count as the stick at rest.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    private SwipeScriptImitation swipe = null!;

    protected override void Start() => swipe = GetComponent<SwipeScriptImitation>()!;

    protected override void Update()
    {
        if (!SwipeScriptImitation.isReady || Scene.KeysToUi) return;
        var keys = Scene.Keys;
        var pad = Scene.Gamepad;

        var move = new Vector2(
            Axis(keys, GameBindings.AimRight) - Axis(keys, GameBindings.AimLeft),
            Axis(keys, GameBindings.AimFurther) - Axis(keys, GameBindings.AimNearer));
        if (pad.Connected)
        {
            var stick = new Vector2(pad.LeftX, -pad.LeftY);
            if (stick.Length() >= StickDeadZone) move += stick;
        }
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        if (move != Vector2.Zero) Aim(move * (keys.ShiftHeld ? FineSpeed : Speed) * Scene.Time.DeltaTime);

        if (GameBindings.AnyPressed(keys, GameBindings.Throw) || pad.WasPressed(GameBindings.PadThrow)) Release();
    }

    /// <summary>A drag frame's work, with the movement given in world units (x, z).</summary>
    private void Aim(Vector2 world)
    {
        if (!SwipeScriptImitation.isInformed)
        {
            swipe.SwipeTutorial.SetActive(false);
            SwipeScriptImitation.isInformed = true;
        }
        SwipeScriptImitation.inProcess = true;
        swipe.rb.IsKinematic = false;
        swipe.TargetTr.Position += new Vector3(world.X, 0f, world.Y);
    }

    /// <summary>A release's work: disarm, hand the throw to the launcher.</summary>
    private void Release()
    {
        SwipeScriptImitation.isReady = false;
        SwipeScriptImitation.isSwiped = true;
        swipe.rb.IsKinematic = true;
    }

    private static float Axis(KeyboardInput keys, Key[] bound) => GameBindings.AnyHeld(keys, bound) ? 1f : 0f;
}
