using Marlevo.Settings;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>Puts the player's window settings on the window: full screen (borderless) or windowed, vertical
/// sync and the frame-rate cap, applied whenever they change; and keeps the window's size and position when
/// the program ends so the next start opens it where it was. F11 flips full screen and is remembered too.</summary>
sealed class DisplaySettings
{
    readonly bool measured;
    bool fullscreen;
    // The saved mode the window is taken to match: a change of the setting from it is applied.
    bool followed;
    bool? vsync;
    int? cap;

    /// <param name="measured">Automated runs are measured: neither vertical sync nor a cap holds them back.</param>
    /// <param name="fullscreenNow">Whether the window opened full screen.</param>
    /// <param name="followedSetting">The full-screen setting the window already reflects.</param>
    public DisplaySettings(bool measured, bool fullscreenNow, bool followedSetting)
    {
        this.measured = measured;
        fullscreen = fullscreenNow;
        followed = followedSetting;
    }

    /// <summary>Called once a frame before the game's frame.</summary>
    public void Apply(PlayerSettings s)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) s.SetFullscreen(!fullscreen);
        if (s.Fullscreen != followed)
        {
            followed = s.Fullscreen;
            if (followed != fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                fullscreen = followed;
            }
        }
        if (measured) return;
        if (vsync != s.VSync)
        {
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            vsync = s.VSync;
        }
        if (cap != s.FrameCap)
        {
            Raylib.SetTargetFPS(s.FrameCap);
            cap = s.FrameCap;
        }
    }

    /// <summary>Keeps the windowed size and position (a full-screen window keeps the last windowed ones).</summary>
    public void Remember(PlayerSettings s)
    {
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        s.RememberWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y);
    }
}
