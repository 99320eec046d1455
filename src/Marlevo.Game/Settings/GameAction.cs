namespace Marlevo.Settings;

/// <summary>What the player can do, whatever control it is bound to. The flight, the camera, the music, the
/// touch controls, the pause and the screenshot read these instead of raw keys.</summary>
public enum GameAction
{
    /// <summary>Raises the nose (S, ↓, the left stick pulled back).</summary>
    PitchUp,
    /// <summary>Lowers the nose (W, ↑, the left stick pushed forward).</summary>
    PitchDown,
    RollLeft, RollRight, YawLeft, YawRight, ThrottleUp, ThrottleDown, Brake,
    /// <summary>Chase or cockpit view.</summary>
    View,
    /// <summary>Music on or off.</summary>
    Music,
    /// <summary>Shows or hides the on-screen touch controls.</summary>
    TouchControls,
    Pause, Screenshot,
    Count,
}
