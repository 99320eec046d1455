using System.Numerics;

namespace Marlevo.Engine;

/// <summary>Keys the game reads. The host maps its own key codes onto these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Further keys a player may bind.
    Insert, PageUp, PageDown, CapsLock,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd,
    Count,
}

/// <summary>The buttons of a gamepad laid out as the common controllers are: A at the bottom of the
/// face buttons, B on the right.</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>A gamepad's axes. Sticks read −1..1 with up and right positive (the host turns raylib's
/// y-down round); triggers read 0 released to 1 fully pulled.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch this frame. Position has its origin at the bottom left, as the screen reports it.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase)
{
    public bool Began => Phase == TouchPhase.Began;
    public bool Pressed => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>The input snapshot of one frame, fed by the host or by a test. Positions have their origin
/// at the bottom left of the screen (y up); GUI code converts as (x, screen height − y).</summary>
public sealed class InputState
{
    readonly bool[] held = new bool[(int)Key.Count];
    readonly bool[] wentDown = new bool[(int)Key.Count];
    readonly bool[] wentUp = new bool[(int)Key.Count];
    readonly bool[] repeated = new bool[(int)Key.Count];
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseUp = new bool[3];
    readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    readonly bool[] padUp = new bool[(int)GamepadButton.Count];
    readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    readonly List<Touch> touches = new();
    readonly System.Text.StringBuilder typed = new();

    public bool KeyboardPresent { get; set; } = true;
    public bool MousePresent { get; set; } = true;
    public bool TouchScreenPresent { get; set; }
    public bool IsMobilePlatform { get; set; }
    /// <summary>A gamepad is plugged in this frame. The host sets it every frame, so a pad plugged in or
    /// out while the game runs is seen at once; unplugging releases its buttons and centres its axes.</summary>
    public bool GamepadConnected
    {
        get => gamepadConnected;
        set
        {
            if (gamepadConnected && !value) ReleaseGamepad();
            gamepadConnected = value;
        }
    }
    bool gamepadConnected;
    /// <summary>Mouse position, origin bottom left.</summary>
    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public string TypedText => typed.ToString();

    // ---- Feeding (host or test) -------------------------------------------------------------

    /// <summary>Sets whether a key is held; a press or release is recorded as this frame's edge.</summary>
    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (down && !held[i]) wentDown[i] = true;
        if (!down && held[i]) wentUp[i] = true;
        held[i] = down;
    }

    /// <summary>A press and release within one frame still counts as "went down".</summary>
    public void TapKey(Key k) { wentDown[(int)k] = true; wentUp[(int)k] = true; }

    /// <summary>The system's auto-repeat of a held key fired this frame. Only text editing and menu
    /// navigation read repeats; a repeat is not a "went down" edge, so toggles (view, music) stay put.</summary>
    public void RepeatKey(Key k) => repeated[(int)k] = true;

    public void SetMouseButton(int button, bool down)
    {
        if (down && !mouseHeld[button]) mouseDown[button] = true;
        if (!down && mouseHeld[button]) mouseUp[button] = true;
        mouseHeld[button] = down;
    }

    /// <summary>Sets whether a gamepad button is held; a press or release is this frame's edge.</summary>
    public void SetGamepadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !padHeld[i]) padDown[i] = true;
        if (!down && padHeld[i]) padUp[i] = true;
        padHeld[i] = down;
    }

    /// <summary>Sets an axis; sticks are clamped to −1..1, triggers to 0..1, and NaN reads as rest.</summary>
    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        float min = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        padAxes[(int)a] = Math.Clamp(value, min, 1f);
    }

    void ReleaseGamepad()
    {
        for (int i = 0; i < padHeld.Length; i++) SetGamepadButton((GamepadButton)i, false);
        Array.Clear(padAxes);
    }

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void AddTouch(Touch t) => touches.Add(t);
    public void ClearTouches() => touches.Clear();
    public void Type(string text) => typed.Append(text);
    public void Type(char c) => typed.Append(c);

    /// <summary>Releases everything (focus lost, test reset).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++) SetKey((Key)i, false);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        ReleaseGamepad();
        touches.Clear();
    }

    /// <summary>Copies this frame's whole input, edges included, into <paramref name="f"/> (no allocation).</summary>
    public void Capture(InputFrame f)
    {
        ArgumentNullException.ThrowIfNull(f);
        held.CopyTo(f.keyHeld, 0); wentDown.CopyTo(f.keyDown, 0); wentUp.CopyTo(f.keyUp, 0); repeated.CopyTo(f.keyRepeat, 0);
        for (int b = 0; b < 3; b++) { f.mouse[b] = mouseHeld[b]; f.mouse[3 + b] = mouseDown[b]; f.mouse[6 + b] = mouseUp[b]; }
        padHeld.CopyTo(f.padHeld, 0); padDown.CopyTo(f.padDown, 0); padUp.CopyTo(f.padUp, 0); padAxes.CopyTo(f.padAxes, 0);
        f.touches.Clear();
        f.touches.AddRange(touches);
        f.typed.Clear();
        foreach (var chunk in typed.GetChunks()) f.typed.Append(chunk.Span);
        f.keyboardPresent = KeyboardPresent; f.mousePresent = MousePresent; f.touchScreenPresent = TouchScreenPresent;
        f.isMobilePlatform = IsMobilePlatform; f.gamepadConnected = gamepadConnected;
        f.mousePosition = MousePosition; f.mouseWheel = MouseWheel;
    }

    /// <summary>Makes this frame's input exactly <paramref name="f"/>: what is held and this frame's edges,
    /// whatever was held before (no edges are made up from the difference).</summary>
    public void Restore(InputFrame f)
    {
        ArgumentNullException.ThrowIfNull(f);
        f.keyHeld.CopyTo(held, 0); f.keyDown.CopyTo(wentDown, 0); f.keyUp.CopyTo(wentUp, 0); f.keyRepeat.CopyTo(repeated, 0);
        for (int b = 0; b < 3; b++) { mouseHeld[b] = f.mouse[b]; mouseDown[b] = f.mouse[3 + b]; mouseUp[b] = f.mouse[6 + b]; }
        f.padHeld.CopyTo(padHeld, 0); f.padDown.CopyTo(padDown, 0); f.padUp.CopyTo(padUp, 0); f.padAxes.CopyTo(padAxes, 0);
        touches.Clear();
        touches.AddRange(f.touches);
        typed.Clear();
        foreach (var chunk in f.typed.GetChunks()) typed.Append(chunk.Span);
        KeyboardPresent = f.keyboardPresent; MousePresent = f.mousePresent; TouchScreenPresent = f.touchScreenPresent;
        IsMobilePlatform = f.isMobilePlatform; gamepadConnected = f.gamepadConnected;
        MousePosition = f.mousePosition; MouseWheel = f.mouseWheel;
    }

    // ---- Reading (game) ---------------------------------------------------------------------

    public bool GetKey(Key k) => KeyboardPresent && held[(int)k];
    public bool GetKeyDown(Key k) => KeyboardPresent && wentDown[(int)k];
    public bool GetKeyUp(Key k) => KeyboardPresent && wentUp[(int)k];
    /// <summary>The key went down this frame or auto-repeated while held.</summary>
    public bool GetKeyDownOrRepeat(Key k) => KeyboardPresent && (wentDown[(int)k] || repeated[(int)k]);
    public bool GetMouseButton(int b) => MousePresent && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => MousePresent && mouseDown[b];
    public bool GetMouseButtonUp(int b) => MousePresent && mouseUp[b];
    public bool GetGamepadButton(GamepadButton b) => gamepadConnected && padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => gamepadConnected && padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => padUp[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => gamepadConnected ? padAxes[(int)a] : 0f;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];

    /// <summary>Clears this frame's edges and typed text. Called by the runtime at the end of a frame.</summary>
    internal void EndFrame()
    {
        Array.Clear(wentDown);
        Array.Clear(wentUp);
        Array.Clear(repeated);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        Array.Clear(padDown);
        Array.Clear(padUp);
        typed.Clear();
        MouseWheel = 0;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i--);
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved) touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}

public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static bool KeyboardPresent => S.KeyboardPresent;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GamepadConnected => S.GamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool IsMobilePlatform => S.IsMobilePlatform;
    public static string TypedText => S.TypedText;
}
