namespace Marlevo.Engine.Gui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a style draws behind its content: a fill (optionally a texture) with rounded corners and an outline.</summary>
public record struct GuiBackground(Color fill, float radius = 0, Color outline = default, float outlineWidth = 0, Rendering.Texture2D? texture = null)
{
    public static readonly GuiBackground None = new(Color.Clear);
    public readonly bool Visible => fill.a > 0 || (outlineWidth > 0 && outline.a > 0);
}

/// <summary>The look of a style in one state (normal, hovered, pressed, focused, disabled).</summary>
public sealed class GuiStyleState
{
    public Color textColor = Color.White;
    public GuiBackground background = GuiBackground.None;

    public GuiStyleState() { }
    public GuiStyleState(GuiStyleState other) { textColor = other.textColor; background = other.background; }
}

/// <summary>Margins inside a control's rectangle, in GUI units.</summary>
public record struct GuiPadding(float left, float right, float top, float bottom)
{
    public static GuiPadding All(float v) => new(v, v, v, v);
}

/// <summary>How a control draws its text and background. Copy a skin style with the copy constructor and change the copy.</summary>
public sealed class GuiStyle
{
    public string name = "";
    /// <summary>Null: the skin's font, and without one the host's built-in font.</summary>
    public Font? font;
    /// <summary>Text size in GUI units; 0 uses the skin's default size.</summary>
    public float fontSize;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    /// <summary>Allows &lt;b&gt; and &lt;color=#rrggbb&gt; tags in the text.</summary>
    public bool richText;
    public GuiPadding padding;
    /// <summary>Fixed size of the element (a slider's thumb); 0 = the size of the rectangle given.</summary>
    public float fixedWidth, fixedHeight;
    public GuiStyleState normal = new(), hover = new(), active = new(), focused = new(), disabled = new();

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        bold = other.bold;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        padding = other.padding;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        normal = new(other.normal);
        hover = new(other.hover);
        active = new(other.active);
        focused = new(other.focused);
        disabled = new(other.disabled);
    }

    /// <summary>Shortcut for the normal state's text colour.</summary>
    public Color textColor { get => normal.textColor; set => normal.textColor = value; }

    /// <summary>A style that draws text only, white, upper left.</summary>
    public static GuiStyle None => new() { name = "none" };

    /// <summary>Size of <paramref name="text"/> in this style, in GUI units, padding included.</summary>
    public System.Numerics.Vector2 CalcSize(string text) => Gui.CalcSize(this, text);
}
