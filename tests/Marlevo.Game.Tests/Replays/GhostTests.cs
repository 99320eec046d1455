/*
 * Plays short stages in a real game and checks which run is kept as the ghost of level 1, how the
 * ghost moves, when it appears, and that it has the plane's shape. Stage flies and lands one run
 * and waits until its recording is finished; ReplayLevel then begins the next stage, where the
 * kept run can fly along. A gold ring is worth 10 coins, so the number of rings passed to Stage
 * decides which run is better.
 */
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Replays;

namespace Marlevo.Game.Tests.Replays;

/// <summary>The best completed stage of each level (most coins earned) is kept in the data folder, and a ghost flies it
/// alongside the next stages at that level unless the setting is off.</summary>
public class GhostTests
{
    /// <summary>Flies a few seconds with the throttle open, then lands with the given rings taken and lets the
    /// aftermath be recorded.</summary>
    static void Stage(GameFixture g, int gold, float seconds = 2f)
    {
        g.Runtime.MakeCurrent();
        // A stage may be flown only after the level card has gone, so both the phase and the fade
        // are waited for, up to 10 seconds.
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        g.Runtime.Input.SetKey(Key.LeftShift, true);
        // Frames are a sixtieth of a second: the usual 2 seconds are 120 frames.
        g.Frames((int)(seconds * 60));
        g.Runtime.Input.SetKey(Key.LeftShift, false);
        // Phase and rings are set before CompleteStage, which computes the earnings that decide
        // whether this run is kept.
        g.Game.Phase = StagePhase.Flying;
        g.Game.Rings.Collected[(int)RingKind.Gold] = gold;
        g.Game.CompleteStage();
        // The recorder goes on for its tail after landing; five frames more make sure it has
        // stopped before anyone looks for the file.
        g.Frames((int)(ReplayRecorder.TailSeconds * 60) + 5);
        Assert.False(ReplayRecorder.Current!.Recording);
    }

    /// <summary>
    /// Reads the file from disk, so it shows what was really saved. It throws when no ghost has
    /// been kept yet.
    /// </summary>
    static int GhostEarned(GameFixture g)
    {
        var path = ReplayLibrary.Current.GhostPath(1)!;
        return ReplayFile.Load(path).Header.EarnedCoins;
    }

    [Fact]
    public void Only_a_better_run_replaces_the_kept_one_and_it_survives_a_restart()
    {
        using var g = new GameFixture();
        // Runs worth 20, 10 and 30 in turn: the second must leave the 20 in place and the third
        // must replace it.
        Stage(g, gold: 2);
        Assert.Equal(20, GhostEarned(g));
        g.Game.ReplayLevel();
        Stage(g, gold: 1);
        Assert.Equal(20, GhostEarned(g));
        g.Game.ReplayLevel();
        Stage(g, gold: 3);
        Assert.Equal(30, GhostEarned(g));

        // Another run of the program (a new runtime on the same folder) finds it.
        var path = ReplayLibrary.Current.GhostPath(1)!;
        // The second runtime shares only the preferences path with the first, so anything it finds
        // has come from disk. Its recorder is installed first because the library is attached to
        // it.
        var second = new Runtime(g.Runtime.Prefs.Path);
        var lib = ReplayLibrary.Attach(second, ReplayRecorder.Install(second));
        Assert.Equal(path, lib.GhostPath(1));
        Assert.Equal(30, lib.Ghost(1)!.Header.EarnedCoins);
    }

    [Fact]
    public void The_ghost_flies_the_best_run_by_the_time_since_its_stage_began()
    {
        using var g = new GameFixture();
        Stage(g, gold: 2, seconds: 4f);
        var best = ReplayLibrary.Current.Ghost(1)!;
        // Guards the test itself: a track of a few points would make the position check below
        // nearly meaningless.
        Assert.True(best.Track.Count > 30, $"a track of {best.Track.Count} points");
        g.Game.ReplayLevel();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready, 10f));
        var ghost = Scenes.FindFirst<GhostPlane>();
        Assert.NotNull(ghost);
        Assert.True(ghost.SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(ghost.SceneObject.GetComponentsInChildren<Marlevo.Engine.Rendering.MeshRenderer>());

        g.Frames(150);
        // Where the best run's plane was at the ghost's time, between the two points around it.
        var track = best.Track;
        // Ends at the last point not later than the ghost's time, or at the end of the track.
        int i = 0;
        while (i + 1 < track.Count && track[i + 1].Time <= ghost.Time) i++;
        var a = track[i].Position;
        // Past the last point both ends are the same, and the ghost must then rest there.
        var b = track[Math.Min(i + 1, track.Count - 1)].Position;
        // A place on the line from a to b is never farther from a than b is; the small extra
        // allows for float rounding.
        float along = Vector3.Distance(a, b);
        Assert.True(Vector3.Distance(ghost.Transform.Position, a) <= along + 1e-3f, $"ghost at {ghost.Transform.Position}, track {a}..{b}");
        Assert.True(track[^1].Position.Z > track[0].Position.Z + 5f, "the best run went nowhere: the test says little");
    }

    [Fact]
    public void With_the_setting_off_no_ghost_flies_and_on_again_the_one_ghost_comes_back()
    {
        using var g = new GameFixture();
        Stage(g, gold: 2);
        g.Game.ReplayLevel();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && Scenes.FindFirst<GhostPlane>() != null, 10f));
        // Switched off while a ghost is already flying. The stage in progress is finished first,
        // and the one after it must begin without a ghost.
        Marlevo.Settings.PlayerSettings.Current.SetGhost(false);
        Stage(g, gold: 1);
        g.Game.ReplayLevel();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        Assert.Null(Scenes.FindFirst<GhostPlane>());

        Marlevo.Settings.PlayerSettings.Current.SetGhost(true);
        g.Game.ReplayLevel();
        Assert.True(g.Until(() => g.Game.Phase == StagePhase.Ready && g.Game.FadeAlpha == 0f, 10f));
        // Inactive objects are included, so a hidden ghost left over from before would be counted
        // and fail the test.
        var ghosts = Scenes.FindAll<GhostPlane>(includeInactive: true);
        Assert.Single(ghosts);
        Assert.True(ghosts[0].SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_damaged_ghost_file_is_passed_over_and_the_next_completed_stage_takes_its_place()
    {
        using var g = new GameFixture();
        var path = ReplayLibrary.Current.GhostPath(1)!;
        // Writing a file does not create its folder, and no run has been saved here yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. "MRLVRPLY"u8, 1, 0, 9, 9]);
        // The kept file cannot be read, so there is no score to beat and even a run worth 10 takes
        // its place.
        Stage(g, gold: 1);
        Assert.Equal(10, GhostEarned(g));
    }
}

public class GhostShapeTests
{
    /// <summary>Put where the plane is, every part of the ghost lies on the plane's own part.</summary>
    [Fact]
    public void The_ghost_is_the_planes_shape()
    {
        using var g = new GameFixture();
        g.Frames(5);
        var plane = g.Plane;
        // Turned about all three axes, so that a part with a wrong offset or rotation in the ghost
        // cannot match by chance.
        plane.Transform.Rotation = MathX.Euler(10f, 35f, -20f);
        // The replay goes through Write and Read like a saved one. Its single track point, at time
        // 0, is the plane's present pose, so the ghost is placed exactly there.
        var best = ReplayFile.Read(ReplayFile.Write(new ReplayHeader { GameVersion = ReplayFile.GameVersion, Outcome = StagePhase.Results }, 0, 0,
            CompressedNothing(), [new TrackPoint(0f, plane.Transform.Position, plane.Transform.Rotation)]));
        var ghost = GhostPlane.Fly(g.Game, best);
        // The ghost copies only the visible, opaque parts; parts without a material drop out as
        // well.
        var parts = plane.SceneObject.GetComponentsInChildren<Marlevo.Engine.Rendering.MeshRenderer>()
            .Where(r => r.material?.blend == Marlevo.Engine.Rendering.BlendMode.Opaque && r.IsVisible).ToList();
        var copies = ghost.SceneObject.GetComponentsInChildren<Marlevo.Engine.Rendering.MeshRenderer>();
        Assert.Equal(parts.Count, copies.Count);
        // Parts are paired by index, so the ghost has to keep the plane's order. The mesh must be
        // the very same object, while centre and size may differ by less than 0.01.
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.Same(parts[i].mesh, copies[i].mesh);
            Assert.True(Vector3.Distance(parts[i].WorldBounds.Center, copies[i].WorldBounds.Center) < 0.01f,
                $"{parts[i].SceneObject.name}: plane {parts[i].WorldBounds.Center}, ghost {copies[i].WorldBounds.Center}");
            Assert.True(Vector3.Distance(parts[i].WorldBounds.Size, copies[i].WorldBounds.Size) < 0.01f, parts[i].SceneObject.name);
        }
    }

    static byte[] CompressedNothing()
    {
        using var ms = new MemoryStream();
        // Nothing is written, but the compressor must be closed before ToArray so that it can
        // finish its output. leaveOpen keeps the memory stream usable after that.
        using (new System.IO.Compression.BrotliStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) { }
        return ms.ToArray();
    }
}
