using HoopHop.Platform;
using RayPad = Raylib_cs.GamepadButton;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>The first gamepad as the game's; a pad plugged in mid-game is picked up on the next frame.</summary>
internal static class GamepadWriter
{
    private const int Pad = 0;

    private static readonly (RayPad Window, Platform.GamepadButton Game)[] Map =
    [
        (RayPad.RightFaceDown, Platform.GamepadButton.A), (RayPad.RightFaceRight, Platform.GamepadButton.B),
        (RayPad.RightFaceLeft, Platform.GamepadButton.X), (RayPad.RightFaceUp, Platform.GamepadButton.Y),
        (RayPad.MiddleRight, Platform.GamepadButton.Start), (RayPad.MiddleLeft, Platform.GamepadButton.Back),
        (RayPad.LeftFaceUp, Platform.GamepadButton.DpadUp), (RayPad.LeftFaceDown, Platform.GamepadButton.DpadDown),
        (RayPad.LeftFaceLeft, Platform.GamepadButton.DpadLeft), (RayPad.LeftFaceRight, Platform.GamepadButton.DpadRight),
        (RayPad.LeftTrigger1, Platform.GamepadButton.LeftShoulder), (RayPad.RightTrigger1, Platform.GamepadButton.RightShoulder),
    ];

    public static void Write(GamepadInput pad)
    {
        pad.Connected = Raylib.IsGamepadAvailable(Pad);
        for (int i = 0; i < Map.Length; i++) pad.SetHeld(Map[i].Game, pad.Connected && Raylib.IsGamepadButtonDown(Pad, Map[i].Window));
        pad.LeftX = pad.Connected ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX) : 0f;
        pad.LeftY = pad.Connected ? Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY) : 0f;
    }
}
