using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Presentation;
using Marlevo.Settings;
using Marlevo.Shared;

namespace Marlevo.Plane;

/// <summary>The on-screen cockpit: a floating stick on the left half of the screen (pitch and roll), a throttle
/// slider, two yaw buttons and the Reset and View buttons, laid out from <see cref="SystemBars.RightEdge"/>.
/// Every finger is read by its identifier each frame, so several controls work at once; the flight model and
/// the camera read the few values it publishes. With no finger down, a held left mouse button acts as one
/// finger (identifier −1), which is how the controls are flown on a desktop after F2.
///
/// Positions and sizes are screen pixels (origin top left) scaled by <see cref="Scale"/>. Presses that begin
/// while a stage screen is up belong to that screen's buttons and are left alone here.</summary>
public sealed class TouchControls : Behaviour
{
    sealed class Shared { public TouchControls? instance; }

    public const string ObjectName = "TouchControls";
    /// <summary>The owner of a control that no finger holds.</summary>
    public const int NoTouch = int.MinValue;
    /// <summary>The identifier the mouse gets when it stands in for a finger.</summary>
    public const int MouseTouch = -1;
    public const float StickRadius = 110f;
    public const float KnobRadius = 45f;
    public const float SliderKnobRadius = 38f;
    /// <summary>How far outside the drawn slider a finger still takes it.</summary>
    public const float SliderGrip = 30f;
    /// <summary>The slider's ends that read as 0 and 1.</summary>
    public const float SliderMargin = 20f;
    /// <summary>The same font resource the flight instruments load.</summary>
    const string FontResource = "HudFont";

    static readonly Color StickBase = new(1, 1, 1, 0.18f);
    static readonly Color StickKnob = new(1, 1, 1, 0.55f);
    static readonly Color Track = new(1, 1, 1, 0.18f);
    static readonly Color Fill = new(0.3f, 0.85f, 1f, 0.55f);
    static readonly Color SliderKnob = new(1, 1, 1, 0.7f);
    static readonly Color ButtonUp = new(1, 1, 1, 0.22f);
    static readonly Color ButtonDown = new(1, 1, 1, 0.5f);

    public static TouchControls? Instance => Runtime.HasCurrent ? Runtime.Current.Service<Shared>().instance : null;

    /// <summary>Pitch and roll, each −1..1, length at most 1: x positive with the finger right of where it
    /// landed, y positive with it above. Zero without a stick finger.</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>−1 while the left yaw button is held, +1 for the right, 0 for neither or both.</summary>
    public float Yaw { get; private set; }
    /// <summary>A finger is on the throttle slider.</summary>
    public bool ThrottleHeld { get; private set; }
    /// <summary>Where the finger on the slider is, 0..1; kept when it lifts.</summary>
    public float ThrottleValue { get; private set; }
    /// <summary>True only in the frame a press began on Reset or on View.</summary>
    public bool ResetTapped { get; private set; }
    public bool CameraTapped { get; private set; }

    /// <summary>Shown by F2 whatever the machine.</summary>
    public bool forceVisible;
    /// <summary>Set for good once a touch screen's first finger is down.</summary>
    public bool touchSeen;
    public int stickId = NoTouch, throttleId = NoTouch;
    /// <summary>Where the stick finger landed and where it is now.</summary>
    public Vector2 stickOrigin, stickPos;
    /// <summary>The plane whose throttle the slider shows; looked up when missing.</summary>
    public AirplaneController? airplane;

    readonly List<(int id, Vector2 position, bool began)> touches = new();
    Texture2D? circle, arrowLeft, arrowRight;
    GuiStyle? labelStyle;
    float shownThrottle = float.NaN;
    string shownThrottleText = "";

    /// <summary>Drawn over the other overlays.</summary>
    public TouchControls() => GuiDepth = -10;

    /// <summary>Shown after F2 or the first touch, and always on a phone. Setting it sets the F2 toggle.</summary>
    public bool Visible
    {
        get => forceVisible || touchSeen || (Runtime.HasCurrent && Runtime.Current.Input.IsMobilePlatform);
        set => forceVisible = value;
    }

    public static float Scale => Overlay.Scale(Runtime.Current.ScreenWidth, Runtime.Current.ScreenHeight);
    public static float SafeRight => SystemBars.RightEdge;
    static float H => Runtime.Current.ScreenHeight;

    public static Rect ThrottleRect { get { float s = Scale, r = SafeRight; return new(r - 120 * s, H - 470 * s, 90 * s, 400 * s); } }
    public static Rect YawLeftRect { get { float s = Scale, r = SafeRight; return new(r - 360 * s, H - 170 * s, 100 * s, 100 * s); } }
    public static Rect YawRightRect { get { float s = Scale, r = SafeRight; return new(r - 245 * s, H - 170 * s, 100 * s, 100 * s); } }
    public static Rect ResetRect { get { float s = Scale, r = SafeRight; return new(r - 130 * s, 20 * s, 110 * s, 70 * s); } }
    public static Rect CameraRect { get { float s = Scale, r = SafeRight; return new(r - 255 * s, 20 * s, 110 * s, 70 * s); } }
    /// <summary>Where the stick rests while no finger holds it.</summary>
    public static Vector2 StickRest { get { float s = Scale; return new(200 * s, H - 200 * s); } }

    /// <summary><paramref name="r"/> grown by <paramref name="by"/> on every side.</summary>
    public static Rect Expand(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary><paramref name="r"/> less <paramref name="f"/> / 2 of its width on each side and of its height at top and bottom.</summary>
    public static Rect Shrink(Rect r, float f) =>
        new(r.x + r.width * f / 2, r.y + r.height * f / 2, r.width * (1 - f), r.height * (1 - f));

    /// <summary>The label size at a scale: 22 × s, rounded half to even.</summary>
    public static float LabelSize(float s) => MathF.Round(22 * s, MidpointRounding.ToEven);

    /// <summary>Made once at start-up, after the first scene: the object "TouchControls", when there is a plane
    /// to fly and no controls yet.</summary>
    public static TouchControls? AutoCreate()
    {
        if (Instance != null) return Instance;
        if (Scenes.FindFirst<AirplaneController>() == null) return null;
        return new SceneObject(ObjectName).AddComponent<TouchControls>();
    }

    protected override void Awake()
    {
        Runtime.Current.Service<Shared>().instance = this;
        SceneObject.DontDestroyOnLoad();
        circle = MakeDisc(128);
        arrowLeft = MakeArrow(64, right: false);
        arrowRight = MakeArrow(64, right: true);
    }

    protected override void OnDestroy()
    {
        var s = Runtime.Current.Service<Shared>();
        if (s.instance == this) s.instance = null;
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        ResetTapped = false;
        CameraTapped = false;
        if (Controls.Down(GameAction.TouchControls)) forceVisible = !forceVisible;
        if (input.TouchScreenPresent && input.TouchCount > 0 && input.GetTouch(0).Pressed) touchSeen = true;
        if (!Visible)
        {
            // Hidden: neutral, and no finger keeps a control across hiding and showing.
            Yaw = 0;
            ThrottleHeld = false;
            Stick = Vector2.Zero;
            stickId = throttleId = NoTouch;
            return;
        }

        if (!Alive(airplane)) airplane = Scenes.FindFirst<AirplaneController>();
        ReadTouches(input);
        Step();
    }

    void ReadTouches(InputState input)
    {
        touches.Clear();
        float h = Runtime.Current.ScreenHeight;
        if (input.TouchScreenPresent)
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Pressed) touches.Add((t.Id, new Vector2(t.Position.X, h - t.Position.Y), t.Began));
            }
        if (touches.Count == 0 && input.GetMouseButton(0))
            touches.Add((MouseTouch, new Vector2(input.MousePosition.X, h - input.MousePosition.Y), input.GetMouseButtonDown(0)));
    }

    void Step()
    {
        float s = Scale;
        float half = Runtime.Current.ScreenWidth / 2f;
        var throttleRect = ThrottleRect;
        var throttleGrip = Expand(throttleRect, SliderGrip * s);
        Rect yawLeft = YawLeftRect, yawRight = YawRightRect, reset = ResetRect, camera = CameraRect;
        // A press that begins over a stage screen is that screen's (its buttons sit where the stick would).
        bool screenUp = !Stage.InFlight;
        bool stickHeld = false, sliderHeld = false;
        float yawSum = 0;

        foreach (var (id, p, began) in touches)
        {
            if (began)
            {
                if (screenUp) continue;
                if (reset.Contains(p)) { ResetTapped = true; continue; }
                if (camera.Contains(p)) { CameraTapped = true; continue; }
                if (throttleGrip.Contains(p)) throttleId = id;
                else if (yawLeft.Contains(p) || yawRight.Contains(p)) { }
                else if (p.X < half) { stickId = id; stickOrigin = p; }
            }

            if (id == stickId)
            {
                stickPos = p;
                var d = new Vector2(p.X - stickOrigin.X, -(p.Y - stickOrigin.Y)) / (StickRadius * s);
                if (d.Length() > 1) d = Vector2.Normalize(d);
                Stick = d;
                stickHeld = true;
            }
            else if (id == throttleId)
            {
                float bottom = throttleRect.y + throttleRect.height - SliderMargin * s;
                float top = throttleRect.y + SliderMargin * s;
                ThrottleValue = bottom == top ? 0 : Math.Clamp((p.Y - bottom) / (top - bottom), 0f, 1f);
                sliderHeld = true;
            }
            else
            {
                if (yawLeft.Contains(p)) yawSum -= 1;
                if (yawRight.Contains(p)) yawSum += 1;
            }
        }

        if (!stickHeld)
        {
            stickId = NoTouch;
            Stick = Vector2.Zero;
        }
        if (!sliderHeld) throttleId = NoTouch;
        ThrottleHeld = sliderHeld;
        Yaw = Math.Clamp(yawSum, -1f, 1f);
    }

    protected override void OnGui()
    {
        if (!Visible) return;
        float s = Scale;
        labelStyle ??= BuildLabelStyle();
        labelStyle.fontSize = LabelSize(s);
        labelStyle.normal.textColor = Color.White;

        // The stick: its base where the finger landed, the knob under the finger but never off the base.
        bool active = stickId != NoTouch;
        var rest = StickRest;
        var centre = active ? stickOrigin : rest;
        Circle(centre, StickRadius * s, StickBase);
        var knob = rest;
        if (active)
        {
            var d = stickPos - stickOrigin;
            float limit = StickRadius * s;
            if (d.Length() > limit) d = Vector2.Normalize(d) * limit;
            knob = stickOrigin + d;
        }
        Circle(knob, KnobRadius * s, StickKnob);

        // The slider shows the plane's real throttle, so the keyboard and a stopped engine show on it.
        var t = ThrottleRect;
        float v = Alive(airplane) ? airplane!.Throttle : ThrottleValue;
        float cx = t.x + t.width / 2;
        Gui.DrawTexture(new Rect(cx - 20 * s, t.y, 40 * s, t.height), Texture2D.White, Track);
        float l = (t.height - 2 * SliderMargin * s) * v;
        float knobY = t.y + t.height - SliderMargin * s - l;
        Gui.DrawTexture(new Rect(cx - 20 * s, knobY, 40 * s, l), Texture2D.White, Fill);
        Circle(new Vector2(cx, knobY), SliderKnobRadius * s, SliderKnob);
        Gui.Label(new Rect(t.x - 40 * s, t.y - 45 * s, 80 * s + t.width, 40 * s), ThrottleText(v), labelStyle);

        var yawLeft = YawLeftRect;
        var yawRight = YawRightRect;
        Gui.DrawTexture(yawLeft, Texture2D.White, Yaw < 0 ? ButtonDown : ButtonUp);
        Gui.DrawTexture(yawRight, Texture2D.White, Yaw > 0 ? ButtonDown : ButtonUp);
        Gui.DrawTexture(Shrink(yawLeft, 0.3f), arrowLeft, Color.White);
        Gui.DrawTexture(Shrink(yawRight, 0.3f), arrowRight, Color.White);

        var reset = ResetRect;
        var camera = CameraRect;
        Gui.DrawTexture(reset, Texture2D.White, ButtonUp);
        Gui.DrawTexture(camera, Texture2D.White, ButtonUp);
        Gui.Label(reset, Loc.T("touch_reset"), labelStyle);
        Gui.Label(camera, Loc.T("touch_view"), labelStyle);
    }

    /// <summary>The slider's label, formatted again only when the throttle shown changes.</summary>
    string ThrottleText(float v)
    {
        if (v != shownThrottle || shownThrottleText.Length == 0)
        {
            shownThrottle = v;
            shownThrottleText = Loc.T("touch_throttle", v * 100);
        }
        return shownThrottleText;
    }

    void Circle(Vector2 c, float r, Color tint) => Gui.DrawTexture(new Rect(c.X - r, c.Y - r, 2 * r, 2 * r), circle, tint);

    static GuiStyle BuildLabelStyle() =>
        new(Gui.skin.label) { font = Resources.Load<Font>(FontResource), alignment = TextAnchor.MiddleCenter, bold = true };

    /// <summary>An n × n white disc in the alpha channel: opaque to 2 pixels from the rim (at n = 128), then
    /// fading to nothing at the rim.</summary>
    public static Texture2D MakeDisc(int n)
    {
        var tex = new Texture2D(n, n, mipmaps: false, name: "TouchDisc") { wrapMode = TextureWrap.Clamp };
        float c = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                tex.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp((1 - d / c) * n * 0.25f, 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>An n × n solid white triangle at alpha 0.9, its base the full height of one side and its point
    /// the middle of the other: pointing right or left. Hard edges.</summary>
    public static Texture2D MakeArrow(int n, bool right)
    {
        var tex = new Texture2D(n, n, mipmaps: false, name: right ? "TouchArrowRight" : "TouchArrowLeft") { wrapMode = TextureWrap.Clamp };
        float m = n - 1;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = right ? x / m : (m - x) / m;
                bool inside = 2 * MathF.Abs(y / m - 0.5f) <= 1 - a;
                tex.SetPixel(x, y, new Color(1, 1, 1, inside ? 0.9f : 0f));
            }
        tex.Apply();
        return tex;
    }
}
