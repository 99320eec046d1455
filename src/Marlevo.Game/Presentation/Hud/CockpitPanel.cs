using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;

namespace Marlevo.Presentation.Hud;

/// <summary>The cockpit view's instrument panel: a row of round dials drawn onto the panel's face (speed,
/// altitude, vertical speed, heading, angle of attack, fuel and hull) and a throttle bar, each with the same
/// reading the flight instruments and the game overlay show, as the same text under it.
/// All positions are GUI units inside the panel's rectangle.</summary>
public sealed class CockpitPanel
{
    /// <summary>The sweep of the round dials: from −<see cref="Sweep"/> to +<see cref="Sweep"/> degrees, 0 straight up.</summary>
    public const float Sweep = 135f;
    /// <summary>Top of the airspeed dial, km/h.</summary>
    public const float SpeedScale = 400f;
    /// <summary>One turn of the altimeter's needle, metres.</summary>
    public const float AltitudeTurn = 1000f;
    /// <summary>Full deflection of the vertical speed needle, m/s either way.</summary>
    public const float ClimbScale = 20f;
    /// <summary>The angle of attack dial's range, degrees.</summary>
    public const float AoaMin = -10f, AoaMax = 25f;
    const int Slots = 8;

    static readonly Color Face = new(0.035f, 0.04f, 0.045f, 1f);
    static readonly Color BezelColor = new(0.5f, 0.52f, 0.55f, 1f);
    static readonly Color Tick = new(0.92f, 0.92f, 0.88f, 1f);
    static readonly Color NeedleWhite = new(1f, 1f, 0.96f, 1f);
    static readonly Color NeedleOrange = new(1f, 0.55f, 0.1f, 1f);
    static readonly Color ZoneRed = new(0.95f, 0.22f, 0.15f, 1f);
    static readonly Color ZoneYellow = new(0.95f, 0.8f, 0.15f, 1f);
    static readonly Color ZoneGreen = new(0.3f, 0.85f, 0.35f, 1f);
    static readonly Color Hub = new(0.7f, 0.7f, 0.7f, 1f);
    static readonly Color BarBack = new(0f, 0f, 0f, 0.7f);
    static readonly Color Lamp = new(0.4f, 1f, 0.5f, 1f);

    readonly Texture2D disk = GameHUD.MakeDisk(128, 0f), ring = GameHUD.MakeDisk(128, 0.9f);
    readonly GuiStyle caption, face;
    readonly HudText speedText = new(), altitudeText = new(), headingText = new(FlightTexts.T, invariant: true),
        aoaText = new(), fuelText = new(FlightTexts.T, invariant: true), hullText = new(), throttleText = new();
    // The climb shows tenths: formatted each frame into characters.
    readonly ReadingTexts climbText = new();

    public CockpitPanel(Font? font)
    {
        caption = new GuiStyle(Gui.skin.label) { font = font, fontSize = 13, alignment = TextAnchor.MiddleCenter };
        caption.normal.textColor = Color.White;
        face = new GuiStyle(caption) { fontSize = 12, bold = true };
    }

    /// <summary>The readings the panel shows.</summary>
    public readonly record struct Readings(float SpeedKmh, float AltitudeM, float ClimbMps, float HeadingDeg,
        float AoaDeg, float Throttle, float FuelFraction, float Hull, bool OnWater);

    /// <summary>The readings of a plane: its flight model's, its tank's and its hull's.</summary>
    public static Readings Read(AirplaneController plane)
    {
        var tank = plane.GetComponent<FuelTank>();
        var hull = plane.GetComponent<PlaneHealth>();
        float heading = plane.Transform.EulerAngles.Y % 360f;
        if (heading < 0f) heading += 360f;
        return new Readings(plane.Speed * 3.6f, plane.Altitude, plane.VerticalSpeed, heading, plane.AngleOfAttack,
            plane.Throttle, tank?.Fraction ?? 0f, hull == null ? 100f : hull.Exploded ? 0f : hull.Value, plane.IsOnWater);
    }

    /// <summary>Needle angle of a dial that sweeps <see cref="Sweep"/> either side of straight up as the value
    /// runs from <paramref name="min"/> to <paramref name="max"/>; pinned at the ends.</summary>
    public static float DialAngle(float value, float min, float max) =>
        -Sweep + 2f * Sweep * Math.Clamp((value - min) / (max - min), 0f, 1f);

    /// <summary>The altimeter's needle: one turn per <see cref="AltitudeTurn"/>, 0 straight up.</summary>
    public static float AltimeterAngle(float altitude) => (altitude % AltitudeTurn + AltitudeTurn) % AltitudeTurn / AltitudeTurn * 360f;

    /// <summary>The vertical speed needle: level flight points left (−90°), a climb turns it up, a sink down.</summary>
    public static float ClimbAngle(float climb) => -90f + 150f * Math.Clamp(climb / ClimbScale, -1f, 1f);

    /// <summary>Draws the panel into <paramref name="panel"/>.</summary>
    public void Draw(Rect panel, in Readings r)
    {
        float slot = panel.width / Slots;
        float radius = MathF.Min(panel.height * 0.36f, slot * 0.4f);
        float cy = panel.y + 8f + radius;
        float Cx(int i) => panel.x + slot * (i + 0.5f);

        Dial(new Vector2(Cx(0), cy), radius, DialAngle(r.SpeedKmh, 0f, SpeedScale), 9, null, null);
        Caption(Cx(0), cy + radius, slot, speedText.Chars("speed", r.SpeedKmh));
        Dial(new Vector2(Cx(1), cy), radius, AltimeterAngle(r.AltitudeM), 10, null, null, full: true);
        Caption(Cx(1), cy + radius, slot, altitudeText.Chars("altitude", r.AltitudeM));
        Dial(new Vector2(Cx(2), cy), radius, ClimbAngle(r.ClimbMps), 0, null, null);
        ClimbMarks(new Vector2(Cx(2), cy), radius);
        // The vertical speed shows a decimal, which the cached texts do not keep: formatted each pass.
        Caption(Cx(2), cy + radius, slot, climbText.Chars("vertical", r.ClimbMps));
        Compass(new Vector2(Cx(3), cy), radius, r.HeadingDeg);
        Caption(Cx(3), cy + radius, slot, headingText.Chars("heading", MathF.Round(r.HeadingDeg) % 360f));
        Dial(new Vector2(Cx(4), cy), radius, DialAngle(r.AoaDeg, AoaMin, AoaMax), 8, Zones(AoaMin, AoaMax, 15f, AoaMax, ZoneRed), null);
        Caption(Cx(4), cy + radius, slot, aoaText.Chars("aoa", r.AoaDeg));
        Throttle(Cx(5), cy, radius, r.Throttle);
        Caption(Cx(5), cy + radius, slot, throttleText.Chars("throttle", r.Throttle * 100f));
        Dial(new Vector2(Cx(6), cy), radius, DialAngle(r.FuelFraction, 0f, 1f), 5, Zones(0f, 1f, 0f, 0.2f, ZoneRed), Loc.T("fuel"));
        Caption(Cx(6), cy + radius, slot, fuelText.Chars("fuel_level", r.FuelFraction * 100f));
        HullDial(new Vector2(Cx(7), cy), radius, r.Hull);
        Caption(Cx(7), cy + radius, slot, hullText.Chars("hull", r.Hull));

        if (r.OnWater)
        {
            caption.normal.textColor = Lamp;
            Gui.Label(new Rect(panel.x + panel.width - slot * 2f - 8f, panel.y - 22f, slot * 2f, 20f), Loc.T("on_water"), caption);
            caption.normal.textColor = Color.White;
        }
    }

    void Caption(float cx, float y, float width, ReadOnlySpan<char> text) => Gui.Label(new Rect(cx - width / 2f, y + 1f, width, 18f), text, caption);

    /// <summary>A coloured band of the sweep from <paramref name="from"/> to <paramref name="to"/> on a dial of
    /// <paramref name="min"/>..<paramref name="max"/>.</summary>
    static (float from, float to, Color color)? Zones(float min, float max, float from, float to, Color color) =>
        (DialAngle(from, min, max), DialAngle(to, min, max), color);

    void Bezel(Vector2 c, float radius)
    {
        var rect = new Rect(c.X - radius, c.Y - radius, 2f * radius, 2f * radius);
        Gui.DrawTexture(rect, disk, Face);
        Gui.DrawTexture(rect, ring, BezelColor);
    }

    void Dial(Vector2 c, float radius, float needle, int ticks, (float from, float to, Color color)? zone, string? unit, bool full = false)
    {
        Bezel(c, radius);
        var kept = Gui.matrix;
        if (zone is { } z)
            for (float a = z.from; a <= z.to + 0.01f; a += 6f)
            {
                Gui.RotateAroundPivot(a, c);
                Gui.DrawTexture(new Rect(c.X - 2f, c.Y - radius + 4f, 4f, radius * 0.16f), Texture2D.White, z.color);
                Gui.matrix = kept;
            }
        for (int i = 0; i < ticks; i++)
        {
            float a = full ? 360f * i / ticks : ticks > 1 ? -Sweep + 2f * Sweep * i / (ticks - 1) : 0f;
            Gui.RotateAroundPivot(a, c);
            Gui.DrawTexture(new Rect(c.X - 1f, c.Y - radius + 4f, 2f, radius * 0.18f), Texture2D.White, Tick);
            Gui.matrix = kept;
        }
        // Units are in the captions below; only a dial whose caption reads otherwise names itself.
        if (unit != null) Gui.Label(new Rect(c.X - radius, c.Y + radius * 0.28f, 2f * radius, 16f), unit, face);
        Needle(c, radius, needle, NeedleWhite);
    }

    void Needle(Vector2 c, float radius, float angle, Color color)
    {
        var kept = Gui.matrix;
        Gui.RotateAroundPivot(angle, c);
        Gui.DrawTexture(new Rect(c.X - 1.75f, c.Y - radius * 0.8f, 3.5f, radius * 0.9f), Texture2D.White, color, 0, 1.5f);
        Gui.matrix = kept;
        Gui.DrawTexture(new Rect(c.X - 4f, c.Y - 4f, 8f, 8f), disk, Hub);
    }

    void ClimbMarks(Vector2 c, float radius)
    {
        var kept = Gui.matrix;
        for (int i = -2; i <= 2; i++)
        {
            Gui.RotateAroundPivot(ClimbAngle(i * ClimbScale / 2f), c);
            Gui.DrawTexture(new Rect(c.X - 1f, c.Y - radius + 4f, 2f, radius * (i == 0 ? 0.26f : 0.18f)), Texture2D.White, Tick);
            Gui.matrix = kept;
        }
        Gui.Label(new Rect(c.X - radius * 0.95f, c.Y - radius * 0.62f, radius, 16f), "+", face);
        Gui.Label(new Rect(c.X - radius * 0.95f, c.Y + radius * 0.3f, radius, 16f), "-", face);
    }

    /// <summary>The heading card: it turns under a fixed mark at the top, so the plane's heading reads there.</summary>
    void Compass(Vector2 c, float radius, float heading)
    {
        Bezel(c, radius);
        var kept = Gui.matrix;
        for (int i = 0; i < 12; i++)
        {
            Gui.RotateAroundPivot(i * 30f - heading, c);
            bool cardinal = i % 3 == 0;
            Gui.DrawTexture(new Rect(c.X - 1f, c.Y - radius + 4f, 2f, radius * (cardinal ? 0.12f : 0.2f)), Texture2D.White, Tick);
            if (cardinal)
                Gui.Label(new Rect(c.X - 12f, c.Y - radius + 4f + radius * 0.12f, 24f, 16f), CardinalLetter(i / 3), face);
            Gui.matrix = kept;
        }
        // The fixed lubber mark and a small plane in the middle.
        Gui.DrawTexture(new Rect(c.X - 2f, c.Y - radius - 2f, 4f, radius * 0.22f), Texture2D.White, NeedleOrange);
        Gui.DrawTexture(new Rect(c.X - radius * 0.35f, c.Y - 1.5f, radius * 0.7f, 3f), Texture2D.White, NeedleOrange);
        Gui.DrawTexture(new Rect(c.X - 1.5f, c.Y - radius * 0.3f, 3f, radius * 0.55f), Texture2D.White, NeedleOrange);
    }

    static string CardinalLetter(int quarter) => quarter switch
    {
        0 => FlightTexts.T("compass_n"),
        1 => FlightTexts.T("compass_e"),
        2 => FlightTexts.T("compass_s"),
        _ => FlightTexts.T("compass_w"),
    };

    void HullDial(Vector2 c, float radius, float hull)
    {
        Bezel(c, radius);
        var kept = Gui.matrix;
        for (float a = -Sweep; a <= Sweep + 0.01f; a += 6f)
        {
            float v = (a + Sweep) / (2f * Sweep) * 100f;
            Gui.RotateAroundPivot(a, c);
            Gui.DrawTexture(new Rect(c.X - 2f, c.Y - radius + 4f, 4f, radius * 0.16f), Texture2D.White,
                v < 33f ? ZoneRed : v < 66f ? ZoneYellow : ZoneGreen);
            Gui.matrix = kept;
        }
        Gui.Label(new Rect(c.X - radius, c.Y + radius * 0.28f, 2f * radius, 16f), "%", face);
        Needle(c, radius, DialAngle(hull, 0f, 100f), NeedleWhite);
    }

    void Throttle(float cx, float cy, float radius, float throttle)
    {
        var back = new Rect(cx - radius * 0.3f, cy - radius, radius * 0.6f, 2f * radius);
        Gui.DrawTexture(back, Texture2D.White, BarBack, 0, 4);
        float fill = (back.height - 6f) * Math.Clamp(throttle, 0f, 1f);
        if (fill > 0.5f)
            Gui.DrawTexture(new Rect(back.x + 3f, back.y + back.height - 3f - fill, back.width - 6f, fill), Texture2D.White, NeedleOrange, 0, 3);
        Gui.DrawTexture(back, Texture2D.White, BezelColor, 2, 4);
    }
}
