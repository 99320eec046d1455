using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Presentation.Hud;

/// <summary>Flight instruments in the top-left corner, the key guide along the bottom while the touch
/// controls are hidden, and the large stall or crash warning. Owns the overlay font.</summary>
public sealed class FlightHUD : Behaviour
{
    sealed class Shared { public Font? hudFont; }

    public const string HudFontResource = "HudFont";
    static readonly Color CrashRed = new(1, 0, 0, 1);
    static readonly Color StallOrange = new(1, 0.6f, 0, 1);

    public AirplaneController? airplane;
    public GuiStyle? panelStyle;
    public GuiStyle? warningStyle;

    /// <summary>Drawn underneath the game's other overlays.</summary>
    public FlightHUD() => GuiDepth = 10;

    /// <summary>The overlay font of every HUD, loaded from the resource "HudFont" on first use.
    /// Null while the resource is missing (callers then use the default font); it is looked for again
    /// on the next request.</summary>
    public static Font? HudFont
    {
        get
        {
            var s = Runtime.Current.Service<Shared>();
            return s.hudFont ??= Resources.Load<Font>(HudFontResource);
        }
    }

    protected override void OnGui()
    {
        var plane = airplane;
        if (!Alive(plane)) return;
        var gm = GameManager.Instance;
        if (gm != null && (gm.FadeAlpha > 0.01f || gm.Phase is StagePhase.Transition or StagePhase.Final or StagePhase.Goodbye))
            return;
        if (panelStyle == null || warningStyle == null) BuildStyles();

        var rt = Runtime.Current;
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        float s = Overlay.Scale(w, h);
        Gui.matrix = Matrix3x2.CreateScale(s);
        bool touch = TouchControls.Instance is { Visible: true };

        string panel = Loc.T("speed", plane!.Speed * 3.6f) + "\n"
            + Loc.T("altitude", plane.Altitude) + "\n"
            + Loc.T("vertical", plane.VerticalSpeed) + "\n"
            + Loc.T("throttle", plane.Throttle * 100f) + "\n"
            + Loc.T("aoa", plane.AngleOfAttack);
        if (plane.IsOnWater) panel += "\n" + Loc.T("on_water");
        Gui.Box(new Rect(16, 16, 280, 165), panel, panelStyle!);

        // The flight keys do nothing while a stage screen is up, and on a small window the guide would run under
        // the screen's panel.
        bool stageScreen = gm != null && gm.Phase is StagePhase.Results or StagePhase.Hangar or StagePhase.Destroyed or StagePhase.Finish;
        if (!touch && !stageScreen)
        {
            string keys = gm == null ? Loc.T("controls") + Loc.T("controls_restart") : Loc.T("controls");
            Gui.Box(new Rect(16, h / s - 60, 760, 44), keys, panelStyle!);
        }

        var warning = new Rect(0, 0.35f * h / s, w / s, 60);
        if (plane.IsCrashed && gm == null)
        {
            warningStyle!.normal.textColor = CrashRed;
            Gui.Label(warning, Loc.T(touch ? "crash_touch" : "crash_keys"), warningStyle);
        }
        else if (plane.IsStalling)
        {
            warningStyle!.normal.textColor = StallOrange;
            Gui.Label(warning, Loc.T("stall"), warningStyle);
        }

        Gui.matrix = Matrix3x2.Identity;
    }

    void BuildStyles()
    {
        var font = HudFont;
        panelStyle = new GuiStyle(Gui.skin.box) { font = font, fontSize = 18, alignment = TextAnchor.UpperLeft };
        panelStyle.normal.textColor = Color.White;
        warningStyle = new GuiStyle(Gui.skin.label) { font = font, fontSize = 36, bold = true, alignment = TextAnchor.MiddleCenter };
    }
}
