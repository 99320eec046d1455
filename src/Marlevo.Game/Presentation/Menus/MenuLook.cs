/*
 * Holds the text styles that the menu pages draw with, and paints the panel and the dimming behind
 * them. GameMenus creates one instance on its first OnGui pass and keeps it, so the styles are
 * shared and a change to one lasts into later passes. Panel and Dim are static and need no
 * instance; their sizes are in GUI units, which GameMenus scales to pixels through Gui.matrix.
 */
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Presentation.Hud;

namespace Marlevo.Presentation.Menus;

/// <summary>The menus' styles and panels, in the look of the stage screens: the overlay font, a dark rounded
/// panel with a light rim, centred titles and the skin's buttons.</summary>
public sealed class MenuLook
{
    static readonly Color PanelFill = new(0.05f, 0.08f, 0.12f, 0.92f);
    static readonly Color PanelRim = new(1f, 1f, 1f, 0.4f);
    /// <summary>
    /// At alpha 0.55, ordinary blending leaves 45% of the scene showing through.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.55f);
    public static readonly Color Accent = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color Warning = new(1f, 0.55f, 0.35f, 1f);

    public MenuLook()
    {
        // Order matters below: Label must exist before the styles built from it, and Heading and
        // Title before HeadingLeft and BigTitle.
        var font = FlightHUD.HudFont;
        Label = new GuiStyle(Gui.skin.label) { font = font, fontSize = 18, alignment = TextAnchor.MiddleLeft };
        Label.normal.textColor = Color.White;
        Small = new GuiStyle(Label) { fontSize = 15, alignment = TextAnchor.MiddleCenter, wordWrap = true };
        Value = new GuiStyle(Label) { alignment = TextAnchor.MiddleRight };
        Heading = new GuiStyle(Label) { fontSize = 16, bold = true, alignment = TextAnchor.MiddleCenter };
        Heading.normal.textColor = Accent;
        // Built after Heading has its accent colour, so it starts from that colour.
        HeadingLeft = new GuiStyle(Heading) { alignment = TextAnchor.MiddleLeft };
        Title = new GuiStyle(Label) { fontSize = 32, bold = true, alignment = TextAnchor.MiddleCenter };
        BigTitle = new GuiStyle(Title) { fontSize = 64 };
        BigTitle.normal.textColor = Accent;
        Subtitle = new GuiStyle(Label) { fontSize = 20, alignment = TextAnchor.MiddleCenter };
        Text = new GuiStyle(Label) { fontSize = 18, alignment = TextAnchor.MiddleCenter, wordWrap = true };
        Button = new GuiStyle(Gui.skin.button) { font = font, fontSize = 20 };
        Cell = new GuiStyle(Gui.skin.button) { font = font, fontSize = 15 };
        Row = new GuiStyle(Label) { fontSize = 16 };
        Field = new GuiStyle(Gui.skin.textField) { font = font, fontSize = 20 };
    }

    public GuiStyle Label { get; }
    /// <summary>
    /// The screenshot notice recolours this style while it draws, then puts the old colour back.
    /// </summary>
    public GuiStyle Small { get; }
    public GuiStyle Value { get; }
    public GuiStyle Heading { get; }
    public GuiStyle HeadingLeft { get; }
    public GuiStyle Title { get; }
    public GuiStyle BigTitle { get; }
    public GuiStyle Subtitle { get; }
    public GuiStyle Text { get; }
    public GuiStyle Button { get; }
    public GuiStyle Cell { get; }
    public GuiStyle Row { get; }
    public GuiStyle Field { get; }

    /// <summary>Draws a dark rounded panel of pw × ph centred on the w × h area and returns its rectangle.</summary>
    public static Rect Panel(float w, float h, float pw, float ph)
    {
        // A 400 × 300 panel on 1280 × 720 lands at (440, 210); one larger than the area gets a
        // negative corner and overhangs both sides equally.
        var p = new Rect((w - pw) / 2, (h - ph) / 2, pw, ph);
        Gui.DrawTexture(p, Texture2D.White, PanelFill, 0, 14);
        // Drawn after the fill so the rim stays on top, with the same 14 so their corners match.
        Gui.DrawTexture(p, Texture2D.White, PanelRim, 2, 14);
        return p;
    }

    /// <summary>Dims what is behind a menu.</summary>
    public static void Dim(float w, float h) => Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, Backdrop);
}
