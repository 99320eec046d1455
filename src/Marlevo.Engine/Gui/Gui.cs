using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Gui;

/// <summary>Immediate-mode GUI of the running game. Call from <see cref="Behaviour.OnGui"/>: each call
/// records draw commands (in screen pixels, through <see cref="matrix"/>) and interactive controls answer
/// the pointer and keyboard of this pass. Rectangles are in GUI units, origin top left, y down.
///
/// The keyboard: Tab / Shift+Tab and the arrows move a focus between the enabled buttons, text fields and
/// sliders in the order they are drawn (Up/Left back, Down/Right on); Enter, keypad Enter or Space press
/// the focused button; a focused slider moves by one step with Left/Right (Shift: a tenth of the range,
/// Home/End: to its ends); a focused text field takes typed text and Backspace, and Enter, Tab or an arrow
/// leave it. The focused control gets a ring once the keyboard has been used. Esc is offered to the screen
/// through <see cref="CancelPressed"/>.</summary>
public static class Gui
{
    static GuiPass P => Runtime.Current.Gui;

    /// <summary>Maps GUI units to screen pixels. Use scales and rotations (no shear).</summary>
    public static Matrix3x2 matrix { get => P.Matrix; set => P.Matrix = value; }
    /// <summary>Drawing depth: lower depths draw on top. Each GUI callback starts at its behaviour's GuiDepth.</summary>
    public static int depth { get => P.Depth; set => P.Depth = value; }
    /// <summary>When false, controls draw greyed and ignore the pointer and keyboard.</summary>
    public static bool enabled { get => P.Enabled; set => P.Enabled = value; }
    /// <summary>Multiplies every colour drawn.</summary>
    public static Color color { get => P.Color; set => P.Color = value; }
    public static GuiSkin skin { get => P.Skin; set => P.Skin = value; }
    public static int hotControl => P.HotControl;
    public static int activeControl => P.ActiveControl;
    /// <summary>The control with the keyboard focus (0: none); set it to focus a control by id.</summary>
    public static int keyboardControl { get => P.KeyboardControl; set => P.KeyboardControl = value; }

    /// <summary>True once per GUI pass when Esc was pressed since the last one, and only for the first caller
    /// (later calls in the same pass return false); false while <see cref="enabled"/> is off. Bind a screen's
    /// way back to it: <c>if (Gui.Button(r, back) || Gui.CancelPressed()) BackToHangar();</c></summary>
    public static bool CancelPressed() => P.CancelPressed();

    /// <summary>Rotates what follows by <paramref name="angle"/> degrees (clockwise on screen) about a point given in current GUI units.</summary>
    public static void RotateAroundPivot(float angle, Vector2 pivot) =>
        P.Matrix = Matrix3x2.CreateRotation(angle * (MathF.PI / 180f), pivot) * P.Matrix;

    /// <summary>Scales what follows about a point given in current GUI units.</summary>
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) =>
        P.Matrix = Matrix3x2.CreateScale(scale, pivot) * P.Matrix;

    public static void Label(Rect r, string text) => P.Label(r, text, skin.label);
    public static void Label(Rect r, string text, GuiStyle style) => P.Label(r, text, style);
    public static void Box(Rect r, string text) => P.Label(r, text, skin.box, GuiControl.Box);
    public static void Box(Rect r, string text, GuiStyle style) => P.Label(r, text, style, GuiControl.Box);
    /// <summary>A label from characters (copied at once, so the span may be reused).</summary>
    public static void Label(Rect r, ReadOnlySpan<char> text, GuiStyle style) => P.Label(r, text, style);
    /// <summary>A box from characters (copied at once, so the span may be reused).</summary>
    public static void Box(Rect r, ReadOnlySpan<char> text, GuiStyle style) => P.Label(r, text, style, GuiControl.Box);
    public static bool Button(Rect r, string text) => P.Button(r, text, skin.button);
    public static bool Button(Rect r, string text, GuiStyle style) => P.Button(r, text, style);
    /// <summary>An editable line of text of at most <paramref name="maxLength"/> characters (−1: no limit); returns the new text.</summary>
    public static string TextField(Rect r, string text, int maxLength = -1) => P.TextField(r, text, maxLength, skin.textField);
    public static string TextField(Rect r, string text, int maxLength, GuiStyle style) => P.TextField(r, text, maxLength, style);
    /// <summary>Returns the new value, dragged between <paramref name="min"/> and <paramref name="max"/>. While
    /// focused, an arrow key moves it by one whole unit when both ends are whole numbers, else by a hundredth
    /// of the range.</summary>
    public static float HorizontalSlider(Rect r, float value, float min, float max) =>
        P.HorizontalSlider(r, value, min, max, skin.horizontalSlider, skin.horizontalSliderThumb);
    /// <summary>As above, with the value an arrow key press moves it by.</summary>
    public static float HorizontalSlider(Rect r, float value, float min, float max, float keyboardStep) =>
        P.HorizontalSlider(r, value, min, max, skin.horizontalSlider, skin.horizontalSliderThumb, keyboardStep);
    public static float HorizontalSlider(Rect r, float value, float min, float max, GuiStyle slider, GuiStyle thumb) =>
        P.HorizontalSlider(r, value, min, max, slider, thumb);

    public static void DrawTexture(Rect r, Texture2D? texture) => P.DrawRect(r, texture, Color.White, 0, 0);

    /// <summary>Draws <paramref name="texture"/> (plain white when null) tinted; with <paramref name="borderWidth"/> above 0
    /// only an outline of that width is drawn. Corners are rounded by <paramref name="borderRadius"/> GUI units.</summary>
    public static void DrawTexture(Rect r, Texture2D? texture, Color tint, float borderWidth = 0, float borderRadius = 0) =>
        P.DrawRect(r, texture, tint, borderWidth, borderRadius);

    /// <summary>Size of a text in a style, in GUI units.</summary>
    public static Vector2 CalcSize(GuiStyle style, string text) => P.CalcSize(style, text);
}
