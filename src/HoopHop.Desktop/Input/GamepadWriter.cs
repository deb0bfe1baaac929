/*
 * Polls one gamepad through Raylib and overwrites the game's button and left stick state on each
 * call, keeping nothing between calls.
 */
using HoopHop.Platform.Input;
using RayPad = Raylib_cs.GamepadButton;
using Raylib_cs;

namespace HoopHop.Desktop.Input;

/// <summary>The first gamepad as the game's; a pad plugged in mid-game is picked up on the next frame.</summary>
internal static class GamepadWriter
{
    /// <summary>
    /// Raylib counts pads from 0, so a pad in slot 1 is not read.
    /// </summary>
    private const int Pad = 0;

    /// <summary>
    /// Pairs go by position: the lower face button is A, whatever its label. A button without a row
    /// is not passed on.
    /// </summary>
    private static readonly (RayPad Window, Platform.Input.GamepadButton Game)[] Map =
    [
        (RayPad.RightFaceDown, Platform.Input.GamepadButton.A), (RayPad.RightFaceRight, Platform.Input.GamepadButton.B),
        (RayPad.RightFaceLeft, Platform.Input.GamepadButton.X), (RayPad.RightFaceUp, Platform.Input.GamepadButton.Y),
        (RayPad.MiddleRight, Platform.Input.GamepadButton.Start), (RayPad.MiddleLeft, Platform.Input.GamepadButton.Back),
        (RayPad.LeftFaceUp, Platform.Input.GamepadButton.DpadUp), (RayPad.LeftFaceDown, Platform.Input.GamepadButton.DpadDown),
        (RayPad.LeftFaceLeft, Platform.Input.GamepadButton.DpadLeft), (RayPad.LeftFaceRight, Platform.Input.GamepadButton.DpadRight),
        (RayPad.LeftTrigger1, Platform.Input.GamepadButton.LeftShoulder), (RayPad.RightTrigger1, Platform.Input.GamepadButton.RightShoulder),
    ];

    public static void Write(GamepadInput pad)
    {
        // Set first because the lines below read it: with no pad, mapped buttons are written as
        // released and both axes as 0, so unplugging mid-press leaves none of them held.
        pad.Connected = Raylib.IsGamepadAvailable(Pad);
        for (int i = 0; i < Map.Length; i++) pad.SetHeld(Map[i].Game, pad.Connected && Raylib.IsGamepadButtonDown(Pad, Map[i].Window));
        pad.LeftX = pad.Connected ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
        pad.LeftY = pad.Connected ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY) : 0f;
    }
}
