using System.Globalization;
using Marlevo.Engine;

namespace Marlevo.Settings;

public enum BindingKind { None, Key, Mouse, PadButton, PadAxisPlus, PadAxisMinus }

/// <summary>One control an action can be bound to: a key, a mouse button, a gamepad button, or one half of a
/// gamepad axis (a stick pushed one way, a trigger pulled). Saved as a short text ("key:S", "mouse:1",
/// "pad:Start", "axis:LeftY-").</summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = default;

    public static InputBinding Of(Key k) => new(BindingKind.Key, (int)k);
    public static InputBinding OfMouse(int button) => new(BindingKind.Mouse, button);
    public static InputBinding Of(GamepadButton b) => new(BindingKind.PadButton, (int)b);
    public static InputBinding Plus(GamepadAxis a) => new(BindingKind.PadAxisPlus, (int)a);
    public static InputBinding Minus(GamepadAxis a) => new(BindingKind.PadAxisMinus, (int)a);

    public bool IsNone => Kind == BindingKind.None;
    /// <summary>True for the gamepad's controls, which have a column of their own.</summary>
    public bool OnGamepad => Kind is BindingKind.PadButton or BindingKind.PadAxisPlus or BindingKind.PadAxisMinus;
    public bool IsAxis => Kind is BindingKind.PadAxisPlus or BindingKind.PadAxisMinus;

    public override string ToString() => Kind switch
    {
        BindingKind.Key => "key:" + (Key)Code,
        BindingKind.Mouse => "mouse:" + Code.ToString(CultureInfo.InvariantCulture),
        BindingKind.PadButton => "pad:" + (GamepadButton)Code,
        BindingKind.PadAxisPlus => "axis:" + (GamepadAxis)Code + "+",
        BindingKind.PadAxisMinus => "axis:" + (GamepadAxis)Code + "-",
        _ => "none",
    };

    /// <summary>Reads what <see cref="ToString"/> wrote; false for anything else.</summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = None;
        text = text.Trim();
        if (text == "none") return true;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0) return false;
        string kind = text[..colon], name = text[(colon + 1)..];
        // Enum parsing also takes numbers ("7"); only names are written, so only names are read.
        if (kind != "mouse" && (name.Length == 0 || !char.IsLetter(name[0]))) return false;
        switch (kind)
        {
            case "key" when Enum.TryParse(name, false, out Key k) && IsNamed(k) && k is not (Key.None or Key.Count):
                binding = Of(k);
                return true;
            case "mouse" when int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int m) && m is >= 0 and < 3:
                binding = OfMouse(m);
                return true;
            case "pad" when Enum.TryParse(name, false, out GamepadButton b) && IsNamed(b) && b != GamepadButton.Count:
                binding = Of(b);
                return true;
            case "axis" when name.Length > 1 && name[^1] is '+' or '-'
                             && Enum.TryParse(name[..^1], false, out GamepadAxis a) && IsNamed(a) && a != GamepadAxis.Count:
                binding = name[^1] == '+' ? Plus(a) : Minus(a);
                return true;
        }
        return false;
    }

    static bool IsNamed<T>(T value) where T : struct, Enum => Enum.IsDefined(value);
}
