namespace Marlevo.Engine.Gui;

// The keyboard half of the GUI: a focus that moves between the controls of a pass.
//
// Buttons, text fields and sliders can take the focus, in the order they are drawn (call order, which is
// top to bottom and left to right on every screen of the game). Tab and Down/Right move it to the next
// enabled control, Shift+Tab and Up/Left to the previous one, wrapping round at the ends; disabled
// controls are skipped. A focused slider takes Left/Right for itself (Up/Down and Tab still move on), and
// a focused text field lets every arrow and Tab move on (Enter too, as "done"). Enter, keypad Enter or
// Space press the focused button. The focus ring is drawn only once the keyboard has been used, so a
// mouse player never sees one; a press of the pointer moves the focus to the control under it (or
// clears it) and hides the ring again until the next key.
//
// The focus is kept from pass to pass by the control's id and rectangle. When the set of controls
// changes (another count or another kind at some place: a new screen), the focus goes to the first
// enabled control if the player is steering by keyboard and is dropped otherwise. When the focused
// control becomes disabled, the focus moves on to the next enabled one.
//
// The arrow keys are also flight keys. Navigation only happens in a pass that drew focusable controls,
// which is only ever a stage screen between flights, so a pilot's arrows never move a focus and a menu
// never steers the plane. A gamepad's d-pad, A and B work as the arrows, Enter and Esc.
public sealed partial class GuiPass
{
    /// <summary>The keys the GUI reads, gathered over the frames between two passes. Counts include the
    /// system's auto-repeat of held keys.</summary>
    struct Keys
    {
        public int tab, shiftTab, up, down, left, right, backspaces;
        public bool enter, space, escape, home, end, shift;
    }

    readonly struct Focusable(int id, GuiControl kind, bool enabled, Rect rect, GuiCommand ring)
    {
        public readonly int id = id;
        public readonly GuiControl kind = kind;
        public readonly bool enabled = enabled;
        public readonly Rect rect = rect;
        public readonly GuiCommand ring = ring;
    }

    readonly List<Focusable> focusables = new();
    readonly List<GuiControl> previousKinds = new();
    Keys keys;
    int focusId;
    Rect focusRect;
    // False while the focus was set by id from outside and its rectangle is not known yet.
    bool focusRectKnown;
    bool showFocus;
    bool cancelTaken;
    // Kind of the control that found itself focused during this pass (None when none did).
    GuiControl? focusedThisPass;

    /// <summary>The control with the keyboard focus (0: none): the text field that takes typed text, the
    /// button that Enter presses, the slider that the arrows move. Setting it focuses the control with that id.</summary>
    public int KeyboardControl
    {
        get => focusId;
        set { focusId = value; focusRectKnown = false; }
    }

    /// <summary>True while the player steers the GUI by keyboard and the focused control shows its ring.</summary>
    public bool FocusVisible => showFocus && focusId != 0;

    /// <summary>True once per pass when Esc went down since the last pass: the first caller while the GUI
    /// is enabled takes it, later callers get false. Screens bind their way back (back to the hangar) to it.</summary>
    public bool CancelPressed()
    {
        if (!Enabled || !keys.escape || cancelTaken) return false;
        cancelTaken = true;
        return true;
    }

    void CaptureKeys(InputState input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDownOrRepeat(Key.Tab)) { if (shift) keys.shiftTab++; else keys.tab++; }
        if (input.GetKeyDownOrRepeat(Key.Up)) keys.up++;
        if (input.GetKeyDownOrRepeat(Key.Down)) keys.down++;
        if (input.GetKeyDownOrRepeat(Key.Left)) keys.left++;
        if (input.GetKeyDownOrRepeat(Key.Right)) keys.right++;
        if (input.GetKeyDownOrRepeat(Key.Backspace)) keys.backspaces++;
        keys.shift |= shift;
        keys.enter |= input.GetKeyDown(Key.Enter);
        keys.space |= input.GetKeyDown(Key.Space);
        keys.escape |= input.GetKeyDown(Key.Escape);
        keys.home |= input.GetKeyDown(Key.Home);
        keys.end |= input.GetKeyDown(Key.End);
        // A gamepad drives the same focus: the d-pad moves it, A presses, B goes back.
        if (input.GetGamepadButtonDown(GamepadButton.DpadUp)) keys.up++;
        if (input.GetGamepadButtonDown(GamepadButton.DpadDown)) keys.down++;
        if (input.GetGamepadButtonDown(GamepadButton.DpadLeft)) keys.left++;
        if (input.GetGamepadButtonDown(GamepadButton.DpadRight)) keys.right++;
        keys.enter |= input.GetGamepadButtonDown(GamepadButton.A);
        keys.escape |= input.GetGamepadButtonDown(GamepadButton.B);
    }

    void BeginFocus()
    {
        focusables.Clear();
        focusedThisPass = null;
        cancelTaken = false;
    }

    /// <summary>Registers a focusable control of this pass; true when it has the focus.</summary>
    bool TakeFocus(int id, GuiControl kind, Rect r, float radius)
    {
        // The ring is placed now, under the matrix the control is drawn with, and recorded at the end of
        // the pass if this control ends up focused.
        float gap = Skin.focusRingGap, k = UnitScale();
        var ring = new GuiCommand { Kind = GuiCommandKind.FocusRing, Control = kind, ControlId = id };
        PlaceUnordered(ref ring, new Rect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap));
        ring.Color = Skin.focusRingColor * Color;
        ring.Radius = (MathF.Max(0, radius) + gap) * k;
        ring.Outline = MathF.Max(0.5f, Skin.focusRingWidth) * k;
        focusables.Add(new Focusable(id, kind, Enabled, r, ring));

        bool focused = Enabled && id == focusId && (!focusRectKnown || focusRect == r);
        if (focused) focusedThisPass = kind;
        return focused;
    }

    /// <summary>Arrow keys on the focused slider: one step per press (Shift: a tenth of the range), Home and
    /// End to the ends. The value lands on the step grid counted from <paramref name="min"/>.</summary>
    float SliderKeys(float value, float min, float max, float keyboardStep)
    {
        float span = max - min;
        if (span == 0) return value;
        float dir = MathF.Sign(span), length = MathF.Abs(span);
        if (keys.home) value = min;
        if (keys.end) value = max;
        int presses = keys.right - keys.left;
        if (presses == 0) return value;

        float step = keyboardStep > 0 ? keyboardStep
            : IsWhole(min) && IsWhole(max) ? 1f : length / 100f;
        float stepsPerPress = keys.shift ? MathF.Max(1, MathF.Round(length / 10f / step)) : 1;
        float at = MathF.Round((value - min) * dir / step) + presses * stepsPerPress;
        float lastStep = MathF.Floor(length / step + 1e-4f);
        at = Math.Clamp(at, 0, lastStep);
        // A range that is not a whole number of steps still reaches its far end.
        return presses > 0 && at >= lastStep ? max : min + at * step * dir;
    }

    static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-4f;

    void EndFocus()
    {
        // A pointer press moves the focus to the control under it (or clears it) and hides the ring.
        if (pointer.down)
        {
            int pressed = IndexOf(pressCandidate);
            SetFocus(pressed);
            showFocus = false;
        }
        else KeepFocus();
        if (focusables.Count > 0) Navigate();

        if (showFocus && IndexOf(focusId) is int at and >= 0 && focusables[at].enabled)
        {
            var ring = focusables[at].ring;
            ring.Order = order++;
            commands.Add(ring);
        }

        previousKinds.Clear();
        foreach (var f in focusables) previousKinds.Add(f.kind);
    }

    void KeepFocus()
    {
        int at = IndexOf(focusId);
        bool sameControls = focusables.Count == previousKinds.Count;
        for (int i = 0; sameControls && i < focusables.Count; i++) sameControls = focusables[i].kind == previousKinds[i];

        // The focused control is still there: the same rectangle (or focused by id from outside), or the
        // same set of controls laid out anew (a resized window). Disabled meanwhile: on to the next one;
        // with every control disabled (a screen greyed for a moment) the focus waits where it is, unringed.
        if (at >= 0 && (sameControls || !focusRectKnown || focusables[at].rect == focusRect))
        {
            int next = focusables[at].enabled ? at : NextEnabled(at, 1);
            SetFocus(next >= 0 ? next : at);
        }
        // Another screen: a keyboard player starts again at its first control.
        else if (!sameControls) SetFocus(showFocus ? NextEnabled(-1, 1) : -1);
        else SetFocus(-1);
    }

    void Navigate()
    {
        int at = IndexOf(focusId);
        bool slider = focusedThisPass == GuiControl.Slider;
        int move = keys.tab - keys.shiftTab + keys.down - keys.up;
        if (!slider) move += keys.right - keys.left;
        if (focusedThisPass == GuiControl.TextField && keys.enter) move++;

        bool keyboard = move != 0 || keys.tab + keys.shiftTab + keys.up + keys.down + keys.left + keys.right > 0
            || keys.enter || (keys.space && focusedThisPass != GuiControl.TextField) || (slider && (keys.home || keys.end));
        if (!keyboard) return;

        // With every control disabled nothing can take the focus, and it stays where it was.
        if (move != 0)
        {
            int to = at;
            for (int i = 0; i < Math.Abs(move); i++) to = NextEnabled(to, Math.Sign(move));
            if (to >= 0) SetFocus(to);
        }
        // The first Enter or Space only shows where the focus is (the first control when there is none).
        else if ((at < 0 || !focusables[at].enabled) && NextEnabled(-1, 1) is int first and >= 0) SetFocus(first);
        showFocus = true;
    }

    /// <summary>The next enabled control after <paramref name="from"/> in direction <paramref name="dir"/>,
    /// wrapping round; from −1, the first (or, going back, the last). −1 when every control is disabled.</summary>
    int NextEnabled(int from, int dir)
    {
        int n = focusables.Count;
        int start = from >= 0 ? from : dir > 0 ? -1 : n;
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + dir * k) % n + n) % n;
            if (focusables[i].enabled) return i;
        }
        return -1;
    }

    int IndexOf(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < focusables.Count; i++) if (focusables[i].id == id) return i;
        return -1;
    }

    void SetFocus(int index)
    {
        if (index < 0) { focusId = 0; focusRectKnown = false; return; }
        focusId = focusables[index].id;
        focusRect = focusables[index].rect;
        focusRectKnown = true;
    }
}
