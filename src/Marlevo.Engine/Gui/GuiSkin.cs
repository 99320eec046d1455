/*
 * Holds one style per kind of control, plus the font, text size and focus ring they share.
 * CreateDefault starts from a blank skin, replaces its styles one after another and returns it.
 * For boxes, buttons and text fields it loops over States to give the five states one text colour,
 * then overrides the disabled one, so the loop has to come first. Nothing is cached: each call
 * builds new style objects, and changing one skin's styles leaves another's alone.
 */
namespace Marlevo.Engine.Gui;

/// <summary>The styles controls use when none is given. <see cref="CreateDefault"/> builds the game's default look:
/// dark translucent panels, rounded blue buttons that brighten under the pointer and darken while pressed,
/// and grey disabled controls.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// CreateDefault leaves this null, so a style without its own font falls through to the host's
    /// built-in one.
    /// </summary>
    public Font? font;
    /// <summary>Text size used by styles whose <see cref="GuiStyle.fontSize"/> is 0.</summary>
    public float defaultFontSize = 16;
    /// <summary>
    /// A skin made with plain new has blank styles here: white text, no background and no padding.
    /// </summary>
    public GuiStyle label = new(), box = new(), button = new(), textField = new(),
        horizontalSlider = new(), horizontalSliderThumb = new();
    /// <summary>The ring around the control that has the keyboard focus: its colour, its line width and
    /// its gap outside the control, both in GUI units. Warm against the blue buttons and the dark panels.</summary>
    public Color focusRingColor = new(1f, 0.82f, 0.3f, 1f);
    public float focusRingWidth = 2.5f, focusRingGap = 3f;

    public static GuiSkin CreateDefault()
    {
        var text = new Color(0.93f, 0.95f, 0.97f, 1f);
        var greyText = new Color(0.62f, 0.64f, 0.67f, 0.85f);
        var rim = new Color(1f, 1f, 1f, 0.28f);
        var skin = new GuiSkin();

        // No background is set for the label, so its states keep GuiBackground.None and only the
        // text shows.
        skin.label = new GuiStyle { name = "label", wordWrap = true, padding = GuiPadding.All(2) };
        skin.label.normal.textColor = skin.label.hover.textColor = skin.label.active.textColor = skin.label.focused.textColor = text;
        skin.label.disabled.textColor = greyText;

        skin.box = new GuiStyle { name = "box", alignment = TextAnchor.UpperCenter, padding = new GuiPadding(10, 10, 8, 8) };
        var panel = new GuiBackground(new Color(0.06f, 0.08f, 0.11f, 0.78f), 8, new Color(1, 1, 1, 0.16f), 1);
        // GuiBackground is a struct, so each state stores its own copy of the panel; changing one
        // state's background later leaves the other four as they are.
        foreach (var s in States(skin.box)) { s.textColor = text; s.background = panel; }
        skin.box.disabled.textColor = greyText;

        skin.button = new GuiStyle { name = "button", alignment = TextAnchor.MiddleCenter, padding = new GuiPadding(10, 10, 6, 6) };
        skin.button.normal.background = new GuiBackground(new Color(0.15f, 0.32f, 0.55f, 0.94f), 10, rim, 1.5f);
        skin.button.hover.background = new GuiBackground(new Color(0.22f, 0.43f, 0.70f, 0.97f), 10, new Color(1, 1, 1, 0.55f), 1.5f);
        skin.button.active.background = new GuiBackground(new Color(0.09f, 0.20f, 0.38f, 1f), 10, new Color(1, 1, 1, 0.75f), 2f);
        // Copies the value normal has now, so normal must be set first, and a later change to it
        // does not carry over to focused.
        skin.button.focused.background = skin.button.normal.background;
        skin.button.disabled.background = new GuiBackground(new Color(0.24f, 0.26f, 0.29f, 0.7f), 10, new Color(1, 1, 1, 0.12f), 1f);
        foreach (var s in States(skin.button)) s.textColor = text;
        // Must stay below the loop, which also writes the disabled state and would turn this grey
        // back to the light text colour.
        skin.button.disabled.textColor = greyText;

        skin.textField = new GuiStyle { name = "textfield", alignment = TextAnchor.MiddleLeft, padding = new GuiPadding(8, 8, 4, 4) };
        skin.textField.normal.background = new GuiBackground(new Color(0.03f, 0.04f, 0.06f, 0.9f), 6, rim, 1);
        skin.textField.hover.background = new GuiBackground(new Color(0.05f, 0.06f, 0.09f, 0.92f), 6, new Color(1, 1, 1, 0.45f), 1);
        skin.textField.active.background = skin.textField.hover.background;
        skin.textField.focused.background = new GuiBackground(new Color(0.05f, 0.07f, 0.11f, 0.95f), 6, new Color(0.45f, 0.72f, 1f, 1f), 2);
        skin.textField.disabled.background = new GuiBackground(new Color(0.12f, 0.13f, 0.15f, 0.7f), 6, new Color(1, 1, 1, 0.1f), 1);
        foreach (var s in States(skin.textField)) s.textColor = text;
        skin.textField.disabled.textColor = greyText;

        // The track is 6 units high and its backgrounds use radius 3, half of that, which makes
        // the ends fully round.
        skin.horizontalSlider = new GuiStyle { name = "horizontalslider", fixedHeight = 6 };
        skin.horizontalSlider.normal.background = new GuiBackground(new Color(1, 1, 1, 0.2f), 3);
        skin.horizontalSlider.hover.background = skin.horizontalSlider.active.background = skin.horizontalSlider.focused.background = new GuiBackground(new Color(1, 1, 1, 0.28f), 3);
        skin.horizontalSlider.disabled.background = new GuiBackground(new Color(1, 1, 1, 0.1f), 3);
        // The filled part left of the thumb is drawn with the active state's text colour.
        skin.horizontalSlider.normal.textColor = skin.horizontalSlider.hover.textColor = skin.horizontalSlider.active.textColor = new Color(0.35f, 0.65f, 1f, 0.9f);
        skin.horizontalSlider.disabled.textColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);

        // Width and height of 20 with a corner radius of 10 make the thumb a circle; change the
        // size and the radius in the states below together.
        skin.horizontalSliderThumb = new GuiStyle { name = "horizontalsliderthumb", fixedWidth = 20, fixedHeight = 20 };
        skin.horizontalSliderThumb.normal.background = new GuiBackground(new Color(0.88f, 0.92f, 1f, 1f), 10, new Color(0.1f, 0.2f, 0.35f, 0.8f), 1.5f);
        skin.horizontalSliderThumb.hover.background = new GuiBackground(Color.White, 10, new Color(0.35f, 0.65f, 1f, 1f), 2f);
        skin.horizontalSliderThumb.active.background = new GuiBackground(new Color(0.7f, 0.82f, 1f, 1f), 10, new Color(0.35f, 0.65f, 1f, 1f), 2.5f);
        skin.horizontalSliderThumb.focused.background = skin.horizontalSliderThumb.normal.background;
        // With the outline arguments left out, their width defaults to 0 and the disabled thumb
        // has no rim.
        skin.horizontalSliderThumb.disabled.background = new GuiBackground(new Color(0.5f, 0.52f, 0.55f, 0.8f), 10);
        return skin;
    }

    /// <summary>
    /// The array is new but holds the style's own state objects, so writes made through it change
    /// the style. A state added to GuiStyle must be listed here too, or the loops above will skip
    /// it.
    /// </summary>
    static GuiStyleState[] States(GuiStyle s) => [s.normal, s.hover, s.active, s.focused, s.disabled];
}
