/*
 * Draws the title, new-game question, pause and settings pages in immediate mode: each page method
 * lays out its controls and acts on a press in that same call. `look` must be set before any of
 * them runs, and positions are worked out from the width and height passed in. Pages change
 * through Open, OpenSettings, OpenControls and GoBack, and leaving the title also releases
 * TitleGate. The settings page keeps no draft: it reads PlayerSettings.Current on each draw and
 * calls a setter as soon as a row changes. HudLine holds the formatted lines between draws.
 */
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Engine.Rendering;
using Marlevo.Flow;
using Marlevo.Replays;
using Marlevo.Settings;
using Marlevo.Shared;

namespace Marlevo.Presentation.Menus;

// The title, the pause menu and the settings page.
public sealed partial class GameMenus
{
    static readonly Color TitleBackdrop = new(0.02f, 0.04f, 0.09f, 0.6f);

    /// <summary>
    /// One instance per line, because a HudLine remembers only its last text; two sliders sharing
    /// one would make each other reformat on every draw.
    /// </summary>
    readonly HudLine continueText = new(), askText = new(), musicText = new(), effectsText = new(), sensText = new(), deadText = new(), capText = new();

    void TitlePage(float w, float h)
    {
        var l = look!;
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, TitleBackdrop);
        // The whole column (title, buttons, the course field and its message) is 596 units tall: on a low window it
        // moves up rather than running off the bottom.
        float top = MathF.Max(8f, MathF.Min(0.12f * h, h - 596f));
        // At h = 720 the column starts at 86.4 (12% of the height), at h = 640 it starts at 44 so
        // its end still fits, and at h = 600 the 8-unit margin wins.
        Gui.Label(new Rect(0, top, w, 80), MenuTexts.T("game_title"), l.BigTitle);
        Gui.Label(new Rect(0, top + 80, w, 30), MenuTexts.T("game_subtitle"), l.Subtitle);

        var g = gm;
        float x = w / 2 - 200, y = top + 150;
        // Level and coins are named only when the game object exists and something is saved;
        // otherwise the button keeps its plain label.
        string cont = g != null && HasProgress() ? continueText.Get("continue_at", g.Level, g.Coins) : MenuTexts.T("continue");
        if (Gui.Button(new Rect(x, y, 400, 54), cont, l.Button)) ContinueGame();
        if (Gui.Button(new Rect(x, y + 66, 400, 54), MenuTexts.T("new_game"), l.Button))
        {
            // Starting afresh erases progress, so the question is put in between only when there
            // is some to lose.
            if (HasProgress()) Open(Page.NewGameAsk);
            else StartNewGame();
        }
        if (Gui.Button(new Rect(x, y + 132, 400, 54), MenuTexts.T("settings"), l.Button)) OpenSettings(Page.Title);
        if (Gui.Button(new Rect(x, y + 198, 400, 54), MenuTexts.T("controls"), l.Button)) OpenControls(Page.Title);
        if (Gui.Button(new Rect(x, y + 264, 400, 54), MenuTexts.T("quit"), l.Button)) QuitToDesktop();

        // A course someone passed on: its code, and the first stage is flown over its rings.
        Gui.Label(new Rect(x, y + 334, 400, 24), ReplayTexts.T("course_field"), l.Small);
        courseTyped = Gui.TextField(new Rect(x, y + 362, 240, 44), courseTyped, 11, l.Field);
        // The null test comes after the button call, so the button is drawn even with no game
        // object.
        if (Gui.Button(new Rect(x + 250, y + 360, 150, 48), ReplayTexts.T("course_fly"), l.Cell) && g != null)
        {
            // A null result means the code was accepted and the stage can begin. Otherwise the
            // message is kept in a field, to be drawn on later passes until the next attempt
            // replaces it.
            courseError = CourseDesk.BeforeFirstStage(g, courseTyped);
            if (courseError == null) ContinueGame();
        }
        if (courseError != null) Gui.Label(new Rect(x - 100, y + 412, 600, 24), courseError, l.Small);
    }

    string courseTyped = "";
    string? courseError;

    /// <summary>
    /// Either key alone counts as progress.
    /// </summary>
    static bool HasProgress() => Prefs.HasKey(SavedProgress.StageKey) || Prefs.HasKey(SavedProgress.CoinsKey);

    /// <summary>The saved game goes on: the waiting stage begins with its level card.</summary>
    public void ContinueGame()
    {
        Open(Page.None);
        TitleGate.Release();
    }

    /// <summary>The progress erased and the game started afresh, as the final screen's "start over" does.</summary>
    public void StartNewGame()
    {
        Open(Page.None);
        TitleGate.Release();
        if (gm != null) gm.RestartGame();
    }

    void NewGameAsk(float w, float h)
    {
        var l = look!;
        Gui.DrawTexture(new Rect(0, 0, w, h), Texture2D.White, TitleBackdrop);
        var p = MenuLook.Panel(w, h, 560, 230);
        var g = gm;
        // With no game object the question falls back to level 1 and 0 coins.
        Gui.Label(new Rect(p.x + 30, p.y + 20, p.width - 60, 100), askText.Get("new_game_ask", g?.Level ?? 1, g?.Coins ?? 0), l.Text);
        if (Gui.Button(new Rect(p.x + 30, p.y + 150, 240, 54), MenuTexts.T("new_game_yes"), l.Button)) StartNewGame();
        if (Gui.Button(new Rect(p.x + 290, p.y + 150, 240, 54), MenuTexts.T("cancel"), l.Button) || Gui.CancelPressed()) Open(Page.Title);
    }

    void PausePage(float w, float h)
    {
        var l = look!;
        MenuLook.Dim(w, h);
        var p = MenuLook.Panel(w, h, 420, 370);
        Gui.Label(new Rect(p.x, p.y + 16, p.width, 44), MenuTexts.T("paused"), l.Title);
        float x = p.x + 60, bw = p.width - 120;
        // The press is only noted here and acted on at the end, so the remaining buttons are still
        // drawn in this pass.
        bool resume = Gui.Button(new Rect(x, p.y + 80, bw, 52), MenuTexts.T("resume"), l.Button);
        if (Gui.Button(new Rect(x, p.y + 146, bw, 52), MenuTexts.T("settings"), l.Button)) OpenSettings(Page.Pause);
        if (Gui.Button(new Rect(x, p.y + 212, bw, 52), MenuTexts.T("controls"), l.Button)) OpenControls(Page.Pause);
        if (Gui.Button(new Rect(x, p.y + 278, bw, 52), MenuTexts.T("quit_desktop"), l.Button)) QuitToDesktop();
        // Esc (or the pad's B) resumes, as the button does.
        if (resume || Gui.CancelPressed()) ResumeGame();
    }

    void SettingsPage(float w, float h)
    {
        var l = look!;
        var s = PlayerSettings.Current;
        MenuLook.Dim(w, h);
        var p = MenuLook.Panel(w, h, 660, 596);
        Gui.Label(new Rect(p.x, p.y + 14, p.width, 44), MenuTexts.T("settings"), l.Title);
        float lx = p.x + 36, cx = p.x + 330, cw = p.width - 366;
        // Rows start at 72 and the ten of them take 44 units each, ending at 512; the back button
        // begins at 524. One more row needs a taller panel.
        float y = p.y + 72;

        // Stored as a fraction, shown in percent: 0.8 goes in as 80 and comes back divided by 100.
        // The setter runs only when the result differs from the stored value.
        float v = Slider(ref y, MenuTexts.T("music_volume"), musicText, s.MusicVolume * 100f, 0, 100, 5, lx, cx, cw);
        if (!Same(v / 100f, s.MusicVolume)) s.SetMusicVolume(v / 100f);
        v = Slider(ref y, MenuTexts.T("effects_volume"), effectsText, s.EffectsVolume * 100f, 0, 100, 5, lx, cx, cw);
        if (!Same(v / 100f, s.EffectsVolume)) s.SetEffectsVolume(v / 100f);

        if (Toggle(ref y, MenuTexts.T("invert_pitch"), MenuTexts.T(s.InvertPitch ? "on" : "off"), lx, cx, cw)) s.SetInvertPitch(!s.InvertPitch);

        v = Slider(ref y, MenuTexts.T("sensitivity"), sensText, s.Sensitivity * 100f, PlayerSettings.MinSensitivity * 100f,
                   PlayerSettings.MaxSensitivity * 100f, 5, lx, cx, cw);
        if (!Same(v / 100f, s.Sensitivity)) s.SetSensitivity(v / 100f);
        v = Slider(ref y, MenuTexts.T("dead_zone"), deadText, s.DeadZone * 100f, 0, PlayerSettings.MaxDeadZone * 100f, 1, lx, cx, cw);
        if (!Same(v / 100f, s.DeadZone)) s.SetDeadZone(v / 100f);

        // The language changes at once, this page included.
        if (Toggle(ref y, MenuTexts.T("language"), MenuTexts.T("lang_name"), lx, cx, cw))
        {
            // Any language other than "ru" switches to "ru". HudLine compares Loc.Language, so the
            // frame-cap text further down is reformatted in this same pass.
            string next = Loc.Language == "ru" ? "en" : "ru";
            Loc.Language = next;
            s.SetLanguage(next);
        }
        if (Toggle(ref y, MenuTexts.T("window_mode"), MenuTexts.T(s.Fullscreen ? "fullscreen" : "windowed"), lx, cx, cw)) s.SetFullscreen(!s.Fullscreen);
        if (Toggle(ref y, MenuTexts.T("vsync"), MenuTexts.T(s.VSync ? "on" : "off"), lx, cx, cw)) s.SetVSync(!s.VSync);
        if (Toggle(ref y, MenuTexts.T("ghost"), MenuTexts.T(s.Ghost ? "on" : "off"), lx, cx, cw)) s.SetGhost(!s.Ghost);
        // A cap of 0 stands for no limit and gets its own wording.
        string cap = s.FrameCap == 0 ? MenuTexts.T("cap_none") : capText.Get("cap_fps", s.FrameCap);
        if (Toggle(ref y, MenuTexts.T("frame_cap"), cap, lx, cx, cw))
        {
            var caps = PlayerSettings.FrameCaps;
            // Steps to the next cap and wraps from the last to the first. A cap missing from the
            // list gives index -1, so the press selects the first entry.
            s.SetFrameCap(caps[(Array.IndexOf(caps, s.FrameCap) + 1) % caps.Length]);
        }

        if (Gui.Button(new Rect(p.x + p.width / 2 - 120, p.y + p.height - 72, 240, 50), MenuTexts.T("back"), l.Button) || Gui.CancelPressed())
            GoBack();
    }

    /// <summary>
    /// Absorbs the rounding error of multiplying and dividing by 100, while staying far below the
    /// smallest slider step, 0.01 as a fraction.
    /// </summary>
    static bool Same(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    /// <summary>A row with a label and a slider showing its value in percent; returns the slider's value.</summary>
    float Slider(ref float y, string label, HudLine text, float value, float min, float max, float step, float lx, float cx, float cw)
    {
        var l = look!;
        Gui.Label(new Rect(lx, y, cx - lx - 10, 36), label, l.Label);
        float v = Gui.HorizontalSlider(new Rect(cx, y + 8, cw - 80, 20), value, min, max, step);
        // Snaps to a multiple of the step, which must not be zero: with step 5, 83 gives 16.6,
        // rounds to 17 and returns 85.
        v = MathF.Round(v / step) * step;
        Gui.Label(new Rect(cx + cw - 70, y, 70, 36), text.Get("percent", v), l.Value);
        // Moves the caller's y on, so rows stack in the order they are called; Toggle advances by
        // the same amount.
        y += 44;
        return v;
    }

    /// <summary>A row with a label and a button showing the current choice; true when pressed.</summary>
    bool Toggle(ref float y, string label, string choice, float lx, float cx, float cw)
    {
        var l = look!;
        Gui.Label(new Rect(lx, y, cx - lx - 10, 36), label, l.Label);
        bool pressed = Gui.Button(new Rect(cx, y + 1, cw, 36), choice, l.Cell);
        y += 44;
        return pressed;
    }
}

/// <summary>A menu text formatted from the menu table, rebuilt only when its arguments or the language change.</summary>
sealed class HudLine
{
    string? key, language, text;
    object? a0, a1;

    public string Get(string k, object a, object? b = null)
    {
        // Equals compares the boxed values, not the references, so an equal number boxed anew
        // still matches. The types must match too: int 5 and float 5 differ.
        if (text != null && k == key && Equals(a, a0) && Equals(b, a1) && language == Loc.Language) return text;
        key = k; a0 = a; a1 = b; language = Loc.Language;
        // A null second argument counts as absent and selects the one-argument form.
        return text = b == null ? MenuTexts.T(k, a) : MenuTexts.T(k, a, b);
    }
}
