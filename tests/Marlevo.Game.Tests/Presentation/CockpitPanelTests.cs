using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;

namespace Marlevo.Game.Tests.Presentation;

public class CockpitPanelTests
{
    /// <summary>The flight overlay's scene with a main camera on the plane, the model's panel face given to the
    /// overlay as the main scene gives it, a tank and a hull; in the cockpit view unless told otherwise.</summary>
    static (HudScene s, FlightCamera view) Cockpit(int width = 1280, int height = 720, bool cockpit = true)
    {
        var s = new HudScene(width, height);
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var view = cam.AddComponent<FlightCamera>(f =>
        {
            f.target = s.Plane.Transform;
            f.cockpitOffset = FloatPlaneModel.PilotEye;
            f.cockpit = cockpit;
        });
        s.Flight.cockpitPanelTop = FloatPlaneModel.PanelTopCentre;
        s.Flight.cockpitPanelHalfWidth = FloatPlaneModel.PanelHalfWidth;
        s.Flight.cockpitPanelHeight = FloatPlaneModel.PanelHeight;
        s.Plane.SceneObject.AddComponent<FuelTank>();
        s.Plane.SceneObject.AddComponent<PlaneHealth>();
        s.Runtime.Frame(1f / 60f);
        return (s, view);
    }

    static List<string> Labels(IEnumerable<GuiCommand> c) =>
        HudScene.Texts(c, GuiControl.Label).Select(x => x.Text!).ToList();

    [Fact]
    public void The_panel_shows_what_the_instruments_read_and_the_corner_box_gives_way_to_it()
    {
        var (s, _) = Cockpit();
        s.Fly(speedMps: 25, altitudeM: 123.4f, verticalMps: -1.5f, throttle: 0.756f, aoaDeg: 4.6f, onWater: true);
        s.Plane.Transform.Rotation = MathX.Euler(0f, 45f, 0f);
        var tank = s.Plane.GetComponent<FuelTank>()!;
        tank.Fuel = tank.capacity * 0.5f;
        s.Plane.GetComponent<PlaneHealth>()!.SetHealth(40f);

        var c = s.Draw();
        var labels = Labels(c);
        // The same texts the corner box shows in the chase view, from the same readings.
        foreach (var expected in new[]
        {
            Loc.T("speed", s.Plane.Speed * 3.6f), Loc.T("altitude", s.Plane.Altitude), Loc.T("vertical", s.Plane.VerticalSpeed),
            Loc.T("throttle", s.Plane.Throttle * 100f), Loc.T("aoa", s.Plane.AngleOfAttack), Loc.T("on_water"),
        })
            Assert.Contains(expected, labels);
        Assert.Contains("Speed: 90 km/h", labels);
        Assert.Contains("Heading: 045°", labels);
        Assert.Contains("Fuel: 50%", labels);
        Assert.Contains("Hull 40%", labels);
        // No corner box of readings; the one box left is the key guide.
        var box = Assert.Single(HudScene.Texts(c, GuiControl.Box));
        // Without a stage controller the restart hint follows.
        Assert.Equal(FlightTexts.T("controls_cockpit") + Loc.T("controls_restart"), box.Text);
    }

    [Theory]
    [InlineData(false, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C cockpit")]
    [InlineData(true, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C chase view")]
    public void The_key_guide_names_the_view_the_c_key_leads_to(bool cockpit, string guide)
    {
        var (s, _) = Cockpit(cockpit: cockpit);
        var boxes = HudScene.Texts(s.Draw(), GuiControl.Box).Select(x => x.Text).ToList();
        Assert.Contains(guide + Loc.T("controls_restart"), boxes);
        // The readings' box is there only in the chase view.
        Assert.Equal(cockpit ? 1 : 2, boxes.Count);
    }

    [Fact]
    public void A_parked_camera_is_no_cockpit()
    {
        var (s, view) = Cockpit();
        view.enabled = false;
        Assert.False(FlightHUD.InCockpit(s.Plane));
        view.enabled = true;
        Assert.True(FlightHUD.InCockpit(s.Plane));
        view.target = null;
        Assert.False(FlightHUD.InCockpit(s.Plane));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(960, 720)]
    public void The_instruments_sit_on_the_panel_face_seen_from_the_seat(int width, int height)
    {
        var (s, _) = Cockpit(width, height);
        float scale = Overlay.Scale(width, height);
        var rect = s.Flight.PanelRect(s.Plane, width, height, scale);
        // The face's top edge, seen from the eye, lies this far below the line of sight.
        var eye = FloatPlaneModel.PilotEye;
        var top = FloatPlaneModel.PanelTopCentre;
        float below = (eye.Y - top.Y) / (top.Z - eye.Z);
        float expectedPx = height / 2f + below * (height / 2f) / MathF.Tan(30f * MathX.Deg2Rad);
        Assert.Equal(expectedPx / scale, rect.y, 1);
        Assert.Equal(height / scale, rect.y + rect.height, 2);
        // The face is wider than the view at these aspects: the panel spans the screen.
        Assert.Equal(0f, rect.x, 2);
        Assert.Equal(width / scale, rect.width, 1);
        // In the lower part of the screen, with room for the dials.
        Assert.InRange(rect.height / (height / scale), 0.18f, 0.3f);

        // Every dial's face is drawn inside it.
        var c = s.Draw();
        var faces = c.Where(x => x.Kind == GuiCommandKind.Rect && x.Texture is { name: "HudDisk" } && x.Rect.width > 40f * scale).ToList();
        Assert.Equal(7, faces.Count);
        Assert.All(faces, f =>
        {
            Assert.InRange(f.Rect.y, rect.y * scale - 1f, height);
            Assert.InRange(f.Rect.y + f.Rect.height, 0f, height + 0.5f);
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_compass_card_turns_against_the_heading_so_it_reads_under_the_top_mark(float heading)
    {
        var (s, _) = Cockpit();
        s.Plane.Transform.Rotation = MathX.Euler(0f, heading, 0f);
        var texts = HudScene.Texts(s.Draw(), GuiControl.Label).ToList();
        foreach (var (letter, bearing) in new[] { ("N", 0f), ("E", 90f), ("S", 180f), ("W", 270f) })
        {
            var t = texts.Single(x => x.Text == letter);
            float expected = bearing - heading;
            float diff = ((t.Rotation - expected) % 360f + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(diff) < 0.01f, $"{letter} turned {t.Rotation}° at heading {heading}°");
        }
    }

    [Theory]
    [InlineData(0f, -135f)]
    [InlineData(200f, 0f)]
    [InlineData(400f, 135f)]
    [InlineData(650f, 135f)]   // pinned at the top of the scale
    [InlineData(-5f, -135f)]
    public void The_airspeed_needle_sweeps_the_dial_and_pins_at_its_ends(float kmh, float angle) =>
        Assert.Equal(angle, CockpitPanel.DialAngle(kmh, 0f, CockpitPanel.SpeedScale), 3);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(250f, 90f)]
    [InlineData(1250f, 90f)]   // one turn per thousand metres
    [InlineData(-250f, 270f)]
    public void The_altimeter_turns_once_per_thousand_metres(float altitude, float angle) =>
        Assert.Equal(angle, CockpitPanel.AltimeterAngle(altitude), 3);

    [Fact]
    public void The_readings_come_from_the_flight_model_the_tank_and_the_hull()
    {
        var (s, _) = Cockpit();
        s.Fly(speedMps: 40, altitudeM: 300f, verticalMps: 3f, throttle: 0.5f, aoaDeg: 7f, onWater: false);
        s.Plane.Transform.Rotation = MathX.Euler(0f, -30f, 0f);
        var tank = s.Plane.GetComponent<FuelTank>()!;
        tank.Fuel = tank.capacity * 0.25f;
        var r = CockpitPanel.Read(s.Plane);
        Assert.Equal(s.Plane.Speed * 3.6f, r.SpeedKmh, 3);
        Assert.Equal(s.Plane.Altitude, r.AltitudeM, 3);
        Assert.Equal(s.Plane.VerticalSpeed, r.ClimbMps, 3);
        Assert.Equal(330f, r.HeadingDeg, 2);
        Assert.Equal((7f, 0.5f, 0.25f, 100f, false), (r.AoaDeg, r.Throttle, r.FuelFraction, r.Hull, r.OnWater));
        s.Plane.GetComponent<PlaneHealth>()!.Damage(1000f);
        Assert.Equal(0f, CockpitPanel.Read(s.Plane).Hull);
    }
}
