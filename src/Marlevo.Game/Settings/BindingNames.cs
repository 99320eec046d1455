/*
 * Turns bindings and actions into display text by building a MenuTexts key from a prefix and the
 * enum member's name or code, so renaming a Key, GamepadButton, GamepadAxis or GameAction member
 * also changes the text key looked up.
 */
using Marlevo.Engine;
using Marlevo.Shared;

namespace Marlevo.Settings;

/// <summary>What the player sees for a control and an action, in the current language.</summary>
public static class BindingNames
{
    /// <summary>
    /// Only keys and pad buttons can fall back to the enum name; mouse, axis and unbound texts go
    /// straight to MenuTexts.T.
    /// </summary>
    public static string Of(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => KeyName((Key)b.Code),
        BindingKind.Mouse => MenuTexts.T("mouse_" + b.Code),
        BindingKind.PadButton => Named("pad_" + (GamepadButton)b.Code, ((GamepadButton)b.Code).ToString()),
        BindingKind.PadAxisPlus => MenuTexts.T("axis_" + (GamepadAxis)b.Code + "+"),
        BindingKind.PadAxisMinus => MenuTexts.T("axis_" + (GamepadAxis)b.Code + "-"),
        _ => MenuTexts.T("unbound"),
    };

    public static string Of(GameAction a) => MenuTexts.T("act_" + a);

    static string KeyName(Key k)
    {
        // Digits skip the text table: Alpha7 minus Alpha0 gives "7" in every language.
        if (k is >= Key.Alpha0 and <= Key.Alpha9) return ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (k is >= Key.Keypad0 and <= Key.Keypad9) return MenuTexts.T("key_keypad", (int)(k - Key.Keypad0));
        return k switch
        {
            Key.KeypadDecimal => MenuTexts.T("key_keypad", "."),
            Key.KeypadDivide => MenuTexts.T("key_keypad", "/"),
            Key.KeypadMultiply => MenuTexts.T("key_keypad", "*"),
            Key.KeypadSubtract => MenuTexts.T("key_keypad", "-"),
            Key.KeypadAdd => MenuTexts.T("key_keypad", "+"),
            _ => Named("key_" + k, k.ToString()),
        };
    }

    /// <summary>
    /// Has is asked first so that a control without its own text shows its enum name.
    /// </summary>
    static string Named(string key, string fallback) => MenuTexts.Has(key) ? MenuTexts.T(key) : fallback;
}
