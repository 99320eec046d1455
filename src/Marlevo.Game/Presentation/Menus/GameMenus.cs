using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Settings;
using Marlevo.Shared;

namespace Marlevo.Presentation.Menus;

/// <summary>The menus over the game: the title before the first stage of a run, the pause menu, the settings
/// and the controls page with its rebinding, and the line that tells where a screenshot went. It pauses the
/// game (Esc, the pause action, or the window losing focus) only in the flight phases; the stage screens keep
/// their own Esc. While a page is open <see cref="GamePause.MenuOpen"/> tells the overlay below to draw no
/// stage screen, so nothing underneath takes a press or a key.</summary>
public sealed partial class GameMenus : Behaviour
{
    public enum Page { None, Title, NewGameAsk, Pause, Settings, Controls }

    /// <summary>Real seconds the screenshot line stays up.</summary>
    public float shotNoticeSeconds = 4f;

    MenuLook? look;
    GameManager? gm;
    // Where Back leads from the settings and the controls.
    Page backTo = Page.None;
    // The pass after Esc (or a capture) must not take the same Esc, Enter or Space again.
    bool quietPass;
    bool firstStageOffer;

    /// <summary>Above the touch controls and the ads' prompt and video; below the save warning.</summary>
    public GameMenus() => GuiDepth = -50;

    public Page Current { get; private set; }

    protected override void Start()
    {
        gm = GameManager.Instance;
        if (TitleGate.Holding) Open(Page.Title);
    }

    /// <summary>A menu that goes (the main scene reloaded) leaves no pause behind that nothing could lift.</summary>
    protected override void OnDestroy()
    {
        GamePause.MenuOpen = false;
        GamePause.Resume();
    }

    bool InFlight => gm != null && Alive(gm) && Stage.IsFlightPhase(gm.Phase) && !(gm.Ad != null && gm.Ad.CoversScreen);

    protected override void Update()
    {
        Controls.Observe();
        if (Controls.Down(GameAction.Screenshot)) ScreenshotRequests.Request();

        if (capture != null)
        {
            Capture();
            return;
        }

        if (!GamePause.Paused)
        {
            if (InFlight && Current == Page.None && (Input.GetKeyDown(Key.Escape) || Controls.Down(GameAction.Pause)))
            {
                PauseGame();
                quietPass = true;
            }
            else OfferControlsOnce();
        }
        else if (Current == Page.Pause && Controls.Down(GameAction.Pause)) ResumeGame();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && InFlight && !GamePause.Paused && Current == Page.None) PauseGame();
    }

    public void PauseGame()
    {
        GamePause.Pause();
        Open(Page.Pause);
    }

    public void ResumeGame()
    {
        firstStageOffer = false;
        Open(Page.None);
        GamePause.Resume();
    }

    void Open(Page page)
    {
        Current = page;
        GamePause.MenuOpen = page != Page.None;
        // A new page starts with the focus on its first control for a keyboard or pad player.
        Gui.keyboardControl = 0;
    }

    /// <summary>Once per new game, when its first stage is on screen, the controls page is shown with the game
    /// paused; its way out is "Fly!".</summary>
    void OfferControlsOnce()
    {
        if (!TitleGate.OfferControls || !InFlight || gm!.Phase != StagePhase.Ready || gm.FadeTitle != null || gm.FadeAlpha > 0) return;
        if (gm.Level != 1 || gm.HighestPassed != 0 || Prefs.HasKey(SavedProgress.ControlsOfferedKey)) return;
        Prefs.SetInt(SavedProgress.ControlsOfferedKey, 1);
        Prefs.Save();
        GamePause.Pause();
        firstStageOffer = true;
        backTo = Page.None;
        Open(Page.Controls);
    }

    /// <summary>Leaves the game from the pause menu or the title: the settings are flushed and the goodbye card shown.</summary>
    void QuitToDesktop()
    {
        if (GamePause.Paused) GamePause.Resume();
        Open(Page.None);
        Prefs.Save();
        if (gm != null && Alive(gm)) gm.QuitGame();
        else Runtime.Current.Quit();
    }

    protected override void OnGui()
    {
        var rt = Runtime.Current;
        float a = Overlay.Scale(rt.ScreenWidth, rt.ScreenHeight);
        float w = rt.ScreenWidth / a, h = rt.ScreenHeight / a;
        Gui.matrix = Matrix3x2.CreateScale(a);
        look ??= new MenuLook();

        if (gm != null && !Alive(gm)) gm = null;
        bool covered = gm?.Ad != null && gm.Ad.CoversScreen;
        bool quiet = quietPass;
        quietPass = false;
        // The pass after a key that did its job elsewhere ignores it here: its controls are drawn greyed once.
        if (quiet) Gui.CancelPressed();
        Gui.enabled = !covered && !quiet;

        // The ads' consent prompt of a first run is modal: the title waits under it, not drawn, until it is answered.
        if (covered && Current is Page.Title or Page.NewGameAsk)
        {
            Gui.enabled = true;
            ScreenshotNotice(rt, w, h);
            Gui.matrix = Matrix3x2.Identity;
            return;
        }
        switch (Current)
        {
            case Page.Title: TitlePage(w, h); break;
            case Page.NewGameAsk: NewGameAsk(w, h); break;
            case Page.Pause: PausePage(w, h); break;
            case Page.Settings: SettingsPage(w, h); break;
            case Page.Controls: ControlsPage(w, h); break;
            default:
                // Not while a fade covers the hangar: nothing is drawn over the fade but the menus themselves.
                if (gm is { Phase: StagePhase.Hangar, FadeAlpha: <= 0f } && !covered) HangarSettingsButton(w, h);
                break;
        }
        Gui.enabled = true;
        ScreenshotNotice(rt, w, h);
        Gui.matrix = Matrix3x2.Identity;
    }

    /// <summary>The way to the settings from the hangar: a button of its own in the corner, clear of the hangar's panel.</summary>
    void HangarSettingsButton(float w, float h)
    {
        if (Gui.Button(new Rect(w - 200, h - 64, 180, 46), MenuTexts.T("settings"), look!.Button)) OpenSettings(Page.None);
    }

    /// <summary>Opens a page as its button would (the settings and the controls return to <paramref name="back"/>).</summary>
    public void Show(Page page, Page back = Page.None)
    {
        backTo = back;
        Open(page);
    }

    void OpenSettings(Page from)
    {
        backTo = from;
        Open(Page.Settings);
    }

    void OpenControls(Page from)
    {
        backTo = from;
        Open(Page.Controls);
    }

    /// <summary>Back from the settings or the controls to where they were opened from.</summary>
    void GoBack()
    {
        capture = null;
        PlayerSettings.Current.Bindings.CancelPending();
        if (firstStageOffer || (backTo == Page.None && GamePause.Paused)) { ResumeGame(); return; }
        Open(backTo);
    }

    string shotText = "";
    ScreenshotRequests.Outcome? shotShown;

    void ScreenshotNotice(Runtime rt, float w, float h)
    {
        if (ScreenshotRequests.Last is not { } o) return;
        double age = rt.Time.RealtimeSinceStartup - o.RealTime;
        if (age < 0 || age > shotNoticeSeconds) return;
        if (o != shotShown)
        {
            shotShown = o;
            shotText = MenuTexts.T(o.Saved ? "shot_saved" : "shot_failed", o.PathOrReason);
        }
        float alpha = (float)Math.Clamp((shotNoticeSeconds - age) / 0.5, 0, 1);
        float width = MathF.Min(w - 32, 900);
        var r = new Rect((w - width) / 2, 18, width, 36);
        Gui.DrawTexture(r, Engine.Rendering.Texture2D.White, new Color(0.05f, 0.08f, 0.12f, 0.85f * alpha), 0, 10);
        var style = look!.Small;
        var c = style.normal.textColor;
        style.normal.textColor = (o.Saved ? Color.White : MenuLook.Warning) with { a = alpha };
        Gui.Label(r, shotText, style);
        style.normal.textColor = c;
    }
}
