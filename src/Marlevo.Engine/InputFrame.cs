using System.Numerics;
using System.Text;

namespace Marlevo.Engine;

/// <summary>A copy of everything an <see cref="InputState"/> holds for one frame, held and edges alike, so that a
/// frame's input can be kept and fed in again exactly (<see cref="InputState.Capture"/>,
/// <see cref="InputState.Restore"/>). Its arrays are sized by the enums of this build and reused.</summary>
public sealed class InputFrame
{
    public readonly bool[] keyHeld = new bool[(int)Key.Count];
    public readonly bool[] keyDown = new bool[(int)Key.Count];
    public readonly bool[] keyUp = new bool[(int)Key.Count];
    public readonly bool[] keyRepeat = new bool[(int)Key.Count];
    /// <summary>Held, went down and went up of the three mouse buttons, in that order (9 values).</summary>
    public readonly bool[] mouse = new bool[9];
    public readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    public readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    public readonly bool[] padUp = new bool[(int)GamepadButton.Count];
    public readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    public readonly List<Touch> touches = new(10);
    public readonly StringBuilder typed = new(16);
    public bool keyboardPresent, mousePresent, touchScreenPresent, isMobilePlatform, gamepadConnected;
    public Vector2 mousePosition;
    public float mouseWheel;

    /// <summary>Back to a frame with nothing pressed and the devices a desktop has.</summary>
    public void Clear()
    {
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp); Array.Clear(keyRepeat);
        Array.Clear(mouse); Array.Clear(padHeld); Array.Clear(padDown); Array.Clear(padUp); Array.Clear(padAxes);
        touches.Clear();
        typed.Clear();
        keyboardPresent = mousePresent = true;
        touchScreenPresent = isMobilePlatform = gamepadConnected = false;
        mousePosition = Vector2.Zero;
        mouseWheel = 0f;
    }
}
