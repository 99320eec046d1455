/*
 * Wraps a GameFixture so that menu tests can name buttons by their visible text. An action puts
 * keys, pointer or pad into the input snapshot and then calls Step, whose frame and GUI pass let
 * the game react. Draw runs a GUI pass alone, and the queries read the resulting command list, so
 * they see the current screen without moving game time. Positions come from those commands in GUI
 * units and are converted to screen pixels before they reach the mouse.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Presentation.Menus;

namespace Marlevo.Game.Tests.Menus;

/// <summary>The real game driven as a player drives the menus: frames and GUI passes in turn, buttons pressed
/// with the mouse at their centre, keys and pad buttons tapped.</summary>
sealed class MenuGame : IDisposable
{
    readonly GameFixture g;

    /// <summary>
    /// With toReady the game is stepped, without GUI passes, until the stage is ready and the fade
    /// is gone, within 10 s of game time. Without it just one step runs, which leaves the opening
    /// screens in place for the test to work with.
    /// </summary>
    public MenuGame(Action<SavedSettings>? presets = null, bool title = false, bool offerControls = false, bool toReady = true,
        Marlevo.Services.IAdNetwork? ads = null)
    {
        // The fixture runs this callback before it boots the game, so the title gate is armed by
        // the time the game starts.
        g = new GameFixture(p =>
        {
            presets?.Invoke(p);
            if (title || offerControls) TitleGate.Arm(title, offerControls);
        }, ads: ads);
        Loc.Language = "en";
        if (toReady) Assert.True(g.Until(() => Game.Phase == StagePhase.Ready && Game.FadeAlpha == 0, 10f), "stage never began");
        else Step();
    }

    public GameFixture Fixture => g;
    public Runtime Runtime => g.Runtime;
    public GameManager Game => g.Game;
    public GameMenus Menus => Scenes.FindFirst<GameMenus>()!;
    /// <summary>
    /// Screen pixels per GUI unit: the shorter side over 720, but at least 0.6. A 1920x1080 screen
    /// gives 1.5; 800x400 would give 0.56 and is held at 0.6.
    /// </summary>
    float A => MathF.Max(0.6f, Math.Min(Runtime.ScreenWidth, Runtime.ScreenHeight) / 720f);

    /// <summary>One frame and the GUI pass after it, as the host runs them.</summary>
    public IReadOnlyList<GuiCommand> Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Frame(GameFixture.Dt);
            Runtime.RunGui();
        }
        return Runtime.Gui.Commands;
    }

    public IReadOnlyList<GuiCommand> Draw()
    {
        Runtime.RunGui();
        return Runtime.Gui.Commands;
    }

    public static IEnumerable<GuiCommand> ButtonTexts(IEnumerable<GuiCommand> c) =>
        c.Where(x => x.Kind == GuiCommandKind.Text && x.Control == GuiControl.Button);

    /// <summary>
    /// Single throws when the text is on no button or on several, so a label must be unique on the
    /// screen to be pressed.
    /// </summary>
    public GuiCommand Button(string text) => ButtonTexts(Draw()).Single(x => x.Text == text);
    public bool Shows(string text) => Draw().Any(x => x.Kind == GuiCommandKind.Text && x.Text == text);

    void Pointer(Vector2 gui, bool held)
    {
        // GUI y grows downwards and mouse y upwards, hence the subtraction from the screen height.
        Runtime.Input.MousePosition = new Vector2(gui.X * A, Runtime.ScreenHeight - gui.Y * A);
        Runtime.Input.SetMouseButton(0, held);
        Step();
    }

    public void Press(string text)
    {
        // The point is read once, so the release lands where the press did even if the press
        // changed the layout.
        var at = Button(text).GuiRect.center;
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Clicks the screen's only text field and types into it.</summary>
    public void Type(string text)
    {
        var field = Draw().Last(x => x.Control == GuiControl.TextField).GuiRect.center;
        Pointer(field, true);
        Pointer(field, false);
        Runtime.Input.Type(text);
        Step();
    }

    public void Tap(Key k)
    {
        Runtime.Input.TapKey(k);
        Step();
    }

    /// <summary>
    /// Down for one step and up for the next, so that calling this twice with the same button makes
    /// two separate presses. The pad stays connected afterwards.
    /// </summary>
    public void Pad(GamepadButton b)
    {
        Runtime.Input.GamepadConnected = true;
        Runtime.Input.SetGamepadButton(b, true);
        Step();
        Runtime.Input.SetGamepadButton(b, false);
        Step();
    }

    /// <summary>The text of the focused button, or null.</summary>
    public string? Focused()
    {
        var c = Draw();
        var ring = c.LastOrDefault(x => x.Kind == GuiCommandKind.FocusRing);
        // The commands are structs, so a missing ring arrives as a default value and not as null;
        // its kind tells the two apart. A ring around something other than a button finds no match
        // below and also ends as null.
        if (ring.Kind != GuiCommandKind.FocusRing) return null;
        return ButtonTexts(c).FirstOrDefault(x => x.ControlId == ring.ControlId).Text;
    }

    public void Dispose() => g.Dispose();
}
