using HoopHop.Platform.Input;
namespace HoopHop.Interface;

/// <summary>
/// The game's own keys and pad buttons, in one place: aiming, throwing, pausing and skipping the
/// continue ring. The menus' keys (Escape and B go back; the arrows, Tab and the d-pad move the
/// focus; Enter, Space and A press; F11 and Alt+Enter switch fullscreen) are the engine's, the same
/// on every screen.
/// </summary>
public static class GameBindings
{
    public static readonly Key[] AimRight = [Key.Right, Key.D];
    public static readonly Key[] AimLeft = [Key.Left, Key.A];
    public static readonly Key[] AimFurther = [Key.Up, Key.W];
    public static readonly Key[] AimNearer = [Key.Down, Key.S];
    public static readonly Key[] Throw = [Key.Space, Key.Enter];
    public const GamepadButton PadThrow = GamepadButton.A;

    /// <summary>Pauses a run on the HUD, and resumes it.</summary>
    public const Key Pause = Key.P;
    public const GamepadButton PadPause = GamepadButton.Start;

    /// <summary>Mutes the game's sounds and brings them back, on every screen.</summary>
    public const Key Mute = Key.M;

    /// <summary>After a fall, skips the continue ring as "No thanks" does.</summary>
    public const Key SkipContinue = Key.R;

    public static bool AnyHeld(KeyboardInput keys, Key[] bound)
    {
        foreach (var key in bound)
            if (keys.IsHeld(key)) return true;
        return false;
    }

    public static bool AnyPressed(KeyboardInput keys, Key[] bound)
    {
        foreach (var key in bound)
            if (keys.WasPressed(key)) return true;
        return false;
    }
}
