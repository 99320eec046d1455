/*
 * Buckets static colliders by their x/z bounds into square cells, so queries visit only nearby
 * cells; height is checked only against the grid's overall minY..maxY and by the later
 * per-collider tests. Build sizes the cells from the colliders' cached bounds and packs the cell
 * lists into one array, which Query and Raycast then read. A collider sits in each cell its bounds
 * touch, so both lookups mark it with the caller's stamp to test it once. Callers must therefore
 * pass a stamp not used before, and rebuild when a collider's bounds change.
 */
using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Physics;

/// <summary>A uniform grid on the ground plane (x, z) over the static colliders, so ray casts and overlap
/// tests only look at the colliders near their path.</summary>
internal sealed class StaticGrid
{
    const int MaxCellsPerSide = 512;

    Collider[] items = Array.Empty<Collider>();
    /// <summary>
    /// Cell k = z * nx + x owns items[cellStart[k]] up to, but not including, items[cellStart[k +
    /// 1]], hence one entry more than there are cells.
    /// </summary>
    int[] cellStart = new int[1];
    int nx, nz;
    float cell = 1, minX, minZ, minY, maxY, maxXw, maxZw;
    int count;

    public int Count => count;

    public void Build(List<Collider> statics)
    {
        count = statics.Count;
        if (count == 0) { nx = nz = 0; cellStart = new int[1]; items = Array.Empty<Collider>(); return; }
        var all = statics[0].CachedBounds;
        float sizeSum = 0;
        foreach (var c in statics)
        {
            var b = c.CachedBounds;
            all.Encapsulate(b);
            sizeSum += MathF.Max(b.Extents.X, b.Extents.Z) * 2;
        }
        minX = all.Min.X; minZ = all.Min.Z; minY = all.Min.Y; maxY = all.Max.Y;
        float w = MathF.Max(all.Size.X, 1e-3f), d = MathF.Max(all.Size.Z, 1e-3f);
        // Cells a few times the typical collider and at least as large as an even spread would need.
        float typical = sizeSum / count;
        // For 100 colliders 2 m wide over 100 × 100 m, this takes the larger of 2 × 2 = 4 and
        // sqrt(10000 / 100) × 0.5 = 5, giving 5 m cells, 20 per side.
        cell = MathF.Max(MathF.Max(typical * 2f, MathF.Sqrt(w * d / count) * 0.5f), 0.5f);
        cell = MathF.Max(cell, MathF.Max(w, d) / MaxCellsPerSide);
        nx = Math.Max(1, (int)MathF.Ceiling(w / cell));
        nz = Math.Max(1, (int)MathF.Ceiling(d / cell));
        maxXw = minX + nx * cell; maxZw = minZ + nz * cell;

        // Counts are stored one slot late so the running sum turns them into start offsets: cells
        // holding 2, 0 and 3 give 0, 2, 0, 3, then 0, 2, 2, 5.
        var counts = new int[nx * nz + 1];
        foreach (var c in statics)
        {
            Range(c.CachedBounds, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) counts[z * nx + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        cellStart = counts;
        items = new Collider[counts[^1]];
        var fill = new int[nx * nz];
        foreach (var c in statics)
        {
            // Must yield the same cells as the counting pass, or entries would spill into the next
            // cell's slots.
            Range(c.CachedBounds, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int k = z * nx + x;
                    items[cellStart[k] + fill[k]++] = c;
                }
        }
    }

    /// <summary>
    /// Clamping puts a box ending exactly on the far edge into the last cell. Needs nx and nz of at
    /// least 1, so callers return early on an empty grid.
    /// </summary>
    void Range(in Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((b.Min.X - minX) / cell), 0, nx - 1);
        x1 = Math.Clamp((int)MathF.Floor((b.Max.X - minX) / cell), 0, nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((b.Min.Z - minZ) / cell), 0, nz - 1);
        z1 = Math.Clamp((int)MathF.Floor((b.Max.Z - minZ) / cell), 0, nz - 1);
    }

    /// <summary>Colliders whose cells the box touches; each collider once per query stamp.</summary>
    public void Query(in Bounds b, int stamp, List<Collider> into)
    {
        if (count == 0) return;
        if (b.Max.X < minX || b.Max.Z < minZ || b.Min.X > maxXw || b.Min.Z > maxZw || b.Min.Y > maxY || b.Max.Y < minY) return;
        Range(b, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * nx + x;
                for (int i = cellStart[k]; i < cellStart[k + 1]; i++)
                {
                    var c = items[i];
                    if (c.queryStamp == stamp) continue;
                    // Marked before the overlap test, so a rejected collider isn't tested again
                    // from another cell.
                    c.queryStamp = stamp;
                    if (Geometry.Overlaps(c.CachedBounds, b)) into.Add(c);
                }
            }
    }

    /// <summary>Nearest hit along the ray among the grid's colliders that pass the filter.</summary>
    public bool Raycast(Vector3 o, Vector3 dir, float maxDistance, int layerMask, int stamp, ref RaycastHit best)
    {
        if (count == 0) return false;
        float t0 = 0, t1 = maxDistance;
        if (!Geometry.ClipRay(o, dir, new Vector3(minX, minY, minZ), new Vector3(maxXw, maxY, maxZw), ref t0, ref t1)) return false;
        bool found = false;
        float bestT = maxDistance;
        var walk = new GridWalker();
        walk.Init(o.X - minX, o.Z - minZ, dir.X, dir.Z, cell, cell, nx, nz, t0, t1);
        while (walk.Next(out int x, out int z, out float enter, out _))
        {
            // A hit may lie beyond the current cell, so the walk goes on until a cell starts past
            // it: with a hit at 12, a cell entered at 10 is still searched, one entered at 15 is
            // not.
            if (enter > bestT) break;
            int k = z * nx + x;
            for (int i = cellStart[k]; i < cellStart[k + 1]; i++)
            {
                var c = items[i];
                if (c.queryStamp == stamp) continue;
                c.queryStamp = stamp;
                if (!PhysicsWorld.Usable(c, layerMask)) continue;
                // Passing bestT shortens the ray with each hit. best is written only on a hit, and
                // its incoming distance is not consulted; maxDistance is the limit.
                if (c.RaycastCached(o, dir, bestT, out var hit) && hit.distance <= bestT)
                {
                    bestT = hit.distance;
                    best = hit;
                    found = true;
                }
            }
        }
        return found;
    }
}
