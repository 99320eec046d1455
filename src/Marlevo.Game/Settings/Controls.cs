using Marlevo.Engine;

namespace Marlevo.Settings;

/// <summary>The actions as this frame's input snapshot has them, through the player's bindings, dead zone,
/// sensitivity and pitch inversion. Everything is read from <see cref="Input"/>, so a recorded snapshot
/// played back flies the same. While the game is paused only the pause and the screenshot answer.</summary>
public static class Controls
{
    sealed class State
    {
        // Last frame's and this frame's value of each axis half, for the edges of actions bound to an axis.
        public readonly float[] previous = new float[(int)GamepadAxis.Count * 2];
        public readonly float[] current = new float[(int)GamepadAxis.Count * 2];
        public int frame = -1;
    }

    /// <summary>How far an axis bound to a button-like action must travel to count as pressed.</summary>
    public const float PressThreshold = 0.5f;

    static State S => Runtime.Current.Service<State>();

    static bool Silenced(GameAction a) => GamePause.Paused && a is not (GameAction.Pause or GameAction.Screenshot);

    /// <summary>0..1: 1 for a held key or button, the travel of a stick or trigger past the dead zone.</summary>
    public static float Value(GameAction a)
    {
        if (Silenced(a)) return 0f;
        var b = PlayerSettings.Current.Bindings;
        float v = 0f;
        for (int s = 0; s < Bindings.Slots; s++) v = MathF.Max(v, Read(b.Get(a, s)));
        return v;
    }

    public static bool Held(GameAction a) => Value(a) >= PressThreshold;

    /// <summary>True in the frame the action was pressed by any of its controls.</summary>
    public static bool Down(GameAction a)
    {
        if (Silenced(a)) return false;
        var b = PlayerSettings.Current.Bindings;
        for (int s = 0; s < Bindings.Slots; s++)
            if (WentDown(b.Get(a, s))) return true;
        return false;
    }

    /// <summary>−1..1 from a pair of actions: positive minus negative, as the flight model's key pairs.</summary>
    public static float Axis(GameAction positive, GameAction negative) => Math.Clamp(Value(positive) - Value(negative), -1f, 1f);

    /// <summary>+1 raises the nose; inverted when the player asked, and scaled by the sensitivity.</summary>
    public static float Pitch
    {
        get
        {
            var p = PlayerSettings.Current;
            float v = Axis(GameAction.PitchUp, GameAction.PitchDown);
            if (p.InvertPitch) v = -v;
            return Scaled(v, p.Sensitivity);
        }
    }

    /// <summary>+1 rolls to the left.</summary>
    public static float Roll => Scaled(Axis(GameAction.RollLeft, GameAction.RollRight), PlayerSettings.Current.Sensitivity);
    /// <summary>+1 turns the nose right.</summary>
    public static float Yaw => Scaled(Axis(GameAction.YawRight, GameAction.YawLeft), PlayerSettings.Current.Sensitivity);
    /// <summary>+1 opens the throttle.</summary>
    public static float Throttle => Axis(GameAction.ThrottleUp, GameAction.ThrottleDown);

    static float Scaled(float v, float sensitivity) => sensitivity == 1f ? v : Math.Clamp(v * sensitivity, -1f, 1f);

    /// <summary>An axis reading with the dead zone taken out: 0 inside it, then rising to 1 at full travel.</summary>
    public static float PastDeadZone(float travel, float deadZone)
    {
        if (travel <= deadZone) return 0f;
        return deadZone >= 1f ? 0f : Math.Clamp((travel - deadZone) / (1f - deadZone), 0f, 1f);
    }

    static float Read(InputBinding b)
    {
        switch (b.Kind)
        {
            case BindingKind.Key: return Input.GetKey((Key)b.Code) ? 1f : 0f;
            case BindingKind.Mouse: return Input.GetMouseButton(b.Code) ? 1f : 0f;
            case BindingKind.PadButton: return Input.GetGamepadButton((GamepadButton)b.Code) ? 1f : 0f;
            case BindingKind.PadAxisPlus or BindingKind.PadAxisMinus: return AxisHalf(b);
            default: return 0f;
        }
    }

    static float AxisHalf(InputBinding b)
    {
        float raw = Input.GetGamepadAxis((GamepadAxis)b.Code);
        float travel = b.Kind == BindingKind.PadAxisPlus ? raw : -raw;
        return PastDeadZone(travel, PlayerSettings.Current.DeadZone);
    }

    static bool WentDown(InputBinding b)
    {
        switch (b.Kind)
        {
            case BindingKind.Key: return Input.GetKeyDown((Key)b.Code);
            case BindingKind.Mouse: return Input.GetMouseButtonDown(b.Code);
            case BindingKind.PadButton: return Input.GetGamepadButtonDown((GamepadButton)b.Code);
            case BindingKind.PadAxisPlus or BindingKind.PadAxisMinus:
                var s = S;
                Track(s);
                int i = b.Code * 2 + (b.Kind == BindingKind.PadAxisPlus ? 0 : 1);
                return s.current[i] >= PressThreshold && s.previous[i] < PressThreshold;
            default: return false;
        }
    }

    /// <summary>Moves the axis record on to this frame; frames nobody asked about are skipped over.</summary>
    static void Track(State s)
    {
        int frame = Time.frameCount;
        if (s.frame == frame) return;
        s.frame = frame;
        Array.Copy(s.current, s.previous, s.current.Length);
        for (int a = 0; a < (int)GamepadAxis.Count; a++)
        {
            float raw = Input.GetGamepadAxis((GamepadAxis)a);
            s.current[a * 2] = MathF.Max(0f, raw);
            s.current[a * 2 + 1] = MathF.Max(0f, -raw);
        }
    }

    /// <summary>Keeps the edges of axis-bound actions right: called once a frame by the menus whether or not
    /// any such action was asked about.</summary>
    public static void Observe() => Track(S);

    /// <summary>The control the player pressed this frame, for rebinding: a key or mouse button for the key
    /// columns, a gamepad button or an axis pushed well out for the gamepad's; none when nothing was.</summary>
    public static InputBinding Pressed(bool gamepad)
    {
        var input = Runtime.Current.Input;
        if (!gamepad)
        {
            for (int k = 1; k < (int)Key.Count; k++)
                if (input.GetKeyDown((Key)k)) return InputBinding.Of((Key)k);
            for (int m = 0; m < 3; m++)
                if (input.GetMouseButtonDown(m)) return InputBinding.OfMouse(m);
            return InputBinding.None;
        }
        for (int p = 0; p < (int)GamepadButton.Count; p++)
            if (input.GetGamepadButtonDown((GamepadButton)p)) return InputBinding.Of((GamepadButton)p);
        var s = S;
        Track(s);
        for (int a = 0; a < (int)GamepadAxis.Count; a++)
        {
            if (s.current[a * 2] >= 0.6f && s.previous[a * 2] < 0.6f) return InputBinding.Plus((GamepadAxis)a);
            if (s.current[a * 2 + 1] >= 0.6f && s.previous[a * 2 + 1] < 0.6f) return InputBinding.Minus((GamepadAxis)a);
        }
        return InputBinding.None;
    }
}
