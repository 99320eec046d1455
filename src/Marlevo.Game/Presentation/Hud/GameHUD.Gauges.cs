/*
 * Draws the flight instruments and messages in GUI units, reading the game controller afresh on
 * each pass. OnGui calls these methods in phases other than Goodbye and Final, once gm is known to
 * be set and BuildStyles has made the styles and textures they use. Radar hands its contacts to
 * Blip, Counters its columns to Counter, and FuelGauge takes its bottom line from TimeLeft. Code
 * that turns the GUI must put Gui.matrix back, because that matrix also carries the overlay's
 * scale. MusicControl is the one method here that writes to the game.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Presentation.Hud;

// The in-flight overlay: hull tube, counters, radar, fuel gauge, music control, messages and pop-ups.
public sealed partial class GameHUD
{
    static readonly Color TubeBack = new(1, 1, 1, 0.15f);
    static readonly Color HullGreen = new(0.25f, 0.85f, 0.3f, 0.85f);
    static readonly Color HullYellow = new(0.95f, 0.85f, 0.15f, 0.85f);
    static readonly Color HullRed = new(0.95f, 0.2f, 0.15f, 0.85f);
    static readonly Color HitFlash = new(1, 0.1f, 0.1f, 0.35f);
    static readonly Color Gloss = new(1, 1, 1, 0.3f);
    static readonly Color TubeRim = new(1, 1, 1, 0.7f);

    static readonly Color RadarFace = new(0.05f, 0.2f, 0.1f, 0.65f);
    static readonly Color RadarRim = new(0.4f, 1, 0.5f, 0.8f);
    static readonly Color RadarInner = new(0.4f, 1, 0.5f, 0.35f);
    static readonly Color RadarCross = new(0.4f, 1, 0.5f, 0.3f);
    static readonly Color RadarSweep = new(0.5f, 1, 0.6f, 0.5f);

    static readonly Color GaugeFace = new(0, 0, 0, 0.55f);
    static readonly Color GaugeRim = new(1, 1, 1, 0.7f);
    static readonly Color TickRed = new(1, 0.3f, 0.2f, 1);
    static readonly Color Needle = new(1, 0.55f, 0.1f, 1);
    static readonly Color Hub = new(0.8f, 0.8f, 0.8f, 1);
    static readonly Color FuelWarning = new(1, 0.35f, 0.25f, 1);

    static readonly Color MessageRed = new(1, 0.4f, 0.3f, 1);
    static readonly Color MessageOrange = new(1, 0.6f, 0.2f, 1);

    // Styles whose colour changes from pass to pass: one copy each, recoloured before drawing, instead of
    // a fresh copy every frame.
    GuiStyle? messageStyle, popupStyle, timeStyle;

    readonly HudText hullText = new(), goldText = new(), silverText = new(), copperText = new(),
        coinsText = new(), levelText = new(), radarText = new(), percentText = new(), timeText = new(), etaText = new();

    /// <summary>
    /// The fill shows health on a scale of 100 across 514 units, the tube's 520 less 3 at each end,
    /// so 50 points give 257 units. An exploded plane reads 0 whatever its health value.
    /// </summary>
    void HullTube(float w)
    {
        float x0 = w / 2 - 260;
        var plane = gm!.Health;
        float v = plane.Exploded ? 0f : plane.Value;
        var tube = new Rect(x0, 14, 520, 30);
        Gui.DrawTexture(tube, Texture2D.White, TubeBack, 0, 15);
        float f = v * 514 / 100;
        // A sliver of 2 units or less is left out. Exactly 66 is still green and exactly 33 still
        // yellow.
        if (f > 2)
            Gui.DrawTexture(new Rect(x0 + 3, 17, f, 24), Texture2D.White, v >= 66 ? HullGreen : v >= 33 ? HullYellow : HullRed, 0, 12);
        if (Time.time - plane.LastHitTime < 0.12f)
            Gui.DrawTexture(tube, Texture2D.White, HitFlash, 0, 15);
        Gui.DrawTexture(new Rect(x0 + 10, 19, 500, 6), Texture2D.White, Gloss, 0, 3);
        Gui.DrawTexture(tube, Texture2D.White, TubeRim, 2, 15);
        Shadowed(tube, hullText.Chars("hull", v), small!);
    }

    void Counters(float w)
    {
        float x0 = w / 2 - 260;
        var rings = gm!.Rings;
        Counter(x0, 0, Gold, goldText, rings, RingKind.Gold);
        Counter(x0, 120, Silver, silverText, rings, RingKind.Silver);
        Counter(x0, 240, Copper, copperText, rings, RingKind.Copper);
        Shadowed(new Rect(x0 + 370, 50, 150, 24), coinsText.Chars("coins", gm.Coins), label!);
        Shadowed(new Rect(x0, 72, 520, 22), levelText.Chars("level", gm.Level), small!);
    }

    /// <summary>
    /// dx is the column's offset from the tube's left edge. The numeric value of kind indexes both
    /// Collected and Total, so the enum's order and theirs must agree.
    /// </summary>
    void Counter(float x0, float dx, Color color, HudText text, RingField rings, RingKind kind)
    {
        Dot(new Vector2(x0 + dx + 8, 62), 7, color);
        Shadowed(new Rect(x0 + dx + 20, 50, 120, 24), text.FormatChars("{0}/{1}", rings.Collected[(int)kind], rings.Total[(int)kind]), label!);
    }

    void Radar(Vector2 c, float r)
    {
        var face = new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        Gui.DrawTexture(face, disk, RadarFace);
        Gui.DrawTexture(face, ring, RadarRim);
        Gui.DrawTexture(new Rect(c.X - r / 2, c.Y - r / 2, r, r), ring, RadarInner);
        Gui.DrawTexture(new Rect(c.X - r, c.Y - 0.5f, 2 * r, 1), Texture2D.White, RadarCross);
        Gui.DrawTexture(new Rect(c.X - 0.5f, c.Y - r, 1, 2 * r), Texture2D.White, RadarCross);

        // At 120 degrees a second the sweep takes 3 s a turn. The matrix goes back afterwards so
        // that the contacts are not turned with it.
        var kept = Gui.matrix;
        Gui.RotateAroundPivot(Time.time * 120f % 360f, c);
        Gui.DrawTexture(new Rect(c.X - 1, c.Y - r, 2, r), Texture2D.White, RadarSweep);
        Gui.matrix = kept;

        Dot(c, 4, Color.White);
        var plane = gm!.airplane;
        // Without a living plane there is no position or heading to measure from, so the face and
        // sweep appear without contacts.
        if (Alive(plane))
        {
            var t = plane!.Transform;
            var p = t.Position;
            float psi = t.EulerAngles.Y * MathX.Deg2Rad;
            float cos = MathF.Cos(psi), sin = MathF.Sin(psi);
            var enemies = gm.Enemies;
            for (int i = 0; i < enemies.Count; i++)
                if (Alive(enemies[i])) Blip(c, r, p, cos, sin, enemies[i].Transform.Position, ship: false);
            var ships = gm.Ships;
            for (int i = 0; i < ships.Count; i++)
                if (Alive(ships[i])) Blip(c, r, p, cos, sin, ships[i].Transform.Position, ship: true);
        }

        Shadowed(new Rect(c.X - r, c.Y + r + 2, 2 * r, 20), radarText.Chars("radar", radarRange / 1000f), small!);
    }

    /// <summary>One contact, heading up: the offset is turned by minus the plane's heading so the nose
    /// points to the top; one beyond the rim sits on it, smaller and fainter.</summary>
    void Blip(Vector2 c, float r, Vector3 p, float cos, float sin, Vector3 q, bool ship)
    {
        float dx = q.X - p.X, dz = q.Z - p.Z;
        // Height is ignored. At a heading of 90 degrees cos is 0 and sin is 1, so a contact 1000 m
        // off along +X gives ox 0 and oz 1000, dead ahead.
        float ox = dx * cos - dz * sin;
        float oz = dx * sin + dz * cos;
        // The sign of oz flips because GUI y grows downward: with a range of 4000 and r of 84,
        // 1000 m ahead gives by = -21.
        float bx = ox / radarRange * r, by = -oz / radarRange * r;
        float s = 5.5f, alpha = 1f;
        float d = MathF.Sqrt(bx * bx + by * by);
        // Scaling both parts by one factor keeps the bearing: with r at 84, a contact 168 units
        // out is multiplied by 78/168 and lands at 78.
        if (d > r - 6)
        {
            bx *= (r - 6) / d;
            by *= (r - 6) / d;
            s = 4f;
            alpha = 0.7f;
        }
        var color = new Color(1, 0.15f, 0.1f, alpha);
        if (ship) Gui.DrawTexture(new Rect(c.X + bx - s, c.Y + by - s, 2 * s, 2 * s), Texture2D.White, color);
        else Dot(new Vector2(c.X + bx, c.Y + by), s, color);
    }

    void FuelGauge(Vector2 c, float r)
    {
        var tank = gm!.Fuel;
        // A tank without capacity reads as empty instead of dividing by zero.
        float f = tank.capacity > 0 ? tank.Fuel / tank.capacity : 0f;
        var face = new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        Gui.DrawTexture(face, disk, GaugeFace);
        Gui.DrawTexture(face, ring, GaugeRim);

        var kept = Gui.matrix;
        // Nine ticks, 30 degrees apart from -120 to 120, mark the eighths of a tank; those at 0
        // and 1/8 are red. The matrix is restored after each, or the turns would add up.
        for (int i = 0; i <= 8; i++)
        {
            Gui.RotateAroundPivot(-120 + 30 * i, c);
            float len = i is 0 or 4 or 8 ? 12 : 8;
            Gui.DrawTexture(new Rect(c.X - 1.5f, c.Y - r + 5, 3, len), Texture2D.White, i < 2 ? TickRed : Color.White);
            Gui.matrix = kept;
        }
        // The needle covers the same 240 degrees as the ticks: empty is -120, half is 0 (straight
        // up), full is 120.
        Gui.RotateAroundPivot(f * 240 - 120, c);
        Gui.DrawTexture(new Rect(c.X - 2, c.Y - 0.78f * r, 4, 0.78f * r), Texture2D.White, Needle, 0, 2);
        Gui.matrix = kept;

        Dot(c, 6, Hub);
        Shadowed(new Rect(c.X - r - 6, c.Y + 0.35f * r, 30, 20), "0", small!);
        Shadowed(new Rect(c.X + r - 24, c.Y + 0.35f * r, 30, 20), "1", small!);
        Shadowed(new Rect(c.X - r, c.Y + 14, 2 * r, 20), Loc.T("fuel"), small!);
        Shadowed(new Rect(c.X - r, c.Y + 32, 2 * r, 20), percentText.FormatChars("{0:0}%", f * 100), small!);

        timeStyle!.normal.textColor = f < 0.2f ? FuelWarning : Color.White;
        Shadowed(new Rect(c.X - 120, c.Y + r + 4, 240, 24), TimeLeft(tank.Fuel, tank.BurnRate), timeStyle);
    }

    /// <summary>"Engine stops in m:ss" from the fuel and the burn rate. A tank that does not burn (a rate of
    /// 0 or less) lasts for ever, which reads as more than an hour rather than as a division by zero.</summary>
    ReadOnlySpan<char> TimeLeft(float fuel, float burnRate)
    {
        if (fuel <= 0) return Loc.T("engine_dead");
        if (burnRate <= 0) return Loc.T("time_long");
        // Part seconds round up: 100 of fuel at a rate of 1.5 is 66.7 s, shown as 1 minute and 7
        // seconds.
        float n = MathF.Ceiling(fuel / burnRate);
        // The negated comparison also catches NaN, and it keeps huge values away from the cast to
        // int. The longest time written out is 59:59.
        if (!(n < 3600)) return Loc.T("time_long");
        int s = (int)n;
        return timeText.Chars("time_left", s / 60, s % 60);
    }

    void MusicControl(float e)
    {
        // Either position is directly under the radar and its range label, so it has to move
        // whenever the radar does.
        var r = touchLayout ? new Rect(e - 314, 330, 168, 34) : new Rect(e - 184, 220, 168, 34);
        bool on = gm!.MusicOn;
        if (Gui.Button(r, Loc.T(on ? "music_on" : "music_off"), small!)) gm.MusicOn = !on;
    }

    void Messages(float w, float h)
    {
        var g = gm!;
        var tank = g.Fuel;
        ReadOnlySpan<char> text = default;
        var color = Color.White;
        if (g.Phase == StagePhase.Ready) text = Loc.T("msg_takeoff");
        else if (g.Phase == StagePhase.Flying)
        {
            float f = tank.capacity > 0 ? tank.Fuel / tank.capacity : 0f;
            // One message shows at a time, the first that applies, so a fuel message hides an
            // approaching enemy and that hides a burning plane. A tank without capacity that still
            // holds fuel counts as low.
            if (tank.Fuel <= 0) { text = Loc.T("msg_no_fuel"); color = MessageRed; }
            else if (tank.capacity <= 0 || f < 0.15f) { text = Loc.T("msg_low_fuel"); color = MessageOrange; }
            else if (g.EnemyEta > 0) text = etaText.Chars("msg_enemy_eta", (int)MathF.Ceiling(g.EnemyEta));
            else if (g.Enemies.Count > 0 && g.Health.Value < 33) { text = Loc.T("msg_burning"); color = MessageRed; }
        }
        if (!text.IsEmpty)
        {
            messageStyle!.normal.textColor = color;
            Shadowed(new Rect(0, 102, w, 30), text, messageStyle);
        }

        float age = Time.time - popupTime;
        // Over 1.2 s the text rises 36 units while its opacity falls from 1 to 0; at 0.6 s it is
        // 18 units up and half faded. The key is null until the first ring.
        if (age < 1.2f && popupKey != null)
        {
            popupStyle!.normal.textColor = popupColor with { a = 1f - age / 1.2f };
            Shadowed(new Rect(0, 0.3f * h - 30 * age, w, 40), popupText.Chars(popupKey, popupValue), popupStyle);
        }
    }
}
