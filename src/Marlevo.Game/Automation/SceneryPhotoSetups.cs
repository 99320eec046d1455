using System.Numerics;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Automation;

// Set pieces of the scenery: the sea meeting the sky seen from high up, on each level, and a low pass over an
// island's flank. The camera is parked; the plane floats at the start out of the picture.
public sealed partial class PhotoSetup
{
    static IEnumerable<PhotoSetup> ScenerySets() =>
    [
        new("horizon350", "the sea meeting the sky from 350 m, towards the islands", (_, _) => High(350f)),
        new("high", "the sea meeting the sky from 1500 m", (_, _) => High(1500f)),
        new("ceiling", "the sea meeting the sky from 3000 m, as high as anyone flies", (_, _) => High(3000f)),
        new("high_sunset", "the horizon from 1500 m at sunset (level 2)", (_, _) => High(1500f), Level(2)),
        new("high_night", "the horizon from 1500 m under the full moon (level 3)", (_, _) => High(1500f), Level(3)),
        new("lowpass", "a low pass over an island's wooded flank, 30 m above the ground", (_, _) => LowPass()),
        new("lowpass_sunset", "the same low pass at sunset (level 2)", (_, _) => LowPass(), Level(2)),
        new("lowpass_night", "the same low pass under the full moon (level 3)", (_, _) => LowPass(), Level(3)),
    ];

    static Action<Runtime> Level(int level) => rt => rt.Prefs.SetInt(GameManager.StageKey, level);

    /// <summary>The middle of the active terrain and its highest point, in world coordinates.</summary>
    static (Vector3 centre, Vector3 peak)? Island()
    {
        var terrain = GameManager.ActiveTerrain;
        if (terrain?.data is not { } d) return null;
        var o = terrain.Transform.Position;
        int best = Array.IndexOf(d.Heights, d.Heights.Max());
        var peak = o + new Vector3(best % d.Resolution * d.CellX, d.Heights[best], best / d.Resolution * d.CellZ);
        return (o + new Vector3(d.SizeX / 2, 0, d.SizeZ / 2), peak);
    }

    /// <summary>From <paramref name="altitude"/> metres above the start, looking across the islands with the
    /// horizon in the upper part of the picture.</summary>
    static void High(float altitude)
    {
        if (Island() is not var (centre, _)) return;
        var eye = new Vector3(0, altitude, 0);
        var flat = Vector3.Normalize(new Vector3(centre.X, 0, centre.Z) + new Vector3(0.001f, 0, 0));
        // Pitched down so that the horizon sits a fifth of the screen below the top.
        Park(eye, eye + flat * 100f - Vector3.UnitY * 14f);
    }

    /// <summary>Halfway up the biggest hill's seaward flank, 30 m above the ground, looking up the slope.</summary>
    static void LowPass()
    {
        if (Island() is not var (_, peak)) return;
        var toSea = Vector3.Normalize(new Vector3(-peak.X, 0, -peak.Z) + new Vector3(0.001f, 0, 0));
        var foot = new Vector3(peak.X, 0, peak.Z) + toSea * 420f;
        var eye = foot with { Y = RingField.GroundHeight(foot) + 30f };
        var ahead = new Vector3(peak.X, 0, peak.Z) + toSea * 150f;
        Park(eye, ahead with { Y = RingField.GroundHeight(ahead) + 10f });
    }
}
