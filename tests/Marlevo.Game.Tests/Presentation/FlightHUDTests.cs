/*
 * Checks the flight overlay through the GUI commands it records, not through pixels. A test builds
 * a HudScene with the parts it needs, such as a stage controller or touch controls, sets readings,
 * phase or fade on it, then calls Draw and inspects the boxes and labels returned. Box order
 * matters: the readings panel comes first and the key guide second. The language is static state,
 * set after the scene is built. The second class tests the kept texts behind the panel and counts
 * the bytes that repeated passes allocate.
 */
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;

namespace Marlevo.Game.Tests.Presentation;

public class FlightHUDTests
{
    [Theory]
    [InlineData(false, "Speed: 90 km/h\nAltitude: 123 m\nVertical: -1.5 m/s\nThrottle: 76%\nAngle of attack: 5°")]
    [InlineData(true, "Speed: 90 km/h\nAltitude: 123 m\nVertical: -1.5 m/s\nThrottle: 76%\nAngle of attack: 5°\nOn water")]
    public void Panel_shows_the_readings_in_display_units(bool onWater, string expected)
    {
        var s = new HudScene();
        // Speed goes in as metres per second and comes out as km/h: 25 * 3.6 = 90. The other
        // readings are rounded, 123.4 to 123 m, 0.756 to 76% and 4.6 to 5°, while vertical speed
        // keeps one decimal.
        s.Fly(speedMps: 25, altitudeM: 123.4f, verticalMps: -1.5f, throttle: 0.756f, aoaDeg: 4.6f, onWater);
        var c = s.Draw();
        var panel = HudScene.Texts(c, GuiControl.Box).First();
        Assert.Equal(expected, HudScene.PanelText(c));
        Assert.Equal(TextAnchor.UpperLeft, panel.Alignment);
        Assert.Equal(18, panel.FontSize, 3);
        Assert.Equal(Color.White, panel.Color);
        // The panel keeps its size whether or not the on-water line is there.
        Assert.Equal(new Rect(16, 16, 280, 165), HudScene.BoxRects(c)[0]);
    }

    [Fact]
    public void Panel_is_in_russian_when_asked()
    {
        var s = new HudScene();
        Loc.Language = "ru";
        s.Fly(10, 5, 0.02f, 0, 0, onWater: true);
        Assert.Equal("Скорость: 36 км/ч\nВысота: 5 м\nВертикальная: 0.0 м/с\nТяга: 0%\nУгол атаки: 0°\nНа воде", HudScene.PanelText(s.Draw()));
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(2400, 1080, 1.5f)]
    [InlineData(640, 360, 0.6f)]
    public void Boxes_scale_with_the_short_side_of_the_screen_but_not_below_the_floor(int w, int h, float scale)
    {
        // The scale is the short side over 720 with a floor of 0.6: 1080 / 720 gives 1.5, while
        // 360 / 720 would give 0.5 and is raised to 0.6.
        var s = new HudScene(w, h);
        var boxes = HudScene.BoxRects(s.Draw());
        Assert.Equal(2, boxes.Count);
        AssertRect(new Rect(16 * scale, 16 * scale, 280 * scale, 165 * scale), boxes[0]);
        // The key guide sits 60 units above the bottom edge.
        AssertRect(new Rect(16 * scale, h - 60 * scale, 760 * scale, 44 * scale), boxes[1]);
        Assert.Equal(18 * scale, HudScene.Texts(s.Runtime.Gui.Commands, GuiControl.Box).First().FontSize, 3);
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    /// <summary>
    /// The fade cut-off lies between 0.01, which still draws, and 0.02, which hides the overlay.
    /// With no fade the phase alone decides: Transition, Final and Goodbye hide it, Hangar and
    /// Destroyed do not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, StagePhase.Flying, false)]
    [InlineData(0.02f, StagePhase.Ready, false)]
    [InlineData(0.01f, StagePhase.Ready, true)]
    [InlineData(0f, StagePhase.Transition, false)]
    [InlineData(0f, StagePhase.Final, false)]
    [InlineData(0f, StagePhase.Goodbye, false)]
    [InlineData(0f, StagePhase.Hangar, true)]
    [InlineData(0f, StagePhase.Destroyed, true)]
    public void Nothing_is_drawn_during_a_fade_or_outside_the_stage(float fade, StagePhase phase, bool drawn)
    {
        var s = new HudScene(stageController: true);
        s.Manager!.FadeAlpha = fade;
        s.Manager.Phase = phase;
        Assert.Equal(drawn, s.Draw().Count > 0);
    }

    [Fact]
    public void Without_an_airplane_nothing_is_drawn()
    {
        var s = new HudScene();
        s.Flight.airplane = null;
        Assert.Empty(s.Draw());
    }

    [Theory]
    [InlineData(false, false, "CRASH! Press R")]
    [InlineData(false, true, "CRASH! Tap Reset")]
    [InlineData(true, false, null)]
    [InlineData(true, true, null)]
    public void Crash_warning_only_without_a_stage_controller(bool stageController, bool touchVisible, string? expected)
    {
        var s = new HudScene(stageController: stageController, touch: true);
        // Manager is null without a stage controller. With one, the fade is cleared and Destroyed
        // chosen because the overlay still draws in that state, so a missing warning can't be put
        // down to a hidden overlay.
        if (s.Manager != null) { s.Manager.FadeAlpha = 0; s.Manager.Phase = StagePhase.Destroyed; }
        s.Touch!.Visible = touchVisible;
        s.Plane.Crash();
        // The flight overlay's own labels; the touch controls draw theirs over it.
        var warnings = HudScene.LabelsOutsidePanel(s.Draw()).Where(x => x.Depth == s.Flight.GuiDepth).ToList();
        if (expected == null) { Assert.Empty(warnings); return; }
        var w = Assert.Single(warnings);
        Assert.Equal(expected, w.Text);
        Assert.Equal(new Color(1, 0, 0, 1), w.Color);
        Assert.True(w.Bold);
        Assert.Equal(new Rect(0, 0.35f * 720, 1280, 60), w.GuiRect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stall_warning_shows_even_on_a_crashed_plane_under_a_stage_controller(bool crashed)
    {
        var s = new HudScene(stageController: true);
        s.Manager!.FadeAlpha = 0;
        s.Manager.Phase = StagePhase.Flying;
        // The crash adds no label of its own under a stage controller, so the single label
        // expected below is the stall warning in both cases.
        if (crashed) s.Plane.Crash();
        s.Set(nameof(AirplaneController.IsStalling), true);
        var w = Assert.Single(HudScene.LabelsOutsidePanel(s.Draw()));
        Assert.Equal(("STALL", new Color(1, 0.6f, 0, 1)), (w.Text, w.Color));
    }

    [Theory]
    [InlineData(false, false, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C cockpit · R restart")]
    [InlineData(true, false, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C cockpit")]
    [InlineData(false, true, null)]
    public void Key_guide_shows_while_touch_controls_are_hidden(bool stageController, bool touchVisible, string? expected)
    {
        var s = new HudScene(stageController: stageController, touch: true);
        if (s.Manager != null) { s.Manager.FadeAlpha = 0; s.Manager.Phase = StagePhase.Flying; }
        s.Touch!.Visible = touchVisible;
        var boxes = HudScene.Texts(s.Draw(), GuiControl.Box).Select(b => b.Text).ToList();
        // One box means the panel alone; the guide, when shown, is boxes[1]. Its restart hint is
        // dropped under a stage controller.
        Assert.Equal(expected == null ? 1 : 2, boxes.Count);
        if (expected != null) Assert.Equal(expected, boxes[1]);
    }

    [Theory]
    [InlineData("en", false, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C cockpit",
                "W/I pitch · A/D roll · Q/— yaw · Left Shift/Left Ctrl throttle · B brake · V cockpit")]
    [InlineData("en", true, "W/S pitch · A/D roll · Q/E yaw · Shift/Ctrl throttle · B brake · C chase view",
                "W/I pitch · A/D roll · Q/— yaw · Left Shift/Left Ctrl throttle · B brake · V chase view")]
    [InlineData("ru", false, "W/S тангаж · A/D крен · Q/E рысканье · Shift/Ctrl тяга · B тормоз · C кабина",
                "W/I тангаж · A/D крен · Q/— рысканье · Левый Shift/Левый Ctrl тяга · B тормоз · V кабина")]
    public void Key_guide_names_the_keys_the_player_has_bound(string language, bool cockpit, string shipped, string rebound)
    {
        _ = new HudScene();
        Loc.Language = language;
        var guide = new KeyGuide();
        var b = new Marlevo.Settings.Bindings();
        Assert.Equal(shipped, guide.Text(b, cockpit));

        // Slot 0 of each action is replaced. PitchUp is the second key of the pitch pair, so W/S
        // becomes W/I, and an action left with no key shows a dash. The throttle keys aren't
        // touched, yet their names change from Shift/Ctrl to Left Shift/Left Ctrl once the
        // bindings differ from the shipped ones.
        b.TryAssign(Marlevo.Settings.GameAction.PitchUp, 0, Marlevo.Settings.InputBinding.Of(Key.I));
        b.TryAssign(Marlevo.Settings.GameAction.View, 0, Marlevo.Settings.InputBinding.Of(Key.V));
        b.TryAssign(Marlevo.Settings.GameAction.YawRight, 0, Marlevo.Settings.InputBinding.None);
        Assert.Equal(rebound, guide.Text(b, cockpit));

        // The same guide object is asked again after the reset, so a text it kept for the changed
        // bindings must not come back.
        b.ResetToDefaults();
        Assert.Equal(shipped, guide.Text(b, cockpit));
    }

    [Theory]
    [InlineData(StagePhase.Ready, true)]
    [InlineData(StagePhase.Flying, true)]
    [InlineData(StagePhase.Results, false)]
    [InlineData(StagePhase.Hangar, false)]
    [InlineData(StagePhase.Destroyed, false)]
    [InlineData(StagePhase.Finish, false)]
    public void Key_guide_gives_way_to_the_stage_screens(StagePhase phase, bool guide)
    {
        var s = new HudScene(640, 360, stageController: true);
        s.Manager!.FadeAlpha = 0;
        s.Manager.Phase = phase;
        var boxes = HudScene.Texts(s.Draw(), GuiControl.Box).ToList();
        // The readings panel stays in each of these phases, so the count falls to one, not zero.
        Assert.Equal(guide ? 2 : 1, boxes.Count);
    }

    [Fact]
    public void Hud_font_is_loaded_once_and_a_missing_one_is_looked_for_again()
    {
        var s = new HudScene();
        int asked = 0;
        Font? available = null;
        // Counts each request and reads the captured variable when asked, so assigning available
        // later changes the answer without a new resolver.
        s.Runtime.Resources.Resolver = (name, type) => { asked++; return name == "HudFont" && type == typeof(Font) ? available : null; };
        Assert.Null(FlightHUD.HudFont);
        Assert.Null(FlightHUD.HudFont);
        Assert.Equal(2, asked);
        available = new Font("HudFont", "/fonts/hud.ttf");
        Assert.Same(available, FlightHUD.HudFont);
        Assert.Same(available, FlightHUD.HudFont);
        // Two reads without a font made two requests, since a null isn't kept. The first read
        // after the font appears makes the third, and the next is answered from the kept font.
        Assert.Equal(3, asked);
    }

    [Fact]
    public void Panel_and_warning_use_the_hud_font()
    {
        var s = new HudScene();
        var font = new Font("HudFont", "/fonts/hud.ttf");
        s.Runtime.Resources.Add("HudFont", font);
        s.Set(nameof(AirplaneController.IsStalling), true);
        Assert.All(s.Draw().Where(c => c.Kind == GuiCommandKind.Text), c => Assert.Same(font, c.Font));
    }
}

/// <summary>
/// ReadingTexts must give what Loc.T gives, yet hand back the same string object for a value seen
/// before, so that a steady flight makes no garbage.
/// </summary>
public class FlightPanelAllocationTests
{
    /// <summary>
    /// The values sit near rounding edges, such as 99.5, and just below zero, such as -0.04 against
    /// -0.05 at one decimal, where a sign could be left on a zero. Expected texts come from Loc.T,
    /// so no rounding rule is repeated here.
    /// </summary>
    [Theory]
    [InlineData("en", "speed", 99.5f)]
    [InlineData("en", "speed", 2.5f)]
    [InlineData("en", "altitude", -0.4f)]
    [InlineData("en", "altitude", -0.6f)]
    [InlineData("en", "altitude", 1234.49f)]
    [InlineData("en", "vertical", -0.04f)]
    [InlineData("en", "vertical", -0.05f)]
    [InlineData("en", "vertical", 0.04f)]
    [InlineData("en", "vertical", -12.35f)]
    [InlineData("en", "vertical", 3.25f)]
    [InlineData("en", "throttle", 75.6f)]
    [InlineData("en", "aoa", -0.3f)]
    [InlineData("en", "aoa", -14.7f)]
    [InlineData("ru", "vertical", -0.02f)]
    [InlineData("ru", "speed", 36f)]
    public void Readings_read_as_the_game_texts_do(string language, string key, float value)
    {
        _ = new HudScene();
        Loc.Language = language;
        var readings = new ReadingTexts();
        Assert.Equal(Loc.T(key, value), readings.Get(key, value));
        // Asked again, the same text comes back, also after the language changed and back.
        Assert.Same(readings.Get(key, value), readings.Get(key, value));
        // Same key and value under the other language: a text kept for the first language would be
        // wrong here.
        Loc.Language = language == "ru" ? "en" : "ru";
        Assert.Equal(Loc.T(key, value), readings.Get(key, value));
    }

    /// <summary>The flight overlay's pass, with the plane's readings moving through values the panel has shown
    /// before, as in a steady flight: no new strings, nothing allocated.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gui_pass_of_a_steady_flight_allocates_nothing(bool onWater)
    {
        var s = new HudScene(stageController: true);
        s.Stage();
        var readings = new[]
        {
            (25f, 123.4f, -1.5f, 0.756f, 4.6f),
            (25.3f, 123.9f, -1.4f, 0.76f, 4.2f),
            (26f, 124.6f, 0.02f, 0.8f, -0.3f),
            (24.1f, 122.2f, 2.5f, 0.7f, 5.9f),
        };
        // Only the pass is counted: setting the readings goes through reflection.
        long allocated = 0;
        // Runs one pass on the reading set chosen by i modulo four and adds the bytes it allocated
        // to the captured total. The counter is per thread, so work on other threads doesn't
        // disturb it.
        void Pass(int i)
        {
            var (speed, altitude, vertical, throttle, aoa) = readings[i % readings.Length];
            s.Fly(speed, altitude, vertical, throttle, aoa, onWater);
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Runtime.RunGui();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up: each of the four sets is drawn once so that its texts exist before counting
        // starts.
        for (int i = 0; i < readings.Length; i++) Pass(i);
        // The last warm-up pass used altitude 122.2. Finding it shows that the panel is really
        // drawn, since an empty pass would allocate nothing too.
        Assert.Contains("Altitude: 122 m", HudScene.PanelText(s.Runtime.Gui.Commands));

        // Drops the warm-up's bytes; the 40 passes that follow go ten times through the four sets.
        allocated = 0;
        for (int i = 0; i < 40; i++) Pass(i);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 40 passes");
    }
}
