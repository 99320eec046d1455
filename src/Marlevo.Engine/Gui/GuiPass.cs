using System.Numerics;
using System.Text;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Gui;

/// <summary>The GUI of one runtime: the state GUI calls draw with (matrix, depth, enabled, colour, skin),
/// the pointer and keyboard input of the current pass, the interaction state (hot, active and focused
/// control) and the list of draw commands the last pass recorded.
///
/// Controls get ids in call order, so a screen that draws the same controls each pass keeps their ids.
/// A pointer press makes the control under it active (when several overlap, the one drawn on top);
/// a button fires when the pointer is released inside it while it is active. The keyboard moves a
/// focus between the controls (see the other half of this class, GuiPass.Keyboard.cs).</summary>
public sealed partial class GuiPass
{
    struct Pointer
    {
        public Vector2 position;   // GUI top-left screen pixels
        public bool present, held, down, up;
    }

    readonly List<GuiCommand> commands = new();
    // The characters of the texts given as characters this pass.
    char[] textChars = new char[2048];
    int textUsed;
    readonly StringBuilder typed = new();
    Pointer pointer;
    bool captured;
    int nextId, order;
    int pressCandidate, pressDepth, hotCandidate, hotDepth;
    Rect pressRect, activeRect;
    bool inPass;
    GuiSkin? skin;
    Matrix3x2 matrix = Matrix3x2.Identity, inverse = Matrix3x2.Identity;

    /// <summary>The commands of the last pass, sorted for drawing (higher depth first, then in call order).</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public IGuiTextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;
    public GuiSkin Skin { get => skin ??= GuiSkin.CreateDefault(); set => skin = value; }

    public Matrix3x2 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            if (!Matrix3x2.Invert(value, out inverse)) inverse = Matrix3x2.Identity;
        }
    }

    public int Depth { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Multiplies every tint and text colour drawn.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Control under the pointer in the last pass (0: none).</summary>
    public int HotControl { get; private set; }
    /// <summary>Control being pressed or dragged (0: none).</summary>
    public int ActiveControl { get; private set; }
    /// <summary>Pointer position of the current pass in GUI screen pixels (origin top left).</summary>
    public Vector2 PointerPosition => pointer.position;

    // ---- Input ------------------------------------------------------------------------------

    /// <summary>Takes this frame's pointer edges and typed text before the frame clears them. Frames run
    /// between two passes add up: a press in any of them counts, typed text is joined.</summary>
    public void CaptureInput(InputState input, int screenHeight)
    {
        Pointer p = pointer;
        if (!captured) { p.down = p.up = false; typed.Clear(); keys = default; }
        captured = true;

        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            p.present = true;
            p.position = new Vector2(t.Position.X, screenHeight - t.Position.Y);
            p.held = t.Pressed;
            p.down |= t.Began;
            p.up |= t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else if (input.MousePresent)
        {
            p.present = true;
            p.position = new Vector2(input.MousePosition.X, screenHeight - input.MousePosition.Y);
            p.held = input.GetMouseButton(0);
            p.down |= input.GetMouseButtonDown(0);
            p.up |= input.GetMouseButtonUp(0);
        }
        else
        {
            p.up |= p.held;
            p.present = p.held = false;
        }
        pointer = p;
        typed.Append(input.TypedText);
        CaptureKeys(input);
    }

    // ---- Pass -------------------------------------------------------------------------------

    public void Begin(InputState input, int screenWidth, int screenHeight)
    {
        if (!captured) CaptureInput(input, screenHeight);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        commands.Clear();
        textUsed = 0;
        nextId = 0;
        order = 0;
        pressCandidate = hotCandidate = 0;
        pressDepth = hotDepth = int.MaxValue;
        inPass = true;
        BeginFocus();
        ResetState(0);
    }

    /// <summary>Drawing state every behaviour starts its GUI callback with.</summary>
    public void ResetState(int depth)
    {
        Matrix = Matrix3x2.Identity;
        Depth = depth;
        Enabled = true;
        Color = Color.White;
    }

    public void End()
    {
        if (!inPass) return;
        inPass = false;
        HotControl = hotCandidate;
        if (pointer.down)
        {
            // A press goes to the control under the pointer, or to nothing.
            ActiveControl = pointer.held ? pressCandidate : 0;
            activeRect = pressRect;
        }
        else if (!pointer.held) ActiveControl = 0;
        EndFocus();

        commands.Sort(static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order));
        captured = false;
        pointer.down = pointer.up = false;
        typed.Clear();
        keys = default;
    }

    // ---- Geometry ---------------------------------------------------------------------------

    Vector2 Local(Vector2 screen) => Vector2.Transform(screen, inverse);
    bool PointerIn(Rect r) => pointer.present && r.Contains(Local(pointer.position));

    void Place(ref GuiCommand c, Rect r)
    {
        PlaceUnordered(ref c, r);
        c.Order = order++;
    }

    /// <summary>Screen placement, depth and enabled state of a command, without taking a place in the drawing order.</summary>
    void PlaceUnordered(ref GuiCommand c, Rect r)
    {
        var m = matrix;
        var p = Vector2.Transform(new Vector2(r.x, r.y), m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        c.GuiRect = r;
        c.Rect = new Rect(p.X, p.Y, r.width * sx, r.height * sy);
        float angle = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        c.Rotation = MathF.Abs(angle) < 1e-4f ? 0f : angle;
        c.Depth = Depth;
        c.Enabled = Enabled;
    }

    float UnitScale()
    {
        float sx = MathF.Sqrt(matrix.M11 * matrix.M11 + matrix.M12 * matrix.M12);
        float sy = MathF.Sqrt(matrix.M21 * matrix.M21 + matrix.M22 * matrix.M22);
        return 0.5f * (sx + sy);
    }

    float TextScale() => MathF.Sqrt(matrix.M21 * matrix.M21 + matrix.M22 * matrix.M22);

    Color Tint(Color c)
    {
        c *= Color;
        if (!Enabled) c.a *= 0.5f;
        return c;
    }

    // ---- Recording --------------------------------------------------------------------------

    public void DrawRect(Rect r, Texture2D? texture, Color tint, float outlineWidth, float radius, GuiControl control = GuiControl.Texture, int id = 0)
    {
        var c = new GuiCommand { Kind = GuiCommandKind.Rect, Control = control, ControlId = id };
        Place(ref c, r);
        float k = UnitScale();
        c.Color = Tint(tint);
        c.Texture = texture;
        c.Radius = MathF.Max(0, radius) * k;
        c.Outline = MathF.Max(0, outlineWidth) * k;
        commands.Add(c);
    }

    void DrawBackground(Rect r, GuiBackground bg, GuiControl control, int id)
    {
        if (!bg.Visible) return;
        if (bg.fill.a > 0) DrawRect(r, bg.texture, bg.fill, 0, bg.radius, control, id);
        if (bg.outlineWidth > 0 && bg.outline.a > 0) DrawRect(r, null, bg.outline, bg.outlineWidth, bg.radius, control, id);
    }

    void DrawText(Rect r, string text, GuiStyle style, Color color, GuiControl control, int id)
    {
        if (text.Length == 0) return;
        var c = TextCommand(r, style, color, control, id);
        c.Text = text;
        commands.Add(c);
    }

    /// <summary>A text given as characters: they are copied into the pass's own buffer (made once, grown only for
    /// a pass with more text than any before), so that the caller needs no string.</summary>
    void DrawText(Rect r, ReadOnlySpan<char> text, GuiStyle style, Color color, GuiControl control, int id)
    {
        if (text.Length == 0) return;
        if (textUsed + text.Length > textChars.Length)
        {
            // The commands recorded so far keep the old buffer.
            textChars = new char[Math.Max(2 * textChars.Length, text.Length)];
            textUsed = 0;
        }
        text.CopyTo(textChars.AsSpan(textUsed));
        var c = TextCommand(r, style, color, control, id);
        c.SetChars(textChars, textUsed, text.Length);
        textUsed += text.Length;
        commands.Add(c);
    }

    GuiCommand TextCommand(Rect r, GuiStyle style, Color color, GuiControl control, int id)
    {
        var c = new GuiCommand { Kind = GuiCommandKind.Text, Control = control, ControlId = id };
        Place(ref c, r.Inset(style.padding.left, style.padding.right, style.padding.top, style.padding.bottom));
        c.GuiRect = r;
        c.Style = style;
        c.Font = style.font ?? Skin.font;
        c.FontSize = FontSize(style) * TextScale();
        c.Bold = style.bold;
        c.Alignment = style.alignment;
        c.WordWrap = style.wordWrap;
        c.RichText = style.richText;
        c.Color = Tint(color);
        return c;
    }

    float FontSize(GuiStyle style) => style.fontSize > 0 ? style.fontSize : Skin.defaultFontSize;

    public Vector2 CalcSize(GuiStyle style, string text)
    {
        var s = TextMeasurer.Measure(text, style.font ?? Skin.font, FontSize(style), style.bold);
        return s + new Vector2(style.padding.left + style.padding.right, style.padding.top + style.padding.bottom);
    }

    GuiStyleState StateOf(GuiStyle style, bool hover, bool pressed, bool focused)
    {
        if (!Enabled) return style.disabled;
        if (pressed) return style.active;
        if (focused) return style.focused;
        return hover ? style.hover : style.normal;
    }

    // ---- Controls ---------------------------------------------------------------------------

    public void Label(Rect r, string text, GuiStyle style, GuiControl control = GuiControl.Label)
    {
        var st = Enabled ? style.normal : style.disabled;
        DrawBackground(r, st.background, control, 0);
        DrawText(r, text, style, st.textColor, control, 0);
    }

    /// <summary>A label whose text is given as characters (a reading formatted into a buffer), drawn as the
    /// same text given as a string would be.</summary>
    public void Label(Rect r, ReadOnlySpan<char> text, GuiStyle style, GuiControl control = GuiControl.Label)
    {
        var st = Enabled ? style.normal : style.disabled;
        DrawBackground(r, st.background, control, 0);
        DrawText(r, text, style, st.textColor, control, 0);
    }

    /// <summary>Marks the control as under the pointer, and as the one a press this pass went to
    /// when it is drawn on top of the earlier candidates.</summary>
    bool Track(int id, Rect r)
    {
        if (!Enabled || !PointerIn(r)) return false;
        if (Depth <= hotDepth) { hotCandidate = id; hotDepth = Depth; }
        if (pointer.down && Depth <= pressDepth) { pressCandidate = id; pressDepth = Depth; pressRect = r; }
        return true;
    }

    /// <summary>Buttons pressed since the runtime started (what a click sound listens for).</summary>
    public int ButtonPresses { get; private set; }

    public bool Button(Rect r, string text, GuiStyle style)
    {
        int id = ++nextId;
        bool inside = Track(id, r);
        bool clicked = false;
        if (inside)
        {
            // A press that began on this button in an earlier pass and ends inside it. The rectangle must
            // match too, so that a screen that changed under the pointer cannot fire another button.
            if (pointer.up && ActiveControl == id && activeRect == r) clicked = true;
            // Press and release both fell between two passes.
            else if (pointer.down && pointer.up && !pointer.held) clicked = true;
        }
        // Enter or Space press the button whose focus the player can see.
        if (TakeFocus(id, GuiControl.Button, r, style.normal.background.radius) && showFocus && (keys.enter || keys.space))
            clicked = true;
        bool pressed = inside && pointer.held && ((ActiveControl == id && activeRect == r) || pointer.down);
        var st = StateOf(style, inside, pressed, false);
        DrawBackground(r, st.background, GuiControl.Button, id);
        DrawText(r, text, style, st.textColor, GuiControl.Button, id);
        if (clicked) ButtonPresses++;
        return clicked;
    }

    public string TextField(Rect r, string text, int maxLength, GuiStyle style)
    {
        int id = ++nextId;
        text ??= "";
        bool inside = Track(id, r);
        bool focused = TakeFocus(id, GuiControl.TextField, r, style.normal.background.radius);
        text = focused ? GuiTextEdit.Apply(text, keys.backspaces, typed, maxLength) : GuiTextEdit.Clamp(text, maxLength);

        var st = StateOf(style, inside, false, focused);
        DrawBackground(r, st.background, GuiControl.TextField, id);
        DrawText(r, text, style, st.textColor, GuiControl.TextField, id);
        if (focused)
        {
            // Caret after the text, as tall as a line.
            var content = r.Inset(style.padding.left, style.padding.right, style.padding.top, style.padding.bottom);
            float size = FontSize(style);
            float w = MathF.Min(TextMeasurer.Measure(text, style.font ?? Skin.font, size, style.bold).X, content.width - 2);
            float y = content.y + (content.height - size * 1.15f) * 0.5f;
            DrawRect(new Rect(content.x + w + 1, y, 2, size * 1.15f), null, st.textColor, 0, 0, GuiControl.TextField, id);
        }
        return text;
    }

    /// <param name="keyboardStep">How far one press of an arrow key moves the value; 0 or less: one whole
    /// unit when both ends are whole numbers, else a hundredth of the range.</param>
    public float HorizontalSlider(Rect r, float value, float min, float max, GuiStyle slider, GuiStyle thumb, float keyboardStep = 0)
    {
        int id = ++nextId;
        bool inside = Track(id, r);
        bool focused = TakeFocus(id, GuiControl.Slider, r, thumb.normal.background.radius);
        float thumbW = thumb.fixedWidth > 0 ? MathF.Min(thumb.fixedWidth, r.width) : MathF.Min(r.height, r.width);
        float thumbH = thumb.fixedHeight > 0 ? thumb.fixedHeight : r.height;
        float travel = MathF.Max(r.width - thumbW, 1e-3f);
        bool dragging = Enabled && pointer.held && (ActiveControl == id || (inside && pointer.down));
        if (dragging)
        {
            float lx = Local(pointer.position).X;
            float t = Math.Clamp((lx - r.x - thumbW * 0.5f) / travel, 0f, 1f);
            value = min + (max - min) * t;
        }
        else if (focused) value = SliderKeys(value, min, max, keyboardStep);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        value = Math.Clamp(value, lo, hi);
        float f = max == min ? 0f : (value - min) / (max - min);

        var st = StateOf(slider, inside, dragging, focused && showFocus);
        float trackH = slider.fixedHeight > 0 ? MathF.Min(slider.fixedHeight, r.height) : r.height;
        var track = new Rect(r.x, r.y + (r.height - trackH) * 0.5f, r.width, trackH);
        DrawBackground(track, st.background, GuiControl.Slider, id);
        float tx = r.x + travel * f;
        if (st.textColor.a > 0 && tx + thumbW * 0.5f > r.x)
            DrawRect(track with { width = tx + thumbW * 0.5f - r.x }, null, st.textColor, 0, st.background.radius, GuiControl.Slider, id);
        var ts = StateOf(thumb, inside, dragging, focused && showFocus);
        DrawBackground(new Rect(tx, r.y + (r.height - thumbH) * 0.5f, thumbW, thumbH), ts.background, GuiControl.Slider, id);
        return value;
    }
}
