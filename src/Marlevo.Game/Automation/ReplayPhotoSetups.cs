using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Replays;

namespace Marlevo.Automation;

// Set pieces of replays and ghosts: a flight watched again with the viewer's bar, and a ghost flying the best run
// beside the plane. Both fly a stage with the scripted pilot first, so they need a few hundred frames.
public sealed partial class PhotoSetup
{
    /// <summary>Frames the ghost piece's first run lasts; the second stage begins a little later.</summary>
    public const int GhostFirstRunFrames = 1300;
    const int GhostPilotDelayFrames = 40;

    static ScriptedPilot? piecePilot;
    static int pilotWaits;

    static PhotoSetup[] ReplaySets() =>
    [
        new("replay", "a flight into a hill watched again: orbit camera at ×2 (flown live first; e.g. 5400 frames)", Replay),
        new("replay_cockpit", "the same from the cockpit, paused 25 s in (e.g. 5500 frames)", Replay),
        new("ghost", $"a ghost flying the best run beside the plane (first run {GhostFirstRunFrames} frames; e.g. 1850 frames)", Ghost),
    ];

    static void Replay(Runtime rt, int frame)
    {
        // In the replay's own runtime (no recorder there): set the viewer up.
        if (ReplayRecorder.Current == null)
        {
            if (Scenes.FindFirst<ReplayViewer>() is not { } viewer) return;
            bool cockpit = Find("replay_cockpit") is { } p && CurrentPiece == p;
            viewer.view.Camera = cockpit ? ReplayCamera.Cockpit : ReplayCamera.Orbit;
            viewer.view.SetSpeed(cockpit ? 1 : 2);
            viewer.view.Paused = cockpit && viewer.player!.Frame > 1500;
            return;
        }
        // Live: fly into the hill, and watch the flight once the destroyed screen is up.
        var gm = GameManager.Instance!;
        if (Stage.IsFlightPhase(gm.Phase)) (piecePilot ??= ScriptedPilot.IntoTheGround(ScriptedPilot.HighestGround())).Drive(rt);
        else if (gm.Phase == StagePhase.Destroyed && gm.DestroyedScreenReady && !watched)
        {
            watched = true;
            ReplayLibrary.Current.RequestWatch();
        }
    }

    static bool watched;

    static void Ghost(Runtime rt, int frame)
    {
        var gm = GameManager.Instance!;
        if (frame < GhostFirstRunFrames)
        {
            (piecePilot ??= new ScriptedPilot()).Drive(rt);
            return;
        }
        if (frame == GhostFirstRunFrames && Stage.IsFlightPhase(gm.Phase))
        {
            gm.Phase = StagePhase.Flying;
            gm.CompleteStage();
            return;
        }
        // The aftermath recorded and the best run kept: fly again, a little after the ghost.
        if (gm.Phase == StagePhase.Results && !ReplayRecorder.Current!.Recording)
        {
            piecePilot = new ScriptedPilot();
            pilotWaits = GhostPilotDelayFrames;
            gm.ReplayLevel();
            return;
        }
        if (gm.Phase is StagePhase.Ready or StagePhase.Flying && pilotWaits-- <= 0) piecePilot!.Drive(rt);
    }

    /// <summary>The piece the host runs (the replay pieces share their code).</summary>
    internal static PhotoSetup? CurrentPiece { get; set; }
}
