using Marlevo.Engine;

namespace Marlevo.Settings;

/// <summary>The player's own settings: sound, controls, language and the window. Each lives under its own
/// key under "Marlevo.Settings." in the saved settings, apart from the game's progress; a value that is
/// missing, of the wrong kind or out of its range falls back to its default alone. One instance per
/// runtime (<see cref="Current"/>), read from the saved settings on first use.</summary>
public sealed class PlayerSettings
{
    public const string Prefix = "Marlevo.Settings.";
    public const string MusicVolumeKey = Prefix + "MusicVolume";
    public const string EffectsVolumeKey = Prefix + "EffectsVolume";
    public const string InvertPitchKey = Prefix + "InvertPitch";
    public const string SensitivityKey = Prefix + "Sensitivity";
    public const string DeadZoneKey = Prefix + "DeadZone";
    public const string LanguageKey = Prefix + "Language";
    public const string FullscreenKey = Prefix + "Fullscreen";
    public const string VSyncKey = Prefix + "VSync";
    public const string FrameCapKey = Prefix + "FrameCap";
    /// <summary>The ghost of the level's best run flies beside the plane (1) or not (0).</summary>
    public const string GhostKey = Prefix + "Ghost";
    public const string WindowWidthKey = Prefix + "WindowWidth";
    public const string WindowHeightKey = Prefix + "WindowHeight";
    public const string WindowXKey = Prefix + "WindowX";
    public const string WindowYKey = Prefix + "WindowY";

    public const float MinSensitivity = 0.5f, MaxSensitivity = 1.5f;
    public const float MaxDeadZone = 0.5f;
    public const float DefaultDeadZone = 0.15f;
    /// <summary>The frame-rate caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];
    /// <summary>The smallest and largest window the game opens.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384;

    readonly SavedSettings prefs;

    PlayerSettings(SavedSettings prefs, LogBook log)
    {
        this.prefs = prefs;
        Load(log);
    }

    sealed class Holder { public PlayerSettings? settings; }

    /// <summary>The running game's settings, read from its saved settings on first use.</summary>
    public static PlayerSettings Current
    {
        get
        {
            var rt = Runtime.Current;
            var h = rt.Service<Holder>();
            return h.settings ??= new PlayerSettings(rt.Prefs, rt.Log);
        }
    }

    /// <summary>0..1, on top of the music's own level.</summary>
    public float MusicVolume { get; private set; } = 1f;
    /// <summary>0..1; the sound effects read it from the saved settings themselves.</summary>
    public float EffectsVolume { get; private set; } = 1f;
    /// <summary>Turns the pitch of keys and stick round (the touch stick keeps its own sense).</summary>
    public bool InvertPitch { get; private set; }
    /// <summary>Multiplies the pitch, roll and yaw inputs (then limited to full deflection).</summary>
    public float Sensitivity { get; private set; } = 1f;
    /// <summary>Stick and trigger travel, 0..<see cref="MaxDeadZone"/>, that reads as rest.</summary>
    public float DeadZone { get; private set; } = DefaultDeadZone;
    /// <summary>"en" or "ru", or null when the player never chose.</summary>
    public string? Language { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    /// <summary>The translucent ghost of the level's best run flies beside the plane.</summary>
    public bool Ghost { get; private set; } = true;
    /// <summary>Frames per second at most; 0: no cap.</summary>
    public int FrameCap { get; private set; }
    /// <summary>The window's last size and position, or null when none was saved (or it was unusable).</summary>
    public (int width, int height)? WindowSize { get; private set; }
    public (int x, int y)? WindowPosition { get; private set; }

    public Bindings Bindings { get; } = new();

    void Load(LogBook log)
    {
        MusicVolume = Fraction(MusicVolumeKey, 0f, 1f, 1f, log);
        EffectsVolume = Fraction(EffectsVolumeKey, 0f, 1f, 1f, log);
        Sensitivity = Fraction(SensitivityKey, MinSensitivity, MaxSensitivity, 1f, log);
        DeadZone = Fraction(DeadZoneKey, 0f, MaxDeadZone, DefaultDeadZone, log);
        InvertPitch = Flag(InvertPitchKey, false, log);
        Fullscreen = Flag(FullscreenKey, false, log);
        VSync = Flag(VSyncKey, true, log);
        Ghost = Flag(GhostKey, true, log);
        int cap = prefs.GetInt(FrameCapKey, 0);
        if (Array.IndexOf(FrameCaps, cap) < 0) { Warn(log, FrameCapKey); cap = 0; }
        FrameCap = cap;
        if (prefs.HasKey(LanguageKey))
        {
            string lang = prefs.GetString(LanguageKey, "");
            if (lang is "en" or "ru") Language = lang;
            else Warn(log, LanguageKey);
        }
        int w = prefs.GetInt(WindowWidthKey, -1), h = prefs.GetInt(WindowHeightKey, -1);
        if (w >= MinWindowWidth && h >= MinWindowHeight && w <= MaxWindowSide && h <= MaxWindowSide) WindowSize = (w, h);
        else if (prefs.HasKey(WindowWidthKey) || prefs.HasKey(WindowHeightKey)) Warn(log, WindowWidthKey);
        if (prefs.HasKey(WindowXKey) && prefs.HasKey(WindowYKey))
        {
            int x = prefs.GetInt(WindowXKey, int.MinValue), y = prefs.GetInt(WindowYKey, int.MinValue);
            if (Math.Abs((long)x) <= MaxWindowSide * 4L && Math.Abs((long)y) <= MaxWindowSide * 4L) WindowPosition = (x, y);
            else Warn(log, WindowXKey);
        }
        Bindings.Load(prefs, log);
    }

    float Fraction(string key, float min, float max, float fallback, LogBook log)
    {
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key, float.NaN);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Warn(log, key);
        return fallback;
    }

    bool Flag(string key, bool fallback, LogBook log)
    {
        if (!prefs.HasKey(key)) return fallback;
        int v = prefs.GetInt(key, -1);
        if (v is 0 or 1) return v == 1;
        Warn(log, key);
        return fallback;
    }

    static void Warn(LogBook log, string key) =>
        log.Write(LogLevel.Warning, $"Settings: {key} holds a value the game cannot use; its default is used");

    // ---- Changes: each is kept at once ----------------------------------------------------------

    public void SetMusicVolume(float v) { MusicVolume = Math.Clamp(v, 0f, 1f); prefs.SetFloat(MusicVolumeKey, MusicVolume); prefs.Save(); }
    public void SetEffectsVolume(float v) { EffectsVolume = Math.Clamp(v, 0f, 1f); prefs.SetFloat(EffectsVolumeKey, EffectsVolume); prefs.Save(); }
    public void SetSensitivity(float v) { Sensitivity = Math.Clamp(v, MinSensitivity, MaxSensitivity); prefs.SetFloat(SensitivityKey, Sensitivity); prefs.Save(); }
    public void SetDeadZone(float v) { DeadZone = Math.Clamp(v, 0f, MaxDeadZone); prefs.SetFloat(DeadZoneKey, DeadZone); prefs.Save(); }
    public void SetInvertPitch(bool on) { InvertPitch = on; prefs.SetInt(InvertPitchKey, on ? 1 : 0); prefs.Save(); }
    public void SetFullscreen(bool on) { Fullscreen = on; prefs.SetInt(FullscreenKey, on ? 1 : 0); prefs.Save(); }
    public void SetVSync(bool on) { VSync = on; prefs.SetInt(VSyncKey, on ? 1 : 0); prefs.Save(); }
    public void SetGhost(bool on) { Ghost = on; prefs.SetInt(GhostKey, on ? 1 : 0); prefs.Save(); }

    public void SetFrameCap(int fps)
    {
        if (Array.IndexOf(FrameCaps, fps) < 0) return;
        FrameCap = fps;
        prefs.SetInt(FrameCapKey, fps);
        prefs.Save();
    }

    public void SetLanguage(string lang)
    {
        if (lang is not ("en" or "ru")) return;
        Language = lang;
        prefs.SetString(LanguageKey, lang);
        prefs.Save();
    }

    /// <summary>Kept by the host when the window closes (and not saved at once: the way out flushes).</summary>
    public void RememberWindow(int width, int height, int x, int y)
    {
        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide) return;
        WindowSize = (width, height);
        WindowPosition = (x, y);
        prefs.SetInt(WindowWidthKey, width);
        prefs.SetInt(WindowHeightKey, height);
        prefs.SetInt(WindowXKey, x);
        prefs.SetInt(WindowYKey, y);
    }

    /// <summary>Binds a control (see <see cref="Bindings.TryAssign"/>); an assignment is saved at once.</summary>
    public AssignResult Bind(GameAction a, int slot, InputBinding b)
    {
        var r = Bindings.TryAssign(a, slot, b);
        if (r == AssignResult.Assigned) { Bindings.Save(prefs, a); prefs.Save(); }
        return r;
    }

    /// <summary>Settles a pending conflict (see <see cref="Bindings.Resolve"/>) and saves what changed.</summary>
    public void ResolveConflict(bool take)
    {
        if (Bindings.Resolve(take) is not var (a, b)) return;
        Bindings.Save(prefs, a);
        Bindings.Save(prefs, b);
        prefs.Save();
    }

    public void ClearBinding(GameAction a, int slot)
    {
        if (Bindings.TryAssign(a, slot, InputBinding.None) != AssignResult.Assigned) return;
        Bindings.Save(prefs, a);
        prefs.Save();
    }

    public void ResetBindings()
    {
        Bindings.ResetToDefaults();
        for (int a = 0; a < (int)GameAction.Count; a++) prefs.DeleteKey(Bindings.KeyOf((GameAction)a));
        prefs.Save();
    }
}
