namespace Marlevo.Engine.Gui;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle (a texture, or plain white when <see cref="GuiCommand.Texture"/> is null),
    /// or only its outline when <see cref="GuiCommand.Outline"/> is above 0; corners rounded by <see cref="GuiCommand.Radius"/>.</summary>
    Rect,
    /// <summary><see cref="GuiCommand.Text"/> laid out in <see cref="GuiCommand.Rect"/> (the control's rectangle less the style's padding).</summary>
    Text,
    /// <summary>The keyboard focus around a control: an outline <see cref="GuiCommand.Outline"/> pixels wide with
    /// corners rounded by <see cref="GuiCommand.Radius"/>, lying just outside the control's rectangle.</summary>
    FocusRing,
}

/// <summary>The GUI call that recorded a command.</summary>
public enum GuiControl { Texture, Label, Box, Button, TextField, Slider }

/// <summary>One thing to draw, in screen pixels with the origin at the top left. <see cref="Rect"/> is the
/// rectangle before rotation; the drawing is turned by <see cref="Rotation"/> degrees (clockwise on screen)
/// about the rectangle's top-left corner.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    public GuiControl Control;
    /// <summary>Id of the interactive control that recorded it; 0 for labels, boxes and textures.</summary>
    public int ControlId;
    /// <summary>False when recorded with <see cref="Gui.enabled"/> off (drawn greyed, cannot be pressed).</summary>
    public bool Enabled;
    public Rect Rect;
    public float Rotation;
    /// <summary>The rectangle as the caller gave it, in GUI units (before the matrix; for a text, before the style's padding).</summary>
    public Rect GuiRect;
    public int Depth;
    /// <summary>Order of recording within the pass; ties of depth are drawn in this order.</summary>
    public int Order;
    /// <summary>Tint of a rectangle or colour of a text.</summary>
    public Color Color;
    public Rendering.Texture2D? Texture;
    /// <summary>Corner radius in pixels.</summary>
    public float Radius;
    /// <summary>Outline width in pixels; 0 fills the rectangle.</summary>
    public float Outline;
    string? text;
    char[]? chars;
    int charStart, charLength;

    /// <summary>The text: the string the caller gave, or one made from the characters the pass kept for it (for
    /// tests and tools; drawing reads <see cref="Chars"/>, which makes nothing).</summary>
    public string? Text
    {
        readonly get => text ?? (chars != null ? new string(chars, charStart, charLength) : null);
        set
        {
            text = value;
            chars = null;
            charStart = charLength = 0;
        }
    }

    /// <summary>The characters of the text, whether given as a string or as characters.</summary>
    public readonly ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars != null ? chars.AsSpan(charStart, charLength) : default;

    /// <summary>Sets the text to <paramref name="length"/> characters of <paramref name="buffer"/> from
    /// <paramref name="start"/>, which must stay unchanged while the command is used.</summary>
    public void SetChars(char[] buffer, int start, int length)
    {
        text = null;
        chars = buffer;
        charStart = start;
        charLength = length;
    }
    public GuiStyle? Style;
    public Font? Font;
    /// <summary>Text height in pixels (the style's size times the matrix scale).</summary>
    public float FontSize;
    public bool Bold;
    public TextAnchor Alignment;
    public bool WordWrap;
    public bool RichText;

    public override readonly string ToString() => Kind == GuiCommandKind.Text
        ? $"{Control} text '{Text}' at {Rect}"
        : $"{Control} rect {Rect} colour {Color}";
}

/// <summary>Measures text as the host will draw it.</summary>
public interface IGuiTextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> (lines separated by '\n') at <paramref name="fontSize"/> units.</summary>
    System.Numerics.Vector2 Measure(string text, Font? font, float fontSize, bool bold);
}

/// <summary>A deterministic stand-in for headless runs: every glyph 0.55 of the size wide
/// (0.6 bold), lines 1.2 of the size apart.</summary>
public sealed class ApproximateTextMeasurer : IGuiTextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public System.Numerics.Vector2 Measure(string text, Font? font, float fontSize, bool bold)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (!char.IsLowSurrogate(c)) run++;
            if (run > longest) longest = run;
        }
        return new(longest * fontSize * (bold ? 0.6f : 0.55f), lines * fontSize * 1.2f);
    }
}
