using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Replays;

namespace Marlevo.Game.Tests.Replays;

/// <summary>A stage as recorded: the replay file and the state hash after each of its frames.</summary>
public sealed record RecordedStage(byte[] File, List<ulong> Hashes, ReplayHeader Header);

/// <summary>Records stages in a running game the way a host drives it (input, frame, GUI pass) and plays them back
/// headless in a runtime of their own.</summary>
public static class ReplayRun
{
    /// <summary>Drives the game with the pilot until the recorder hands over a finished stage.</summary>
    /// <param name="delta">The real delta of frame i (default: 60 frames per second).</param>
    public static RecordedStage Record(GameFixture g, ScriptedPilot pilot, Func<int, float>? delta = null, float maxSeconds = 600f) =>
        Record(g, () => pilot, delta, maxSeconds);

    /// <summary>As above, with a pilot made once the stage is ready to fly (for a course that needs the level's
    /// terrain); frames before it get no input.</summary>
    public static RecordedStage Record(GameFixture g, Func<ScriptedPilot?> makePilot, Func<int, float>? delta = null, float maxSeconds = 600f)
    {
        ScriptedPilot? pilot = null;
        var rt = g.Runtime;
        rt.MakeCurrent();
        var recorder = ReplayRecorder.Current ?? throw new InvalidOperationException("the game records nothing");
        (byte[] file, ReplayHeader header)? done = null;
        void Keep(byte[] b, ReplayHeader h) => done ??= (b, h);
        recorder.Finished += Keep;
        var hashes = new List<ulong>();
        try
        {
            float t = 0f;
            for (int i = 0; done == null && t < maxSeconds; i++)
            {
                float dt = delta?.Invoke(i) ?? GameFixture.Dt;
                t += dt;
                rt.MakeCurrent();
                pilot ??= Marlevo.Flow.GameManager.Instance?.Phase == StagePhase.Ready ? makePilot() : null;
                pilot?.Drive(rt);
                rt.Frame(dt);
                rt.RunGui();
                if (done != null) break;
                // A new stage restarts the count; a recorded frame adds the state it left.
                if (!recorder.Recording || recorder.Frames == 0) { hashes.Clear(); continue; }
                if (recorder.Frames == 1) hashes.Clear();
                if (recorder.Frames == hashes.Count + 1) hashes.Add(StateHash.Of(rt));
                // Levels load on a worker: give it real time while the game waits for it.
                if (GameManagerPhaseIsTransition(rt)) Thread.Sleep(1);
            }
        }
        finally { recorder.Finished -= Keep; }
        Assert.True(done != null, $"no stage was recorded to its end in {maxSeconds} s");
        return new RecordedStage(done.Value.file, hashes, done.Value.header);
    }

    static bool GameManagerPhaseIsTransition(Runtime rt)
    {
        rt.MakeCurrent();
        return Marlevo.Flow.GameManager.Instance?.Phase == StagePhase.Transition;
    }

    /// <summary>Plays a replay headless and returns the state hash after each frame, and the player.</summary>
    public static (List<ulong> Hashes, ReplayPlayer Player) Play(byte[] file)
    {
        var replay = ReplayFile.Read(file);
        var player = new ReplayPlayer(replay, rt =>
        {
            rt.ThrowOnCallbackError = true;
            MarlevoGame.Boot(rt, new GameOptions { Playback = true });
        });
        Assert.True(player.Prepare(TimeSpan.FromSeconds(60)), "the replay's level did not come up");
        var hashes = new List<ulong>();
        while (player.Step()) hashes.Add(StateHash.Of(player.Runtime));
        var errors = player.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "the playback logged errors: " + string.Join("\n", errors));
        return (hashes, player);
    }

    /// <summary>Fails with the first frame whose state differs.</summary>
    public static void AssertSame(List<ulong> recorded, List<ulong> played)
    {
        int n = Math.Min(recorded.Count, played.Count);
        for (int i = 0; i < n; i++)
            Assert.True(recorded[i] == played[i], $"frame {i} of {recorded.Count}: recorded 0x{recorded[i]:X16}, played 0x{played[i]:X16}");
        Assert.Equal(recorded.Count, played.Count);
    }

    /// <summary>A pilot that takes off and flies low straight into the highest ground near the start.</summary>
    public static ScriptedPilot IntoTheHill(GameFixture g)
    {
        g.Runtime.MakeCurrent();
        var hill = ScriptedPilot.HighestGround();
        Assert.True(hill.Y > 60f, $"no hill near the start (highest {hill.Y} m)");
        return ScriptedPilot.IntoTheGround(hill);
    }
}
