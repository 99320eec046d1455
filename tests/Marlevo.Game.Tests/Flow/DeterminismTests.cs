using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Flow;

namespace Marlevo.Game.Tests.Flow;

public class DeterminismTests
{
    const int Seed = 20261224;
    const int FrameCount = 3000;

    /// <summary>The hash of a seeded run flown by the scripted pilot. A change to the simulation (flight model,
    /// physics, waves, spawning, frame order) changes it: when the change is meant, pin the printed value.</summary>
    const ulong Pinned = 0x90CCAFEF671C893CUL;

    /// <summary>Boots a seeded game and flies <see cref="FrameCount"/> frames with the scripted pilot, folding the
    /// state hash of every frame into one; also returns the highest phase the stage reached.</summary>
    static (ulong hash, StagePhase furthest) Run()
    {
        using var g = new GameFixture(seed: Seed);
        var pilot = new ScriptedPilot();
        var run = new Fnv1a();
        var furthest = StagePhase.Transition;
        for (int i = 0; i < FrameCount; i++)
        {
            pilot.Drive(g.Runtime);
            g.Runtime.Frame(GameFixture.Dt);
            run.Add(StateHash.Of(g.Runtime));
            if (g.Game.Phase > furthest) furthest = g.Game.Phase;
        }
        return (run.Value, furthest);
    }

    [Fact]
    public void A_seeded_run_with_the_scripted_pilot_hashes_to_the_pinned_value()
    {
        var (hash, furthest) = Run();
        Assert.True(furthest >= StagePhase.Flying, $"the pilot never took off (furthest phase {furthest}): the run says little");
        Assert.True(hash == Pinned,
            $"The state hash of {FrameCount} frames (seed {Seed}) is 0x{hash:X16}, pinned 0x{Pinned:X16}. " +
            "If the simulation was changed on purpose, pin the new value.");
    }

    [Fact]
    public void Two_seeded_runs_in_one_process_hash_alike()
    {
        var (first, _) = Run();
        var (second, _) = Run();
        Assert.Equal($"0x{first:X16}", $"0x{second:X16}");
    }
}
