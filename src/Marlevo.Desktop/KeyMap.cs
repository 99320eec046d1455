using Marlevo.Engine;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>Raylib's key codes for each of the game's keys, and the feeding of keys and typed text into
/// the runtime's input.</summary>
static class KeyMap
{
    /// <summary>Each game key with the raylib keys that count as it (keypad Enter is Enter).</summary>
    public static readonly (Key key, KeyboardKey[] raylib)[] Keys = Build();

    static (Key, KeyboardKey[])[] Build()
    {
        var list = new List<(Key, KeyboardKey[])>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, [KeyboardKey.A + i]));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, [KeyboardKey.Zero + i]));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, [KeyboardKey.F1 + i]));
        list.AddRange(
        [
            (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]), (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]),
            (Key.LeftShift, [KeyboardKey.LeftShift]), (Key.RightShift, [KeyboardKey.RightShift]),
            (Key.LeftControl, [KeyboardKey.LeftControl]), (Key.RightControl, [KeyboardKey.RightControl]),
            (Key.LeftAlt, [KeyboardKey.LeftAlt]), (Key.RightAlt, [KeyboardKey.RightAlt]),
            (Key.Space, [KeyboardKey.Space]), (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]), (Key.Escape, [KeyboardKey.Escape]),
            (Key.Backspace, [KeyboardKey.Backspace]), (Key.Delete, [KeyboardKey.Delete]), (Key.Tab, [KeyboardKey.Tab]),
            (Key.Home, [KeyboardKey.Home]), (Key.End, [KeyboardKey.End]),
            (Key.Insert, [KeyboardKey.Insert]), (Key.PageUp, [KeyboardKey.PageUp]), (Key.PageDown, [KeyboardKey.PageDown]),
            (Key.CapsLock, [KeyboardKey.CapsLock]),
            (Key.Minus, [KeyboardKey.Minus]), (Key.Equal, [KeyboardKey.Equal]),
            (Key.LeftBracket, [KeyboardKey.LeftBracket]), (Key.RightBracket, [KeyboardKey.RightBracket]),
            (Key.Backslash, [KeyboardKey.Backslash]), (Key.Semicolon, [KeyboardKey.Semicolon]), (Key.Apostrophe, [KeyboardKey.Apostrophe]),
            (Key.Comma, [KeyboardKey.Comma]), (Key.Period, [KeyboardKey.Period]), (Key.Slash, [KeyboardKey.Slash]),
            (Key.Grave, [KeyboardKey.Grave]),
            (Key.KeypadDecimal, [KeyboardKey.KpDecimal]), (Key.KeypadDivide, [KeyboardKey.KpDivide]),
            (Key.KeypadMultiply, [KeyboardKey.KpMultiply]), (Key.KeypadSubtract, [KeyboardKey.KpSubtract]),
            (Key.KeypadAdd, [KeyboardKey.KpAdd]),
        ]);
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, [KeyboardKey.Kp0 + i]));
        return list.ToArray();
    }

    /// <summary>Copies this frame's keys into the input: held, pressed (a press and release within one
    /// frame still counts) and the system's auto-repeat of held keys.</summary>
    public static void Feed(InputState input)
    {
        foreach (var (key, raylib) in Keys)
        {
            bool down = false, pressed = false, repeated = false;
            foreach (var rl in raylib)
            {
                down |= Raylib.IsKeyDown(rl);
                pressed |= Raylib.IsKeyPressed(rl);
                repeated |= Raylib.IsKeyPressedRepeat(rl);
            }
            Feed(input, key, down, pressed, repeated);
        }
    }

    /// <summary>One game key's state for this frame, merged over the raylib keys that count as it.</summary>
    public static void Feed(InputState input, Key key, bool down, bool pressed, bool repeated)
    {
        if (!down && pressed) input.TapKey(key);
        else input.SetKey(key, down);
        if (repeated) input.RepeatKey(key);
    }

    /// <summary>One character from raylib's queue of typed characters (a Unicode code point, whatever the
    /// keyboard layout) as text: outside the basic plane as a surrogate pair. Control characters,
    /// surrogate code points and values beyond Unicode are not text and are dropped.</summary>
    public static void Type(InputState input, int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return;
        if (!System.Text.Rune.IsValid(codepoint)) return;
        input.Type(char.ConvertFromUtf32(codepoint));
    }
}
