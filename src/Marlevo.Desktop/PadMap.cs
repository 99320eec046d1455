using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>Feeds the first gamepad into the runtime's input every frame. Whether a pad is there is asked
/// every frame, so one plugged in or out while the game runs is picked up at once (unplugging releases its
/// buttons). Raylib's sticks point down for positive y: they are turned round so that up is positive, and its
/// triggers run −1 released to 1 pulled: they are brought to 0..1.</summary>
static class PadMap
{
    const int Pad = 0;

    /// <summary>Each of the game's buttons with raylib's.</summary>
    public static readonly (Engine.GamepadButton game, Raylib_cs.GamepadButton raylib)[] Buttons =
    [
        (Engine.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (Engine.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (Engine.GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (Engine.GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (Engine.GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (Engine.GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Engine.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Engine.GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (Engine.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (Engine.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (Engine.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (Engine.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Engine.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (Engine.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    public static void Feed(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = connected;
        if (!connected) return;
        foreach (var (game, raylib) in Buttons) input.SetGamepadButton(game, Raylib.IsGamepadButtonDown(Pad, raylib));
        input.SetGamepadAxis(Engine.GamepadAxis.LeftX, Stick(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftX), flip: false));
        input.SetGamepadAxis(Engine.GamepadAxis.LeftY, Stick(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftY), flip: true));
        input.SetGamepadAxis(Engine.GamepadAxis.RightX, Stick(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightX), flip: false));
        input.SetGamepadAxis(Engine.GamepadAxis.RightY, Stick(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightY), flip: true));
        input.SetGamepadAxis(Engine.GamepadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftTrigger)));
        input.SetGamepadAxis(Engine.GamepadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightTrigger)));
    }

    /// <summary>A stick axis as the game reads it: up positive.</summary>
    public static float Stick(float raylib, bool flip) => flip ? -raylib : raylib;

    /// <summary>A trigger from raylib's −1..1 to the game's 0..1.</summary>
    public static float Trigger(float raylib) => Math.Clamp((raylib + 1f) * 0.5f, 0f, 1f);
}
