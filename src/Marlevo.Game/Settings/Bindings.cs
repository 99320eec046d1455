using Marlevo.Engine;

namespace Marlevo.Settings;

/// <summary>What a bid for a control came to.</summary>
public enum AssignResult { Assigned, Conflict, Refused }

/// <summary>A control another action holds: the player must choose before it moves.</summary>
public readonly record struct BindingConflict(GameAction Action, int Slot, InputBinding Binding, GameAction Holder, int HolderSlot);

/// <summary>The controls bound to each action: two slots for keys or mouse buttons and one for the gamepad.
/// Each action is saved under "Marlevo.Settings.Bind.{Action}" as its three slots joined by ';'; a value that
/// cannot be read gives that action its defaults and leaves the others as saved.</summary>
public sealed class Bindings
{
    public const int Slots = 3;
    /// <summary>The slot of the gamepad's column.</summary>
    public const int PadSlot = 2;
    public const string KeyPrefix = "Marlevo.Settings.Bind.";

    /// <summary>Keys that keep their own job and cannot be bound: Esc pauses and goes back in every menu,
    /// F11 switches full screen.</summary>
    public static bool IsReserved(InputBinding b) => b.Kind == BindingKind.Key && (Key)b.Code is Key.Escape or Key.F11;

    readonly InputBinding[,] table = new InputBinding[(int)GameAction.Count, Slots];

    public Bindings() => ResetToDefaults();

    public InputBinding Get(GameAction a, int slot) => table[(int)a, slot];

    /// <summary>Changes whenever a binding does, so that texts built from the table know when to build again.</summary>
    public int Version { get; private set; }

    /// <summary>The pending choice of the last <see cref="TryAssign"/> that met a control in use, or null.</summary>
    public BindingConflict? Pending { get; private set; }

    public static string KeyOf(GameAction a) => KeyPrefix + a;

    /// <summary>The controls the game ships with: the keys of the README, and the gamepad's left stick for
    /// pitch and roll, triggers for throttle, bumpers for yaw and buttons for the rest.</summary>
    public static InputBinding[] Defaults(GameAction a)
    {
        var n = InputBinding.None;
        return a switch
        {
            GameAction.PitchUp => [InputBinding.Of(Key.S), InputBinding.Of(Key.Down), InputBinding.Minus(GamepadAxis.LeftY)],
            GameAction.PitchDown => [InputBinding.Of(Key.W), InputBinding.Of(Key.Up), InputBinding.Plus(GamepadAxis.LeftY)],
            GameAction.RollLeft => [InputBinding.Of(Key.A), InputBinding.Of(Key.Left), InputBinding.Minus(GamepadAxis.LeftX)],
            GameAction.RollRight => [InputBinding.Of(Key.D), InputBinding.Of(Key.Right), InputBinding.Plus(GamepadAxis.LeftX)],
            GameAction.YawLeft => [InputBinding.Of(Key.Q), n, InputBinding.Of(GamepadButton.LeftBumper)],
            GameAction.YawRight => [InputBinding.Of(Key.E), n, InputBinding.Of(GamepadButton.RightBumper)],
            GameAction.ThrottleUp => [InputBinding.Of(Key.LeftShift), InputBinding.Of(Key.RightShift), InputBinding.Plus(GamepadAxis.RightTrigger)],
            GameAction.ThrottleDown => [InputBinding.Of(Key.LeftControl), InputBinding.Of(Key.RightControl), InputBinding.Plus(GamepadAxis.LeftTrigger)],
            GameAction.Brake => [InputBinding.Of(Key.B), n, InputBinding.Of(GamepadButton.X)],
            GameAction.View => [InputBinding.Of(Key.C), n, InputBinding.Of(GamepadButton.Y)],
            GameAction.Music => [InputBinding.Of(Key.M), n, InputBinding.Of(GamepadButton.Back)],
            GameAction.TouchControls => [InputBinding.Of(Key.F2), n, n],
            GameAction.Pause => [InputBinding.Of(Key.P), n, InputBinding.Of(GamepadButton.Start)],
            GameAction.Screenshot => [InputBinding.Of(Key.F12), n, n],
            _ => [n, n, n],
        };
    }

    public void ResetToDefaults()
    {
        for (int a = 0; a < (int)GameAction.Count; a++) SetRow((GameAction)a, Defaults((GameAction)a));
        Pending = null;
    }

    void SetRow(GameAction a, InputBinding[] row)
    {
        for (int s = 0; s < Slots; s++) table[(int)a, s] = row[s];
        Version++;
    }

    /// <summary>The action and slot that hold <paramref name="b"/>, other than the slot asked about.</summary>
    public (GameAction action, int slot)? Holder(InputBinding b, GameAction except, int exceptSlot)
    {
        if (b.IsNone) return null;
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
                if (table[a, s] == b && !(a == (int)except && s == exceptSlot)) return ((GameAction)a, s);
        return null;
    }

    /// <summary>Binds <paramref name="b"/> to a slot. A reserved key, or a control of the wrong column (a key
    /// in the gamepad's, a pad control in a key slot), is refused. A control another action already holds is
    /// not taken from it: the table stays as it was and the choice waits in <see cref="Pending"/> until
    /// <see cref="Resolve"/>. The same action's other slot simply gives it up.</summary>
    public AssignResult TryAssign(GameAction a, int slot, InputBinding b)
    {
        if (slot is < 0 or >= Slots || IsReserved(b) || (!b.IsNone && b.OnGamepad != (slot == PadSlot))) return AssignResult.Refused;
        Pending = null;
        var holder = Holder(b, a, slot);
        if (holder is { } h && h.action != a)
        {
            Pending = new BindingConflict(a, slot, b, h.action, h.slot);
            return AssignResult.Conflict;
        }
        if (holder is { } own) table[(int)a, own.slot] = InputBinding.None;
        table[(int)a, slot] = b;
        Version++;
        return AssignResult.Assigned;
    }

    /// <summary>Settles the pending conflict: with <paramref name="take"/> the control moves to the action
    /// that asked for it and the other loses it; otherwise nothing changes. The actions touched.</summary>
    public (GameAction, GameAction)? Resolve(bool take)
    {
        if (Pending is not { } c) return null;
        Pending = null;
        if (!take) return null;
        table[(int)c.Holder, c.HolderSlot] = InputBinding.None;
        table[(int)c.Action, c.Slot] = c.Binding;
        Version++;
        return (c.Action, c.Holder);
    }

    public void CancelPending() => Pending = null;

    // ---- Saved settings ---------------------------------------------------------------------

    public string Format(GameAction a)
    {
        var parts = new string[Slots];
        for (int s = 0; s < Slots; s++) parts[s] = table[(int)a, s].ToString();
        return string.Join(';', parts);
    }

    /// <summary>Reads every action's saved row; a missing one keeps its defaults, and so does one that cannot be
    /// read (wrong number of slots, an unknown control, a reserved key, a control in the wrong column, or one
    /// that another action already holds), with a warning naming it.</summary>
    public void Load(SavedSettings prefs, LogBook log)
    {
        ResetToDefaults();
        var saved = new InputBinding[(int)GameAction.Count][];
        for (int a = 0; a < (int)GameAction.Count; a++)
        {
            string key = KeyOf((GameAction)a);
            if (!prefs.HasKey(key)) continue;
            if (Parse(prefs.GetString(key, "\u0000")) is { } row) saved[a] = row;
            else log.Write(LogLevel.Warning, $"Settings: {key} cannot be read; that action keeps its default controls");
        }
        for (int a = 0; a < (int)GameAction.Count; a++) if (saved[a] != null) SetRow((GameAction)a, saved[a]);
        // Two actions on one control cannot both keep it: the later one of a clash goes back to its defaults
        // (and, should those clash too, to nothing).
        for (int a = 0; a < (int)GameAction.Count; a++)
            for (int s = 0; s < Slots; s++)
                if (Holder(table[a, s], (GameAction)a, s) is { } h && h.action != (GameAction)a && saved[a] != null)
                {
                    log.Write(LogLevel.Warning, $"Settings: {KeyOf((GameAction)a)} uses a control that {h.action} holds; it keeps its default controls");
                    SetRow((GameAction)a, Defaults((GameAction)a));
                    for (int t = 0; t < Slots; t++)
                        if (Holder(table[a, t], (GameAction)a, t) is { } again && again.action != (GameAction)a) { table[a, t] = InputBinding.None; Version++; }
                    break;
                }
    }

    static InputBinding[]? Parse(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != Slots) return null;
        var row = new InputBinding[Slots];
        for (int s = 0; s < Slots; s++)
        {
            if (!InputBinding.TryParse(parts[s], out var b) || IsReserved(b) || (!b.IsNone && b.OnGamepad != (s == PadSlot))) return null;
            row[s] = b;
        }
        return row;
    }

    public void Save(SavedSettings prefs, GameAction a) => prefs.SetString(KeyOf(a), Format(a));
}
