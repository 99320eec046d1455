using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Settings;
using Marlevo.World;

namespace Marlevo.Presentation.Hud;

/// <summary>The game's own overlay: hull tube and counters along the top, the radar, the fuel gauge, the
/// music control, flight messages and ring pop-ups, the stage screens by phase, and the fade with its
/// title card over everything. It keeps no game state beyond its drawing resources, the pop-up and the
/// finish screen's two inputs; everything else is read from <see cref="GameManager"/> each pass.
///
/// All positions are GUI units: the GUI is scaled by <see cref="Overlay.Scale"/>, so the drawing area is
/// W × H units with the origin at the top left.</summary>
public sealed partial class GameHUD : Behaviour
{
    public static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color Silver = new(0.85f, 0.88f, 0.93f, 1f);
    public static readonly Color Copper = new(0.9f, 0.5f, 0.28f, 1f);

    /// <summary>Metres from the radar's centre to its rim.</summary>
    public float radarRange = 4000f;

    public GuiStyle? label, labelCenter, big, title, button, small;
    public Texture2D? disk, ring;

    // The pop-up of the last ring: its text's key and value, composed as characters when drawn.
    string? popupKey;
    int popupValue;
    readonly HudText popupText = new();
    public Color popupColor = new(0, 0, 0, 0);
    /// <summary>Game time the pop-up started; far in the past until the first ring.</summary>
    public float popupTime = -10f;

    /// <summary>Name typed on the finish screen.</summary>
    public string playerName = Loc.T("default_name");
    /// <summary>Payment chosen on the finish screen.</summary>
    public int finishAmount;

    GameManager? gm;
    bool touchLayout;

    protected override void Start()
    {
        gm = GameManager.Instance;
        if (gm != null) gm.Rings.RingCollected += OnRing;
    }

    public void OnRing(RingKind kind)
    {
        var g = gm!;
        switch (kind)
        {
            case RingKind.Silver:
                (popupKey, popupValue) = ("popup_silver", g.silverValue);
                popupColor = Silver;
                break;
            case RingKind.Gold:
                (popupKey, popupValue) = ("popup_gold", g.goldValue);
                popupColor = Gold;
                break;
            default:
                (popupKey, popupValue) = ("popup_copper", g.copperValue);
                popupColor = Copper;
                break;
        }
        popupTime = Time.time;
    }

    protected override void OnGui()
    {
        if (gm == null || !Alive(gm)) return;
        // Behind the title the scene shows bare: no overlay until the first stage begins.
        if (TitleGate.Holding && gm.Phase == StagePhase.Transition) return;
        if (label == null) BuildStyles();

        var rt = Runtime.Current;
        float a = Overlay.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / a, h = rt.ScreenHeight / a;
        float e = RightEdge() / a;
        Gui.matrix = Matrix3x2.CreateScale(a);
        touchLayout = TouchControls.Instance is { Visible: true };

        switch (gm.Phase)
        {
            case StagePhase.Goodbye:
                GoodbyeScreen(w, h);
                break;
            case StagePhase.Final:
                FinalScreen(w, h);
                break;
            default:
                HullTube(w);
                Counters(w);
                Radar(touchLayout ? new Vector2(e - 230, 220) : new Vector2(e - 100, 110), 84);
                // In the cockpit the fuel has its dial on the instrument panel.
                if (!FlightHUD.InCockpit(gm.airplane)) FuelGauge(new Vector2(96, 290), 72);
                // The ads' consent prompt and videos cover the window: nothing under them takes a press, key or Esc.
                // So do the menus (pause, settings from the hangar).
                bool covered = (gm.Ad != null && gm.Ad.CoversScreen) || GamePause.MenuOpen;
                Gui.enabled = !covered;
                MusicControl(e);
                Gui.enabled = true;
                Messages(w, h);
                if (!covered) StageScreen(w, h);
                break;
        }

        // The fade covers everything drawn before it, the screens included.
        if (gm.FadeAlpha > 0)
            Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, new Color(0, 0, 0, gm.FadeAlpha));
        if (gm.FadeTitle != null)
            Gui.Label(new Rect(0, 0.35f * h, w, 120), gm.FadeTitle, title!);

        Gui.matrix = Matrix3x2.Identity;
    }

    // The stage screens live in their own file.
    partial void StageScreen(float w, float h);
    partial void FinalScreen(float w, float h);
    partial void GoodbyeScreen(float w, float h);
    partial void BuildScreenStyles(Font? font);

    /// <summary>Right edge of the area the system bars leave free, in pixels.</summary>
    static float RightEdge() => SystemBars.RightEdge;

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
        disk = MakeDisk(128, 0f);
        ring = MakeDisk(128, 0.94f);
        messageStyle = new GuiStyle(big);
        popupStyle = new GuiStyle(title);
        timeStyle = new GuiStyle(label) { alignment = TextAnchor.MiddleCenter };
        BuildScreenStyles(font);
    }

    /// <summary>An n × n white texture whose alpha draws a disc, or with <paramref name="inner"/> above 0
    /// a ring whose hole reaches that fraction of the radius; both edges are smoothed over about a pixel.</summary>
    public static Texture2D MakeDisk(int n, float inner)
    {
        var t = new Texture2D(n, n, mipmaps: false, name: inner > 0 ? "HudRing" : "HudDisk") { wrapMode = TextureWrap.Clamp };
        float r = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float alpha = Math.Clamp(r * (1f - d), 0f, 1f);
                if (inner > 0) alpha *= Math.Clamp(r * (d - inner), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>A label with a dark copy 1.5 units down and right behind it, so it reads over sky and sea.</summary>
    public void Shadowed(Rect r, string text, GuiStyle style)
    {
        var c = style.normal.textColor;
        style.normal.textColor = new Color(0, 0, 0, 0.8f * c.a);
        Gui.Label(new Rect(r.x + 1.5f, r.y + 1.5f, r.width, r.height), text, style);
        style.normal.textColor = c;
        Gui.Label(r, text, style);
    }

    /// <summary><see cref="Shadowed(Rect, string, GuiStyle)"/> for a text given as characters.</summary>
    public void Shadowed(Rect r, ReadOnlySpan<char> text, GuiStyle style)
    {
        var c = style.normal.textColor;
        style.normal.textColor = new Color(0, 0, 0, 0.8f * c.a);
        Gui.Label(new Rect(r.x + 1.5f, r.y + 1.5f, r.width, r.height), text, style);
        style.normal.textColor = c;
        Gui.Label(r, text, style);
    }

    public void Dot(Vector2 c, float radius, Color color) =>
        Gui.DrawTexture(new Rect(c.X - radius, c.Y - radius, 2 * radius, 2 * radius), disk, color);

    static readonly Color PanelFill = new(0.05f, 0.08f, 0.12f, 0.85f);
    static readonly Color PanelRim = new(1f, 1f, 1f, 0.4f);

    /// <summary>Draws a dark rounded panel of pw × ph centred on the w × h area and returns its rectangle.</summary>
    public Rect Panel(float w, float h, float pw, float ph)
    {
        var p = new Rect((w - pw) / 2, (h - ph) / 2, pw, ph);
        Gui.DrawTexture(p, Texture2D.White, PanelFill, 0, 14);
        Gui.DrawTexture(p, Texture2D.White, PanelRim, 2, 14);
        return p;
    }

    /// <summary>Row <paramref name="i"/> of a panel: a coloured dot and a line of text.</summary>
    public void Line(Rect panel, int i, Color dot, string text)
    {
        float y = panel.y + 76 + 38 * i;
        Dot(new Vector2(panel.x + 120, y + 14), 8, dot);
        Gui.Label(new Rect(panel.x + 140, y, panel.width - 160, 30), text, label!);
    }
}
