using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Presentation.Menus;
using Marlevo.Settings;

namespace Marlevo.Automation;

// Set pieces of the menus: the pause menu over a flight, the settings, a rebinding that meets a control in
// use, the controls page with a gamepad plugged in, and the title screen.
public sealed partial class PhotoSetup
{
    static PhotoSetup[] MenuSets() =>
    [
        new("pause", "the pause menu over a flight (fly with --pilot; it pauses once airborne)", (_, _) => PauseInFlight()),
        new("settings", "the settings page opened from the pause menu", (_, i) => PauseThen(i, GameMenus.Page.Settings)),
        new("rebind_conflict", "the controls page after asking for W for pitch up, which pitch down holds", (_, i) =>
        {
            if (PauseThen(i, GameMenus.Page.Controls) && PlayerSettings.Current.Bindings.Pending == null)
                PlayerSettings.Current.Bind(GameAction.PitchUp, 0, InputBinding.Of(Key.W));
        }),
        new("controls_pad", "the controls page with a gamepad plugged in", (rt, i) =>
        {
            rt.Input.GamepadConnected = true;
            PauseThen(i, GameMenus.Page.Controls);
        }),
        new("title", "the title screen of a game with saved progress", (_, _) => { }, rt =>
        {
            Progress(rt, 57, 80f, 2, 1);
            TitleGate.Arm(title: true, offerControls: false);
        }),
    ];

    static GameMenus? Menus() => Scenes.FindFirst<GameMenus>();

    static void PauseInFlight()
    {
        var gm = GameManager.Instance!;
        if (gm.Phase == StagePhase.Flying && gm.airplane!.Altitude > 60f && !GamePause.Paused) Menus()?.PauseGame();
    }

    /// <summary>Pauses a little after the stage is on screen and opens a page; true once it is open.</summary>
    static bool PauseThen(int frame, GameMenus.Page page)
    {
        var menus = Menus();
        if (menus == null || frame < 150) return false;
        if (!GamePause.Paused) menus.PauseGame();
        if (menus.Current != page) menus.Show(page, GameMenus.Page.Pause);
        return true;
    }
}
