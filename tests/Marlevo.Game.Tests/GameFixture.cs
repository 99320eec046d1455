using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Game.Tests.Services;
using Marlevo.Plane;
using Marlevo.Services;

namespace Marlevo.Game.Tests;

/// <summary>A running game with the real main scene, settings in a temporary folder, stepped at 60 frames per second.
/// Disposing it fails the test when the run logged an error that the test did not declare with <see cref="ExpectError"/>.</summary>
public sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>How long a test waits in real time for a level loaded in the background to become ready. Alone
    /// it takes about a second; with the other test assemblies running on the same cores it has taken over 20 s.</summary>
    public const float LoadSeconds = 60f;
    readonly string dir = Directory.CreateTempSubdirectory("marlevo-test-").FullName;
    readonly LogCheck logCheck;

    /// <param name="presets">Saved settings written before the game boots.</param>
    /// <param name="catalogue">Registers the scenes instead of the game's own catalogue.</param>
    /// <param name="seed">The seed of the runtime's shared random generator.</param>
    /// <param name="ads">The ad network of the run; without one ads are unsupported, so no consent prompt covers the screens.</param>
    public GameFixture(Action<SavedSettings>? presets = null, Action<SceneManager>? catalogue = null, int seed = 0, IAdNetwork? ads = null)
    {
        Runtime = new Runtime(Path.Combine(dir, "settings.json"), seed) { ThrowOnCallbackError = true };
        logCheck = new LogCheck(Runtime);
        RewardedAd.Network = ads ?? new FakeAdNetwork { Supported = false };
        presets?.Invoke(Runtime.Prefs);
        catalogue?.Invoke(Runtime.Scenes);
        MarlevoGame.Boot(Runtime);
    }

    /// <summary>Declares an error the test provokes on purpose: logged errors containing <paramref name="fragment"/>
    /// do not fail it.</summary>
    public void ExpectError(string fragment) => logCheck.ExpectError(fragment);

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
        logCheck.AssertNoUnexpectedErrors();
    }
}
