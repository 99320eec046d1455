using Marlevo.Engine;
using Marlevo.Engine.Audio;

namespace Marlevo.Settings;

/// <summary>The game's pause. Pausing sets the time scale to 0, so game time, the fixed steps (physics and
/// every FixedUpdate) and the particles stand still, and pauses all sound; the unscaled and real clocks run
/// on, so the level card and the fades, which run on them, keep their time. Resuming puts back the time
/// scale and the sound's pause as they were. Per runtime.</summary>
public static class GamePause
{
    sealed class State
    {
        public bool paused;
        public float scaleBefore = 1f;
        public bool soundBefore;
        public bool menuOpen;
    }

    static State S => Runtime.Current.Service<State>();

    public static bool Paused => Runtime.HasCurrent && S.paused;

    /// <summary>A menu page covers the screen (paused or not: the title, the settings from the hangar); the
    /// overlay below then draws no stage screen of its own.</summary>
    public static bool MenuOpen
    {
        get => Runtime.HasCurrent && S.menuOpen;
        set => S.menuOpen = value;
    }

    public static void Pause()
    {
        var s = S;
        if (s.paused) return;
        s.paused = true;
        s.scaleBefore = Time.timeScale;
        s.soundBefore = AudioListener.pause;
        Time.timeScale = 0f;
        AudioListener.pause = true;
    }

    public static void Resume()
    {
        var s = S;
        if (!s.paused) return;
        s.paused = false;
        Time.timeScale = s.scaleBefore;
        AudioListener.pause = s.soundBefore;
    }
}
