using Marlevo.Automation;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Replays;

namespace Marlevo.Game.Tests.Replays;

/// <summary>A stage recorded while it is flown and played back headless in a runtime of its own goes the same way to
/// the last bit: the hash of the plane's and the opponents' state after every frame is the recording's.</summary>
public class ReplayRoundTripTests
{
    const int Seed = 20261224;

    [Fact]
    public void A_landed_circuit_plays_back_frame_for_frame_and_never_writes_the_saved_progress()
    {
        using var g = new GameFixture(seed: Seed);
        var stage = ReplayRun.Record(g, new ScriptedPilot());
        Assert.Equal(StagePhase.Results, stage.Header.Outcome);

        var settings = g.Runtime.Prefs.Path!;
        var before = File.ReadAllBytes(settings);
        var (hashes, player) = ReplayRun.Play(stage.File);
        ReplayRun.AssertSame(stage.Hashes, hashes);
        Assert.True(player.Matched, "the playback did not end as the recording did");
        Assert.Equal(StagePhase.Results, player.Game!.Phase);
        Assert.Equal(stage.Header.Rings, player.Game.Rings.Collected);
        Assert.Null(player.Runtime.Prefs.Path);
        Assert.Equal(before, File.ReadAllBytes(settings));
        // Only the playback's runtime counts as one: the game's own key guide stays.
        player.Runtime.MakeCurrent();
        Assert.True(ReplayPlayer.Playing);
        g.Runtime.MakeCurrent();
        Assert.False(ReplayPlayer.Playing);
    }

    /// <summary>Frame times a window really gives: anything from 144 to 20 frames per second, changing every frame.</summary>
    [Fact]
    public void A_stage_recorded_at_a_varying_frame_rate_plays_back_identically()
    {
        using var g = new GameFixture(seed: Seed);
        var dice = new SharedRandom(7);
        var stage = ReplayRun.Record(g, ReplayRun.IntoTheHill(g), _ => dice.Range(1f / 144f, 1f / 20f));
        Assert.Equal(StagePhase.Destroyed, stage.Header.Outcome);
        var (hashes, player) = ReplayRun.Play(stage.File);
        ReplayRun.AssertSame(stage.Hashes, hashes);
        Assert.True(player.Matched);
    }

    /// <summary>The check at the decisive frame is to the bit: a recording that says the plane ended a millimetre
    /// elsewhere is reported as having gone differently, though every frame played the same.</summary>
    [Fact]
    public void A_playback_that_ends_elsewhere_than_recorded_is_reported()
    {
        using var g = new GameFixture(seed: Seed);
        var stage = ReplayRun.Record(g, ReplayRun.IntoTheHill(g));
        var file = (byte[])stage.File.Clone();
        int headerEnd = 14 + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(10));
        var x = file.AsSpan(headerEnd - 28, 4);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(x, System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(x) + 0.001f);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.Of(file.AsSpan(0, file.Length - 4)));

        var (hashes, player) = ReplayRun.Play(file);
        ReplayRun.AssertSame(stage.Hashes, hashes);
        Assert.False(player.Matched);
        Assert.True(ReplayRun.Play(stage.File).Player.Matched);
    }

    /// <summary>Stages that begin other than at a fresh start: retried from the destroyed screen (a button, after
    /// the frame), flown again from the hangar (a routine, after the physics), the generator, clocks and world having
    /// moved on from the stage before.</summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("again")]
    public void A_later_stage_of_the_same_level_plays_back_identically(string how)
    {
        using var g = new GameFixture(seed: Seed);
        var first = ReplayRun.Record(g, ReplayRun.IntoTheHill(g));
        Assert.Equal(StagePhase.Destroyed, first.Header.Outcome);
        Assert.True(g.Until(() => g.Game.DestroyedScreenReady, 10f));
        if (how == "retry") g.Game.RetryStage();
        else g.Game.ReplayLevel();

        var second = ReplayRun.Record(g, ReplayRun.IntoTheHill(g));
        Assert.Equal(first.Header.Level, second.Header.Level);
        Assert.NotEqual(first.Header.Attempts, second.Header.Attempts);
        var (hashes, player) = ReplayRun.Play(second.File);
        ReplayRun.AssertSame(second.Hashes, hashes);
        Assert.True(player.Matched);
    }

    [Fact]
    public void Recording_goes_on_across_a_level_change_and_the_new_level_plays_back_identically()
    {
        using var g = new GameFixture(p => p.SetInt(GameManager.CoinsKey, 200), seed: Seed);
        ReplayRun.Record(g, ReplayRun.IntoTheHill(g));
        g.Game.PayForNextLevel();

        // The hill is looked for once level 2's own terrain is there.
        var stage = ReplayRun.Record(g, () => g.Game.Level == 2 && g.Game.LoadedEnvironment != null ? ReplayRun.IntoTheHill(g) : null);
        Assert.Equal(2, stage.Header.Level);
        var (hashes, player) = ReplayRun.Play(stage.File);
        Assert.Equal(2, player.Game!.Level);
        ReplayRun.AssertSame(stage.Hashes, hashes);
        Assert.True(player.Matched);
    }
}
