using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Plane;

namespace Marlevo.Game.Tests;

/// <summary>A running game with the real main scene, settings in a temporary folder, stepped at 60 frames per second.</summary>
public sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-test-").FullName;

    public GameFixture(Action<SavedSettings>? presets = null)
    {
        Runtime = new Runtime(Path.Combine(dir, "settings.json")) { ThrowOnCallbackError = true };
        presets?.Invoke(Runtime.Prefs);
        MarlevoGame.Boot(Runtime);
    }

    public Runtime Runtime { get; }
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public AirplaneController Plane => Game.airplane!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    /// <summary>Steps until the condition holds or the game time runs out; true when it held.</summary>
    public bool Until(Func<bool> condition, float seconds, ScriptedPilot? pilot = null)
    {
        int n = (int)(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            pilot?.Drive(Runtime);
            Runtime.Frame(Dt);
        }
        return condition();
    }

    /// <summary>Steps frames while real time passes (for work done on background threads), up to a real-time limit.</summary>
    public bool UntilRealTime(Func<bool> condition, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Runtime.Frame(Dt);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
