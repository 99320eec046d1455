using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;

namespace Marlevo.Presentation.Hud;

/// <summary>The game's own overlay. This version draws the full-screen fade and the level title card
/// on top of everything; the gauges, counters, radar, messages and stage screens are added on top of it.</summary>
public sealed class GameHUD : Behaviour
{
    public float radarRange = 4000f;

    public GuiStyle? label, labelCenter, big, title, button, small;
    GameManager? gm;

    protected override void Start() => gm = GameManager.Instance;

    protected override void OnGui()
    {
        if (gm == null || !Alive(gm)) return;
        if (label == null) BuildStyles();

        var rt = Runtime.Current;
        float a = Overlay.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / a, h = rt.ScreenHeight / a;
        Gui.matrix = Matrix3x2.CreateScale(a);

        // The fade covers everything drawn before it, the screens included.
        if (gm.FadeAlpha > 0)
            Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, new Color(0, 0, 0, gm.FadeAlpha));
        if (gm.FadeTitle != null)
            Gui.Label(new Rect(0, 0.35f * h, w, 120), gm.FadeTitle, title!);

        Gui.matrix = Matrix3x2.Identity;
    }

    void BuildStyles()
    {
        var font = FlightHUD.HudFont;
        label = new GuiStyle(Gui.skin.label) { font = font, fontSize = 18 };
        label.normal.textColor = Color.White;
        labelCenter = new GuiStyle(label) { alignment = TextAnchor.MiddleCenter };
        small = new GuiStyle(labelCenter) { fontSize = 14 };
        big = new GuiStyle(labelCenter) { fontSize = 22, bold = true };
        title = new GuiStyle(labelCenter) { fontSize = 32, bold = true };
        button = new GuiStyle(Gui.skin.button) { font = font, fontSize = 20 };
    }
}
