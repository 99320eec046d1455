using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Replays;
using Marlevo.Settings;

namespace Marlevo.Presentation.Hud;

/// <summary>Flight instruments in the top-left corner (in the cockpit view, on the instrument panel instead),
/// the key guide along the bottom while the touch controls are hidden, and the large stall or crash warning.
/// Owns the overlay font.</summary>
public sealed class FlightHUD : Behaviour
{
    sealed class Shared { public Font? hudFont; }

    public const string HudFontResource = "HudFont";
    static readonly Color CrashRed = new(1, 0, 0, 1);
    static readonly Color StallOrange = new(1, 0.6f, 0, 1);

    public AirplaneController? airplane;
    public GuiStyle? panelStyle;
    public GuiStyle? warningStyle;

    /// <summary>The cockpit's instrument panel face in the plane's frame, metres: the centre of its top edge,
    /// its half width and its height. In the cockpit view the instruments are drawn onto it; without a face
    /// (a width of 0) they take the bottom quarter of the screen.</summary>
    public Vector3 cockpitPanelTop;
    public float cockpitPanelHalfWidth;
    public float cockpitPanelHeight;

    CockpitPanel? cockpitPanel;
    readonly KeyGuide keyGuide = new();
    readonly ReadingTexts readings = new();
    /// <summary>The panel's text without its background: one line of the panel.</summary>
    GuiStyle? panelLineStyle;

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
        if (panelStyle == null || warningStyle == null || panelLineStyle == null) BuildStyles();

        var rt = Runtime.Current;
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        float s = Overlay.Scale(w, h);
        Gui.matrix = Matrix3x2.CreateScale(s);
        bool touch = TouchControls.Instance is { Visible: true };

        // In the cockpit the instruments are on the panel in front of the pilot, not in the corner.
        bool cockpit = InCockpit(plane);
        Rect instruments = default;
        if (cockpit)
        {
            instruments = PanelRect(plane!, w, h, s);
            cockpitPanel ??= new CockpitPanel(HudFont);
            cockpitPanel.Draw(instruments, CockpitPanel.Read(plane!));
        }
        else
        {
            // One line per reading, each handed to the GUI as characters, so that the panel makes no strings.
            var box = new Rect(16, 16, 280, 165);
            Gui.Box(box, readings.Chars("speed", plane!.Speed * 3.6f), panelStyle!);
            float step = LineStep(panelLineStyle!);
            var line = new Rect(box.x, box.y + step, box.width, box.height - step);
            PanelLine(ref line, step, readings.Chars("altitude", plane.Altitude));
            PanelLine(ref line, step, readings.Chars("vertical", plane.VerticalSpeed));
            PanelLine(ref line, step, readings.Chars("throttle", plane.Throttle * 100f));
            PanelLine(ref line, step, readings.Chars("aoa", plane.AngleOfAttack));
            if (plane.IsOnWater) PanelLine(ref line, step, Loc.T("on_water"));
        }

        // The flight keys do nothing while a stage screen is up, and on a small window the guide would run under
        // the screen's panel.
        bool stageScreen = gm != null && gm.Phase is StagePhase.Results or StagePhase.Hangar or StagePhase.Destroyed or StagePhase.Finish;
        if (!touch && !stageScreen && !ReplayPlayer.Playing)
        {
            // The guide names the view the C key leads to; in the cockpit it sits on the glare shield.
            string guide = keyGuide.Text(PlayerSettings.Current.Bindings, cockpit);
            string keys = gm == null ? guide + Loc.T("controls_restart") : guide;
            float y = cockpit ? MathF.Max(0f, instruments.y - 50) : h / s - 60;
            Gui.Box(new Rect(16, y, 760, 44), keys, panelStyle!);
        }

        var warning = new Rect(0, 0.35f * h / s, w / s, 60);
        if (plane!.IsCrashed && gm == null)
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

    /// <summary>True while the main camera shows the cockpit view of <paramref name="plane"/>.</summary>
    public static bool InCockpit(AirplaneController? plane)
    {
        if (!Alive(plane) || Camera.Main is not { } cam) return false;
        var view = cam.SceneObject.GetComponent<FlightCamera>();
        return view is { enabled: true, cockpit: true } && view.target == plane!.Transform;
    }

    /// <summary>Where the panel's face is on screen, in GUI units: its top edge and sides projected through the
    /// main camera, to the bottom of the screen. Without a face (or one out of view), the bottom quarter.</summary>
    internal Rect PanelRect(AirplaneController plane, int w, int h, float s)
    {
        float gw = w / s, gh = h / s;
        var fallback = new Rect(0, 0.76f * gh, gw, 0.24f * gh);
        var cam = Camera.Main;
        if (cam == null || cockpitPanelHalfWidth <= 0f) return fallback;
        var t = plane.Transform;
        var right = new Vector3(cockpitPanelHalfWidth, 0f, 0f);
        var top = cam.WorldToScreenPoint(t.TransformPoint(cockpitPanelTop));
        var left = cam.WorldToScreenPoint(t.TransformPoint(cockpitPanelTop - right));
        var rightEdge = cam.WorldToScreenPoint(t.TransformPoint(cockpitPanelTop + right));
        if (top.Z <= 0f || left.Z <= 0f || rightEdge.Z <= 0f) return fallback;
        // Screen points have their origin at the bottom left; the GUI's is at the top left.
        float y = Math.Clamp((h - top.Y) / s, 0f, gh);
        float x0 = Math.Clamp(MathF.Min(left.X, rightEdge.X) / s, 0f, gw);
        float x1 = Math.Clamp(MathF.Max(left.X, rightEdge.X) / s, 0f, gw);
        return new Rect(x0, y, x1 - x0, gh - y);
    }

    void BuildStyles()
    {
        var font = HudFont;
        panelStyle = new GuiStyle(Gui.skin.box) { font = font, fontSize = 18, alignment = TextAnchor.UpperLeft };
        panelStyle.normal.textColor = Color.White;
        warningStyle = new GuiStyle(Gui.skin.label) { font = font, fontSize = 36, bold = true, alignment = TextAnchor.MiddleCenter };
        panelLineStyle = new GuiStyle(panelStyle);
        panelLineStyle.normal.background = GuiBackground.None;
        panelLineStyle.disabled.background = GuiBackground.None;
    }

    /// <summary>How far apart the lines of a text in <paramref name="style"/> are, as the host lays them out.</summary>
    static float LineStep(GuiStyle style) => Gui.CalcSize(style, "0\n0").Y - Gui.CalcSize(style, "0").Y;

    void PanelLine(ref Rect line, float step, ReadOnlySpan<char> text)
    {
        Gui.Label(line, text, panelLineStyle!);
        line = new Rect(line.x, line.y + step, line.width, MathF.Max(0f, line.height - step));
    }
}
