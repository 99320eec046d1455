using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Physics;
using Marlevo.Flow;
using Marlevo.Game.Tests.Services;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;
using Marlevo.Services;

namespace Marlevo.Game.Tests.Presentation;

/// <summary>A bare runtime with a plane and the flight overlay, optionally a stage controller, a game
/// overlay and touch controls. The plane's readings are set directly before each GUI pass.</summary>
sealed class HudScene
{
    public Runtime Runtime { get; }
    public AirplaneController Plane { get; }
    public FlightHUD Flight { get; }
    public GameManager? Manager { get; set; }
    public GameHUD? Game { get; set; }
    public TouchControls? Touch { get; set; }

    public HudScene(int width = 1280, int height = 720, bool stageController = false, bool gameHud = false, bool touch = false)
    {
        Runtime = new Runtime { ScreenWidth = width, ScreenHeight = height, ThrowOnCallbackError = true };
        Loc.Language = "en";
        RewardedAd.Network = new FakeAdNetwork { Supported = false };   // no consent prompt over the overlays
        var plane = new SceneObject("Plane");
        plane.AddComponent<RigidBody>();
        Plane = plane.AddComponent<AirplaneController>();
        Flight = new SceneObject("Flight HUD").AddComponent<FlightHUD>();
        Flight.airplane = Plane;
        if (stageController) Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        if (gameHud) Game = new SceneObject("HUD").AddComponent<GameHUD>();
        if (touch) Touch = new SceneObject("Touch").AddComponent<TouchControls>();
        Runtime.Frame(1f / 60f);
    }

    /// <summary>Sets a reading the flight model normally computes.</summary>
    public void Set(string property, object value) =>
        typeof(AirplaneController).GetProperty(property)!.SetValue(Plane, value);

    public void Fly(float speedMps, float altitudeM, float verticalMps, float throttle, float aoaDeg, bool onWater)
    {
        Plane.Body!.velocity = new Vector3(0, verticalMps, MathF.Sqrt(MathF.Max(0, speedMps * speedMps - verticalMps * verticalMps)));
        Plane.Transform.Position = new Vector3(0, altitudeM, 0);
        Plane.Throttle = throttle;
        Set(nameof(AirplaneController.AngleOfAttack), aoaDeg);
        Set(nameof(AirplaneController.IsOnWater), onWater);
    }

    public IReadOnlyList<GuiCommand> Draw()
    {
        Runtime.RunGui();
        return Runtime.Gui.Commands;
    }

    /// <summary>Puts the stage into <paramref name="phase"/> with the screen clear: the level card's routine is
    /// stopped so that frames can pass without the fade coming back.</summary>
    public void Stage(StagePhase phase = StagePhase.Flying)
    {
        var gm = Manager!;
        gm.StopAllRoutines();
        gm.FadeAlpha = 0;
        gm.FadeTitle = null;
        gm.Phase = phase;
    }

    /// <summary>Frames of game time; the GUI is not drawn.</summary>
    public void Wait(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60f) Runtime.Frame(1f / 60f);
    }

    /// <summary>Presses and releases the pointer at a point given in GUI units (through the overlay's scale),
    /// as a player's click, and returns the commands of the pass that saw the release.</summary>
    public IReadOnlyList<GuiCommand> Click(float x, float y)
    {
        float a = MathF.Max(0.6f, Math.Min(Runtime.ScreenWidth, Runtime.ScreenHeight) / 720f);
        Runtime.Input.MousePosition = new Vector2(x * a, Runtime.ScreenHeight - y * a);
        Runtime.Input.SetMouseButton(0, true);
        Runtime.Frame(1f / 60f);
        Draw();
        Runtime.Input.SetMouseButton(0, false);
        Runtime.Frame(1f / 60f);
        return Draw();
    }

    public static IEnumerable<GuiCommand> Texts(IEnumerable<GuiCommand> c, GuiControl control) =>
        c.Where(x => x.Kind == GuiCommandKind.Text && x.Control == control);

    /// <summary>The corner panel's readings as the player reads them: its box's text and the lines drawn in it,
    /// one reading a line.</summary>
    public static string PanelText(IEnumerable<GuiCommand> c) =>
        string.Join("\n", c.Where(x => x.Kind == GuiCommandKind.Text && InPanel(x)).Select(x => x.Text));

    /// <summary>True for what the flight overlay draws inside its corner panel of readings.</summary>
    public static bool InPanel(GuiCommand x) =>
        x.GuiRect.x == 16 && x.GuiRect.y >= 16 && x.GuiRect.y < 16 + 165 && x.Depth == 10;

    /// <summary>The labels drawn outside the corner panel (the warnings, the other overlays' labels).</summary>
    public static IEnumerable<GuiCommand> LabelsOutsidePanel(IEnumerable<GuiCommand> c) =>
        Texts(c, GuiControl.Label).Where(x => !InPanel(x));

    /// <summary>The filled backgrounds of the boxes, in drawing order: the panel, then the key guide.</summary>
    public static List<Rect> BoxRects(IEnumerable<GuiCommand> c) =>
        c.Where(x => x.Kind == GuiCommandKind.Rect && x.Control == GuiControl.Box && x.Outline == 0).Select(x => x.Rect).ToList();
}
