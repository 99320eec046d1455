/*
 * Puts each kind of failure through the same two theories. World builds a runtime with two broken
 * scenes and one Failing behaviour, Provoke turns the name of a kind into an action, and the
 * theories invoke that action with ThrowOnCallbackError off and then on. Building the world must
 * not fail by itself, because the first theory counts errors over the whole log.
 */
using System.Collections;
using Marlevo.Engine;

namespace Marlevo.Engine.Tests.Core;

/// <summary>Game code that fails inside a callback, a routine or a scene load is reported one way: an error
/// in the log and the game goes on, or the exception itself when the runtime is told to throw.</summary>
public class FailureReportTests
{
    sealed class Failing : Behaviour
    {
        /// <summary>
        /// Off at first so that the warm-up frame in World passes; the callback case turns it on
        /// just before its own frame.
        /// </summary>
        public bool failInUpdate;
        public int updates;

        protected internal override void Update()
        {
            updates++;
            if (failInUpdate) throw new InvalidOperationException("boom in Update");
        }

        public IEnumerator FailsOnTheNextFrame()
        {
            // The first step runs inside StartRoutine, so this yield moves the throw into the
            // following Frame call.
            yield return null;
            throw new InvalidOperationException("boom in a routine");
        }

        public IEnumerator FailsWhenStopped()
        {
            // The loop has no exit of its own. The finally block runs when the enumerator is
            // disposed at its yield, so the exception comes out of stopping and not out of a step.
            try { while (true) yield return null; }
            finally { throw new InvalidOperationException("boom while stopping"); }
        }
    }

    /// <summary>Sets up one kind of failure and returns what makes it happen.</summary>
    static Action Provoke(string kind, Runtime rt, Failing f) => kind switch
    {
        "callback" => () => { f.failInUpdate = true; rt.Frame(0.02f); },
        "routine" => () => { f.StartRoutine(f.FailsOnTheNextFrame()); rt.Frame(0.02f); },
        "routine stop" => () =>
        {
            var r = f.StartRoutine(f.FailsWhenStopped());
            rt.Frame(0.02f);
            // Shows that the routine got through a frame, so what fails next is the stop itself.
            Assert.True(r.IsRunning);
            f.StopAllRoutines();
        },
        "scene prepare" => () => Pump(rt, "Broken Prepare"),
        "scene build" => () => Pump(rt, "Broken Build"),
        "scene reload" => () => { rt.Scenes.LoadSingle(rt.Scenes.IndexOf("Broken Build")); rt.Frame(0.02f); },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Drives an additive load by hand: frames let the runtime move the load on, and the short
    /// sleep leaves time for its background work. The ten-second limit turns a hung load into a
    /// failed assert. When the runtime is told to throw, the exception leaves this method before
    /// the asserts are reached.
    /// </summary>
    static void Pump(Runtime rt, string scene)
    {
        var op = rt.Scenes.LoadAdditiveAsync(scene)!;
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            rt.Frame(0.02f);
            Thread.Sleep(1);
        }
        Assert.True(op.IsDone, "a failed load still finishes");
        Assert.IsType<InvalidOperationException>(op.Error);
    }

    static (Runtime, Failing) World(bool throwOnError)
    {
        var rt = new Runtime { ThrowOnCallbackError = throwOnError };
        // The first delegate is the build and does nothing here; the second is the background
        // preparation, which throws.
        rt.Scenes.Register(new DelegateSceneBuilder("Broken Prepare", (_, _) => { },
            () => throw new InvalidOperationException("boom in a scene's background work")));
        rt.Scenes.Register(new DelegateSceneBuilder("Broken Build",
            (_, _) => throw new InvalidOperationException("boom in a scene build")));
        var f = new SceneObject("F").AddComponent<Failing>();
        // Keeps F alive in the reload case, where LoadSingle replaces what is loaded; its update
        // count is still needed afterwards.
        f.SceneObject.DontDestroyOnLoad();
        rt.Frame(0.02f);
        return (rt, f);
    }

    [Theory]
    [InlineData("callback", "Failing on F: System.InvalidOperationException: boom in Update")]
    [InlineData("routine", "Routine on F failed: System.InvalidOperationException: boom in a routine")]
    [InlineData("routine stop", "Routine on F failed while stopping: System.InvalidOperationException: boom while stopping")]
    [InlineData("scene prepare", "Scene Broken Prepare failed to load: System.InvalidOperationException: boom in a scene's background work")]
    [InlineData("scene build", "Scene Broken Build failed to load: System.InvalidOperationException: boom in a scene build")]
    [InlineData("scene reload", "Scene Broken Build failed to load: System.InvalidOperationException: boom in a scene build")]
    public void A_failure_is_logged_as_one_error_and_the_game_goes_on(string kind, string logged)
    {
        var (rt, f) = World(throwOnError: false);
        Provoke(kind, rt, f)();
        var errors = rt.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith(logged, errors[0].Message, StringComparison.Ordinal);

        // Ends the repeating failure of the callback case, so the three extra frames can show that
        // updates go on and no second error turns up.
        f.failInUpdate = false;
        int before = f.updates;
        rt.Run(3, 0.02f);
        Assert.Equal(before + 3, f.updates);
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("callback", "boom in Update")]
    [InlineData("routine", "boom in a routine")]
    [InlineData("routine stop", "boom while stopping")]
    [InlineData("scene prepare", "boom in a scene's background work")]
    [InlineData("scene build", "boom in a scene build")]
    [InlineData("scene reload", "boom in a scene build")]
    public void With_throw_on_callback_error_the_failure_itself_comes_out_and_nothing_is_logged(string kind, string message)
    {
        var (rt, f) = World(throwOnError: true);
        // Provoke only builds the action here and Assert.Throws invokes it. The type must match
        // exactly, so an exception wrapped in another one would fail the test.
        var e = Assert.Throws<InvalidOperationException>(Provoke(kind, rt, f));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain(rt.Log.Entries, x => x.Level == LogLevel.Error);
    }
}
