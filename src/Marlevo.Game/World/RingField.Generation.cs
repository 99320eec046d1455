using System.Numerics;
using Marlevo.Engine;

namespace Marlevo.World;

// Layout of a stage's rings. Every random draw comes from the shared generator, seeded per stage, in a
// fixed order, so one seed on one terrain always gives the same field.
public sealed partial class RingField
{
    /// <summary>Replaces the whole field with a fresh layout from the seed, placing at most the requested
    /// number of rings of each kind. The shared generator continues afterwards as if nothing had drawn.</summary>
    public void Generate(int seed, int copper, int silver, int gold)
    {
        foreach (var r in rings) SceneObject.Destroy(r.t.SceneObject);
        rings.Clear();
        ringCentres.Clear();
        clusterCenters.Clear();
        Array.Clear(Collected);
        Array.Clear(Total);
        Array.Clear(placedBy);

        var saved = Rng.State;
        Rng.InitState(seed);
        try
        {
            for (int i = 0; gold > 0 && i < 300; i++)
                gold -= i % 3 == 2 ? CliffCluster(RingKind.Gold, gold) : GapCluster(RingKind.Gold, gold);
            for (int j = 0; silver > 0 && j < 300; j++)
                silver -= j % 2 == 1 ? SkyCluster(RingKind.Silver, silver, 600f, 850f) : CliffCluster(RingKind.Silver, silver);
            for (int i = 0; gold > 0 && i < 200; i++)
                gold -= SkyCluster(RingKind.Gold, gold, 900f, 1200f);
            for (int i = 0; silver > 0 && i < 200; i++)
                silver -= SkyCluster(RingKind.Silver, silver, 600f, 850f);
            for (int i = 0; copper > 0 && i < 2000; i++)
                copper -= CopperTrail(copper);
        }
        finally
        {
            Rng.State = saved;
        }
    }

    /// <summary>How the rings of the current field were laid out, for tuning the terrain against the layout.</summary>
    public enum Builder { Gap, Cliff, Sky, Trail }

    readonly int[] placedBy = new int[4 * 3];

    /// <summary>Rings of a kind placed by one kind of cluster in the current field.</summary>
    public int PlacedBy(Builder builder, RingKind kind) => placedBy[(int)builder * 3 + (int)kind];

    void Record(Builder builder, RingKind kind, int count) => placedBy[(int)builder * 3 + (int)kind] += count;

    // Candidates of the cluster being built; reused so generation allocates little.
    readonly List<Vector3> candidates = new();
    readonly List<Vector3> facings = new();

    /// <summary>A line of rings through a narrow passage between two walls of high ground.</summary>
    public int GapCluster(RingKind kind, int left)
    {
        var spot = RandomSpot();
        float altitude = Rng.Range(45f, 130f);
        var p = new Vector3(spot.X, altitude, spot.Z);
        if (GroundHeight(p) > 1f || !Clear(p, 25f) || !FarFromClusters(p)) return 0;

        for (int k = 0; k < 4; k++)
        {
            float heading = k * 45f * MathX.Deg2Rad;
            var d = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            if (!WallWithin(p, d, 280f, out float a) || !WallWithin(p, -d, 280f, out float b) || a + b > 420f) continue;

            var passage = new Vector3(d.Z, 0f, -d.X);
            int n = Math.Min(Rng.Range(5, 9), left);
            candidates.Clear();
            for (int j = 0; j < n; j++)
            {
                var c = p + passage * ((j - (n - 1) / 2f) * 50f);
                if (Clear(c, 20f)) candidates.Add(c);
            }
            if (candidates.Count < Math.Min(n, 4)) return 0;
            clusterCenters.Add(p);
            foreach (var c in candidates) Add(kind, c, passage);
            Record(Builder.Gap, kind, candidates.Count);
            return candidates.Count;
        }
        return 0;
    }

    /// <summary>A line of rings along the contour of a steep slope, below its top.</summary>
    public int CliffCluster(RingKind kind, int left)
    {
        var spot = RandomSpot();
        float h0 = GroundHeight(spot);
        if (h0 < 70f) return 0;
        float gx = (GroundHeight(spot + new Vector3(25f, 0, 0)) - GroundHeight(spot - new Vector3(25f, 0, 0))) / 50f;
        float gz = (GroundHeight(spot + new Vector3(0, 0, 25f)) - GroundHeight(spot - new Vector3(0, 0, 25f))) / 50f;
        float steepness = MathF.Sqrt(gx * gx + gz * gz);
        if (steepness < 0.75f) return 0;
        var up = new Vector3(gx, 0f, gz) / steepness;
        float altitude = h0 * Rng.Range(0.45f, 0.7f);
        var centre = new Vector3(spot.X, altitude, spot.Z);
        if (!FarFromClusters(centre)) return 0;
        int n = Math.Min(Rng.Range(5, 9), left);
        var contour = new Vector3(-up.Z, 0f, up.X);

        candidates.Clear();
        for (int j = 0; j < n; j++)
        {
            var basePoint = centre + contour * ((j - (n - 1) / 2f) * 45f);
            for (int step = 0; step <= 10; step++)
            {
                var c = basePoint - up * (step * 12f);
                if (Clear(c, 15f)) { candidates.Add(c); break; }
            }
        }
        if (candidates.Count < Math.Min(n, 4)) return 0;
        clusterCenters.Add(centre);
        foreach (var c in candidates) Add(kind, c, contour);
        Record(Builder.Cliff, kind, candidates.Count);
        return candidates.Count;
    }

    /// <summary>A climbing arc of rings on a 140 m circle in open sky.</summary>
    public int SkyCluster(RingKind kind, int left, float minAlt, float maxAlt)
    {
        var spot = RandomSpot();
        float altitude = Rng.Range(minAlt, maxAlt);
        var centre = new Vector3(spot.X, altitude, spot.Z);
        if (!FarFromClusters(centre)) return 0;
        int n = Math.Min(Rng.Range(6, 10), left);
        float a0 = Rng.Range(0f, 360f);
        float turn = Rng.Value < 0.5f ? -1f : 1f;

        candidates.Clear();
        facings.Clear();
        for (int j = 0; j < n; j++)
        {
            float a = (a0 + turn * j * 40f) * MathX.Deg2Rad;
            float sa = MathF.Sin(a), ca = MathF.Cos(a);
            var c = new Vector3(spot.X + 140f * sa, altitude + 14f * j, spot.Z + 140f * ca);
            if (!Clear(c, 60f)) continue;
            candidates.Add(c);
            facings.Add(turn * new Vector3(ca, 0f, -sa));
        }
        if (candidates.Count < Math.Min(n, 4)) return 0;
        clusterCenters.Add(centre);
        for (int i = 0; i < candidates.Count; i++) Add(kind, candidates[i], facings[i]);
        Record(Builder.Sky, kind, candidates.Count);
        return candidates.Count;
    }

    /// <summary>A long winding line of copper rings that keeps between 60 and 320 m above the ground.</summary>
    public int CopperTrail(int left)
    {
        var spot = RandomSpot();
        var pos = new Vector3(spot.X, GroundHeight(spot) + Rng.Range(50f, 220f), spot.Z);
        if (!Clear(pos, 35f)) return 0;
        float heading = Rng.Range(0f, 360f);
        float turnRate = Rng.Range(-7f, 7f);
        float pitch = Rng.Range(-6f, 6f);
        int n = Math.Min(Rng.Range(12, 21), left);

        candidates.Clear();
        facings.Clear();
        for (int j = 0; j < n; j++)
        {
            heading += turnRate + 4f * MathF.Sin(0.45f * j);
            float h = heading * MathX.Deg2Rad, pt = pitch * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Cos(pt) * MathF.Sin(h), MathF.Sin(pt), MathF.Cos(pt) * MathF.Cos(h));
            if (!Clear(pos, 35f)) break;
            candidates.Add(pos);
            facings.Add(dir);
            pos += dir * 110f;
            float clearance = pos.Y - GroundHeight(pos);
            if (clearance < 60f) pitch = MathF.Abs(pitch) + 2f;
            else if (clearance > 320f) pitch = -(MathF.Abs(pitch) + 2f);
        }
        if (candidates.Count < Math.Min(n, 6)) return 0;
        for (int i = 0; i < candidates.Count; i++) Add(RingKind.Copper, candidates[i], facings[i]);
        Record(Builder.Trail, RingKind.Copper, candidates.Count);
        return candidates.Count;
    }
}
