/*
 * Checks the gauges of the game overlay: hull tube, counters, radar and fuel gauge, along with the
 * place of the music button. Flying builds a scene in the Flying phase; a test then changes hull,
 * rings, fuel or opponents through its Manager, calls Draw and finds shapes in the recorded
 * commands by place or colour. GuiRect is in GUI units and Rect in pixels, the two differing by
 * the screen's scale. Flying and Near also serve the message tests.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Presentation.Hud;

namespace Marlevo.Game.Tests.Presentation;

public class HudGaugesTests
{
    /// <summary>
    /// These repeat the overlay's fill colours and are compared exactly, so a change of tint there
    /// must be made here too.
    /// </summary>
    static readonly Color Green = new(0.25f, 0.85f, 0.3f, 0.85f);
    static readonly Color Yellow = new(0.95f, 0.85f, 0.15f, 0.85f);
    static readonly Color Red = new(0.95f, 0.2f, 0.15f, 0.85f);

    internal static HudScene Flying(int w = 1280, int h = 720)
    {
        var s = new HudScene(w, h, stageController: true, gameHud: true);
        s.Stage(StagePhase.Flying);
        return s;
    }

    /// <summary>
    /// Each component may differ by less than tol, in the units of the rectangles passed in.
    /// </summary>
    internal static bool Near(Rect e, Rect a, float tol = 0.01f) =>
        MathF.Abs(e.x - a.x) < tol && MathF.Abs(e.y - a.y) < tol && MathF.Abs(e.width - a.width) < tol && MathF.Abs(e.height - a.height) < tol;

    /// <summary>
    /// Keeps drawing order, so First() on the result is the shape drawn earliest at that place.
    /// </summary>
    internal static List<GuiCommand> RectsAt(IEnumerable<GuiCommand> c, Rect guiRect) =>
        c.Where(x => x.Kind == GuiCommandKind.Rect && Near(guiRect, x.GuiRect)).ToList();

    /// <summary>The front label of a shadowed text (the shadow is the one drawn first, dark).</summary>
    internal static GuiCommand Front(IEnumerable<GuiCommand> c, string text) =>
        c.Last(x => x.Kind == GuiCommandKind.Text && x.Text == text);

    /// <summary>
    /// The last column is the screen width over the scale: 2400 / 1.5 = 1600 and 640 / 0.6 =
    /// 1066.667.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f)]
    [InlineData(2400, 1080, 1.5f, 1600f)]
    [InlineData(640, 360, 0.6f, 1066.667f)]
    public void Layout_follows_the_scaled_drawing_area(int sw, int sh, float a, float w)
    {
        var s = Flying(sw, sh);
        var c = s.Draw();
        // Hull tube centred along the top, in GUI units and in pixels.
        var tube = RectsAt(c, new Rect(w / 2 - 260, 14, 520, 30)).First();
        Assert.Equal(a * (w / 2 - 260), tube.Rect.x, 1);
        Assert.Equal(520 * a, tube.Rect.width, 2);
        // Radar face at the right edge, fuel gauge on the left, music control under the radar.
        var radar = RectsAt(c, new Rect(w - 100 - 84, 110 - 84, 168, 168)).First();
        // The face's left edge is 100 + 84 = 184 units from the right edge: 2400 - 184 * 1.5 =
        // 2124 pixels.
        Assert.Equal(sw - 184 * a, radar.Rect.x, 1);
        Assert.NotEmpty(RectsAt(c, new Rect(96 - 72, 290 - 72, 144, 144)));
        var music = Front(c, "Music: on (M)");
        Assert.True(Near(new Rect(w - 184, 220, 168, 34), music.GuiRect));
        Assert.Equal(14 * a, music.FontSize, 3);
    }

    [Fact]
    public void Touch_layout_moves_the_radar_and_the_music_control_inwards()
    {
        var s = new HudScene(stageController: true, gameHud: true, touch: true);
        s.Stage(StagePhase.Flying);
        s.Touch!.Visible = true;
        var c = s.Draw();
        // Radar and button move together, 130 units left and 110 down from their usual places.
        Assert.NotEmpty(RectsAt(c, new Rect(1280 - 230 - 84, 220 - 84, 168, 168)));
        Assert.True(Near(new Rect(1280 - 314, 330, 168, 34), Front(c, "Music: on (M)").GuiRect));
    }

    /// <summary>
    /// Colour follows the exact hull while the text is rounded, so 65.9 reads 66% but is already
    /// yellow. The lower bounds are inclusive: 66 is green, 33 is yellow. A hull of 0.3 or an
    /// explosion leaves the tube without a fill.
    /// </summary>
    [Theory]
    [InlineData(100f, false, "Hull 100%", "green")]
    [InlineData(66f, false, "Hull 66%", "green")]
    [InlineData(65.9f, false, "Hull 66%", "yellow")]
    [InlineData(33f, false, "Hull 33%", "yellow")]
    [InlineData(32.9f, false, "Hull 33%", "red")]
    [InlineData(0.3f, false, "Hull 0%", null)]
    [InlineData(80f, true, "Hull 0%", null)]
    public void Hull_tube_fill_follows_the_smoke_and_fire_thresholds(float hull, bool exploded, string text, string? colour)
    {
        var s = Flying();
        s.Manager!.Health.SetHealth(hull);
        if (exploded) s.Manager.Health.Explode();
        var c = s.Draw();
        // The width is taken from the candidate itself, so a fill of any length is found by its
        // left edge, top and height.
        var fill = c.Where(x => x.Kind == GuiCommandKind.Rect && Near(new Rect(383, 17, x.GuiRect.width, 24), x.GuiRect)).ToList();
        if (colour == null) Assert.Empty(fill);
        else
        {
            var f = Assert.Single(fill);
            // A full tube is 514 units, the tube's 520 less 3 at either end, so one percent is
            // 5.14 and 66% gives 339.24.
            Assert.Equal(hull * 5.14f, f.GuiRect.width, 3);
            Assert.Equal(colour switch { "green" => Green, "yellow" => Yellow, _ => Red }, f.Color);
            Assert.Equal(12, f.Radius, 3);
        }
        var label = Front(c, text);
        Assert.True(Near(new Rect(380, 14, 520, 30), label.GuiRect));
        // The shadow sits 1.5 units down and right, black at 80 %.
        var shadow = c.First(x => x.Text == text);
        Assert.Equal(new Color(0, 0, 0, 0.8f), shadow.Color);
        Assert.True(Near(new Rect(381.5f, 15.5f, 520, 30), shadow.GuiRect));
    }

    [Fact]
    public void A_hit_flashes_the_tube_for_a_little_over_a_tenth_of_a_second()
    {
        var s = Flying();
        var flash = new Color(1, 0.1f, 0.1f, 0.35f);
        bool Flashing() => RectsAt(s.Draw(), new Rect(380, 14, 520, 30)).Any(x => x.Color == flash);
        Assert.False(Flashing());
        s.Manager!.Health.Damage(5);
        Assert.True(Flashing());
        s.Wait(0.1f);
        Assert.True(Flashing());
        // 0.15 s have passed in all, so the flash ends between 0.10 and 0.15 s after the hit.
        s.Wait(0.05f);
        Assert.False(Flashing());
    }

    [Fact]
    public void Counters_show_rings_coins_and_level_and_follow_changes()
    {
        var s = Flying();
        var rings = s.Manager!.Rings;
        var c = s.Draw();
        // Index 2 is gold, 1 silver, 0 copper. Totals are read from the stage, so the test doesn't
        // depend on how many rings it lays.
        string gold = $"{rings.Collected[2]}/{rings.Total[2]}", silver = $"0/{rings.Total[1]}", copper = $"0/{rings.Total[0]}";
        Assert.True(rings.Total[2] > 0);
        Assert.True(Near(new Rect(400, 50, 120, 24), Front(c, gold).GuiRect));
        Assert.True(Near(new Rect(520, 50, 120, 24), Front(c, silver).GuiRect));
        Assert.True(Near(new Rect(640, 50, 120, 24), Front(c, copper).GuiRect));
        Assert.True(Near(new Rect(750, 50, 150, 24), Front(c, "Coins: 0").GuiRect));
        Assert.True(Near(new Rect(380, 72, 520, 22), Front(c, "Level 1").GuiRect));
        var dot = RectsAt(c, new Rect(388 - 7, 62 - 7, 14, 14)).Single();
        Assert.Equal(GameHUD.Gold, dot.Color);

        // A kept text must not outlive its value.
        rings.Collected[2] = 3;
        s.Manager.Health.SetHealth(41);
        c = s.Draw();
        Assert.Contains(c, x => x.Text == $"3/{rings.Total[2]}");
        Assert.Contains(c, x => x.Text == "Hull 41%");
        Loc.Language = "ru";
        Assert.Contains(s.Draw(), x => x.Text == "Прочность 41%");
    }

    /// <summary>
    /// Creates the opponent and enters it in the manager's list for its kind, where the radar looks
    /// for it; another Behaviour type would be created but not listed.
    /// </summary>
    static T AddOpponent<T>(HudScene s, Vector3 at) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name).AddComponent<T>();
        o.Transform.Position = at;
        if (o is EnemyPlane e) s.Manager!.Enemies.Add(e);
        if (o is EnemyShip ship) s.Manager!.Ships.Add(ship);
        return o;
    }

    // Heading, the opponent's offset in the plane's own frame (right, ahead) in metres, kind → where the blip
    // lands relative to the radar's centre and how big and bright it is.
    [Theory]
    [InlineData(0f, 0f, 4000f, false, 0f, -78f, 4f, 0.7f)]
    [InlineData(0f, 2000f, 0f, false, 42f, 0f, 5.5f, 1f)]
    [InlineData(90f, 0f, 4000f, false, 0f, -78f, 4f, 0.7f)]
    [InlineData(90f, 2000f, 0f, true, 42f, 0f, 5.5f, 1f)]
    [InlineData(30f, -1000f, -1000f, true, -21f, 21f, 5.5f, 1f)]
    [InlineData(200f, 9000f, 0f, true, 78f, 0f, 4f, 0.7f)]
    public void Radar_is_heading_up(float heading, float right, float ahead, bool ship, float bx, float by, float size, float alpha)
    {
        var s = Flying();
        var plane = s.Plane.Transform;
        plane.Position = new Vector3(300, 50, -700);
        plane.Rotation = MathX.Euler(0, heading, 0);
        // Built from the plane's own axes, so the heading must cancel out on the radar. The extra
        // 400 m of height must not move the blip.
        var at = plane.Position + plane.Right * right + plane.Forward * ahead + new Vector3(0, 400, 0);
        if (ship) AddOpponent<EnemyShip>(s, at); else AddOpponent<EnemyPlane>(s, at);
        var blips = s.Draw().Where(x => x.Kind == GuiCommandKind.Rect && x.Color.r == 1 && x.Color.g == 0.15f).ToList();
        var b = Assert.Single(blips);
        Assert.Equal(alpha, b.Color.a, 4);
        Assert.Equal(2 * size, b.GuiRect.width, 3);
        // The radar's centre is (1180, 110) and 4000 m spans its 84 units, so 2000 m to the right
        // lands 42 units out. Farther blips stop at 78 units and are drawn smaller and fainter;
        // ahead is up, hence negative y.
        Assert.Equal(1180 + bx, b.GuiRect.center.X, 1);
        Assert.Equal(110 + by, b.GuiRect.center.Y, 1);
        // Fighters are round dots, ships squares.
        Assert.Equal(ship, b.Texture == Texture2D.White);
    }

    [Fact]
    public void Radar_skips_opponents_that_are_gone_and_shows_both_kinds()
    {
        var s = Flying();
        // The stage prunes fighters that are gone, not ships: a sunk ship stays listed.
        var gone = AddOpponent<EnemyShip>(s, new Vector3(0, 0, 1000));
        AddOpponent<EnemyPlane>(s, new Vector3(0, 100, 500));
        AddOpponent<EnemyShip>(s, new Vector3(100, 0, 0));
        SceneObject.Destroy(gone.SceneObject);
        s.Runtime.Frame(1f / 60f);
        var blips = s.Draw().Count(x => x.Kind == GuiCommandKind.Rect && x.Color.r == 1 && x.Color.g == 0.15f);
        Assert.Equal(2, blips);
    }

    [Fact]
    public void Radar_sweep_turns_once_every_three_seconds()
    {
        var s = Flying();
        var sweep = new Color(0.5f, 1, 0.6f, 0.5f);
        float Angle() => s.Draw().Single(x => x.Color == sweep).Rotation;
        float t0 = s.Runtime.Time.Time;
        float a0 = Angle();
        // The sweep turns 120° a second. DeltaAngle compares across the wrap, so 359.9 and 0 count
        // as close.
        Assert.Equal(0, MathX.DeltaAngle(t0 * 120 % 360, a0), 1);
        s.Wait(0.5f);
        Assert.Equal(60, MathX.DeltaAngle(a0, Angle()), 1);
        Assert.Equal("Radar 4 km", Front(s.Draw(), "Radar 4 km").Text);
    }

    // Fuel in the tank (capacity 300 s), throttle (the burn rate) and idle burn → needle angle, percentage, time left.
    [Theory]
    [InlineData(300f, 1f, 0.05f, 120f, "100%", "Engine stop: 5:00", false)]
    [InlineData(150f, 1f, 0.05f, 0f, "50%", "Engine stop: 2:30", false)]
    [InlineData(125f, 1f, 0.05f, -20f, "42%", "Engine stop: 2:05", false)]
    [InlineData(59.9f, 0.5f, 0.05f, -72.08f, "20%", "Engine stop: 2:00", true)]
    [InlineData(180f, 0.05f, 0.05f, 24f, "60%", "Engine stop: >1 h", false)]
    [InlineData(179.95f, 0.05f, 0.05f, 23.96f, "60%", "Engine stop: 59:59", false)]
    [InlineData(30f, 0f, 0f, -96f, "10%", "Engine stop: >1 h", true)]
    [InlineData(0f, 1f, 0.05f, -120f, "0%", "Engine stopped", true)]
    public void Fuel_gauge_needle_percentage_and_time_left(float fuel, float throttle, float idle, float needle, string percent, string timeLeft, bool reddish)
    {
        var s = Flying();
        var tank = s.Manager!.Fuel;
        tank.Fuel = fuel;
        tank.idleBurn = idle;
        s.Plane.Throttle = throttle;
        var c = s.Draw();
        var n = c.Single(x => x.Color == new Color(1, 0.55f, 0.1f, 1));
        // The needle runs from -120° to 120° with the fuel's share of 300: 125 gives -120 + 240 *
        // 125 / 300 = -20.
        Assert.Equal(needle, n.Rotation, 1);
        // GuiRect is the unrotated shape: it ends at the gauge's centre, y = 290, and Rotation
        // turns it.
        Assert.True(Near(new Rect(94, 290 - 0.78f * 72, 4, 0.78f * 72), n.GuiRect));
        Assert.True(Near(new Rect(24, 322, 144, 20), Front(c, percent).GuiRect));
        var t = Front(c, timeLeft);
        // Time left is fuel over burn rate: 59.9 / 0.5 = 119.8 s reads 2:00, 179.95 / 0.05 = 3599
        // s reads 59:59, and 3600 s or no burn at all reads >1 h. The rectangle starts at -24 so
        // that its middle falls on the gauge's centre, x = 96.
        Assert.True(Near(new Rect(-24, 366, 240, 24), t.GuiRect));
        Assert.Equal(TextAnchor.MiddleCenter, t.Alignment);
        Assert.Equal(reddish ? new Color(1, 0.35f, 0.25f, 1) : Color.White, t.Color);
    }

    [Fact]
    public void Fuel_gauge_has_nine_ticks_the_first_two_red()
    {
        var c = Flying().Draw();
        var ticks = c.Where(x => x.Kind == GuiCommandKind.Rect && Near(new Rect(94.5f, 223, 3, x.GuiRect.height), x.GuiRect)).ToList();
        Assert.Equal(9, ticks.Count);
        for (int i = 0; i < 9; i++)
        {
            // Nine ticks 30° apart cover the needle's range; the long ones mark empty, half and
            // full, and the red pair stands at 0 and 12.5% fuel.
            Assert.Equal(-120 + 30 * i, ticks[i].Rotation, 2);
            Assert.Equal(i is 0 or 4 or 8 ? 12 : 8, ticks[i].GuiRect.height);
            Assert.Equal(i < 2 ? new Color(1, 0.3f, 0.2f, 1) : Color.White, ticks[i].Color);
        }
    }
}
