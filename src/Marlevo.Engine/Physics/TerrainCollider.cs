/*
 * Answers ray, sphere and ground-height queries against a terrain's height grid. RefreshShape
 * copies the position and data reference into a cache, and BuildBlocks derives from the heights
 * the overall range and one maximum per square block of cells. The queries read only that cache,
 * so a moved or replaced terrain counts once RefreshIfChanged or RefreshShape has run.
 * RaycastCached walks blocks, then the cells of blocks the ray may reach, and lets CellHit solve
 * the exact crossing. OverlapsSphereCached instead samples Surface under the sphere and then
 * checks grid samples.
 */
using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Physics;

/// <summary>The solid ground of the <see cref="Terrain"/> on the same object: everything below its height
/// field (bilinear between samples, like <see cref="Terrain.WorldHeight"/>) inside the grid's footprint.</summary>
public sealed class TerrainCollider : Collider
{
    /// <summary>
    /// Cells along one side of a block; larger blocks mean fewer maxima to test, but each skips
    /// less precisely.
    /// </summary>
    const int BlockCells = 8;

    TerrainData? cachedData;
    /// <summary>
    /// Heights here and in blockMax are relative to origin, and are meaningful only while
    /// cachedData is not null.
    /// </summary>
    float minHeight, maxHeight;
    float[] blockMax = Array.Empty<float>();
    int blocks;
    internal Vector3 origin;

    public Terrain? Terrain => GetComponent<Terrain>();
    internal TerrainData? Data => cachedData;

    /// <summary>
    /// Compares the data by identity, so this costs no scan of the heights. Only position is
    /// compared, since rotation and scale play no part in the shape.
    /// </summary>
    internal override bool SettingsChanged => !ReferenceEquals(GetComponent<Terrain>()?.data, cachedData) || Transform.Position != origin;

    /// <summary>Follows a terrain whose data was replaced or which was moved since the last refresh.</summary>
    internal void RefreshIfChanged()
    {
        if (SettingsChanged) RefreshShape();
    }

    internal override void RefreshShape()
    {
        var terrain = GetComponent<Terrain>();
        var data = terrain?.data;
        origin = Transform.Position;
        // Moving the terrain skips the scan of all samples, because the cached heights do not
        // include origin; only the bounds below are recomputed.
        if (!ReferenceEquals(data, cachedData)) BuildBlocks(data);
        cachedBounds = data == null
            ? new Bounds(origin, Vector3.Zero)
            : Bounds.FromMinMax(origin + new Vector3(0, minHeight, 0), origin + new Vector3(data.SizeX, maxHeight, data.SizeZ));
    }

    void BuildBlocks(TerrainData? data)
    {
        cachedData = data;
        if (data == null) { blocks = 0; return; }
        int res = data.Resolution, cells = res - 1;
        // Rounds up so that a partial block covers the remainder: 19 cells give (19 + 7) / 8 = 3
        // blocks, the last holding 3 cells.
        blocks = (cells + BlockCells - 1) / BlockCells;
        blockMax = new float[blocks * blocks];
        minHeight = float.PositiveInfinity; maxHeight = float.NegativeInfinity;
        var h = data.Heights;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float v = h[z * res + x];
                minHeight = MathF.Min(minHeight, v);
                maxHeight = MathF.Max(maxHeight, v);
            }
        for (int bz = 0; bz < blocks; bz++)
            for (int bx = 0; bx < blocks; bx++)
            {
                float m = float.NegativeInfinity;
                // The end sample is inclusive because 8 cells have 9 corners: block 0 covers
                // samples 0 to 8 and block 1 starts again at 8. Leaving out the shared edge could
                // make a maximum too low and let rays pass through a ridge there.
                int x1 = Math.Min(res - 1, (bx + 1) * BlockCells), z1 = Math.Min(res - 1, (bz + 1) * BlockCells);
                for (int z = bz * BlockCells; z <= z1; z++)
                    for (int x = bx * BlockCells; x <= x1; x++)
                        m = MathF.Max(m, h[z * res + x]);
                blockMax[bz * blocks + bx] = m;
            }
    }

    /// <summary>Ground height and normal at a world point's horizontal position; false outside the footprint.</summary>
    internal bool Surface(Vector3 p, out float worldHeight, out Vector3 normal)
    {
        worldHeight = 0; normal = Vector3.UnitY;
        var d = cachedData;
        if (d == null) return false;
        float lx = p.X - origin.X, lz = p.Z - origin.Z;
        if (lx < 0 || lz < 0 || lx > d.SizeX || lz > d.SizeZ) return false;
        float cx = d.CellX, cz = d.CellZ;
        int res = d.Resolution;
        float gx = lx / cx, gz = lz / cz;
        // A point exactly on the far edge belongs to the last cell. With 5 samples per side, gx =
        // 4 becomes x0 = 3 and u = 1, which keeps the x0 + 1 read inside the grid.
        int x0 = Math.Min((int)gx, res - 2), z0 = Math.Min((int)gz, res - 2);
        float u = gx - x0, w = gz - z0;
        var h = d.Heights;
        float h00 = h[z0 * res + x0], h10 = h[z0 * res + x0 + 1], h01 = h[(z0 + 1) * res + x0], h11 = h[(z0 + 1) * res + x0 + 1];
        // Bilinear form h00 + b·u + c·w + e·u·w, where e is the twist and is zero for a planar
        // cell. Corners 0, 1, 1, 1 give b = 1, c = 1, e = -1 and 0.75 at the middle, their
        // average.
        float b = h10 - h00, c = h01 - h00, e = h00 - h10 - h01 + h11;
        worldHeight = origin.Y + h00 + b * u + c * w + e * u * w;
        // The slopes are derivatives in u and w, divided by the cell size to turn them into world
        // slopes.
        normal = Vector3.Normalize(new Vector3(-(b + e * w) / cx, 1f, -(c + e * u) / cz));
        return true;
    }

    internal override bool RaycastCached(Vector3 o, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var d = cachedData;
        if (d == null) return false;
        // Starting inside the ground: no hit.
        if (Surface(o, out float h0, out _) && o.Y < h0) return false;

        // Ray parameters count in lengths of dir, so maxDistance and the reported distance are
        // world units only for a unit-length dir.
        float t0 = 0, t1 = maxDistance;
        var min = origin + new Vector3(0, minHeight, 0);
        var max = origin + new Vector3(d.SizeX, maxHeight, d.SizeZ);
        if (!Geometry.ClipRay(o, dir, min, max, ref t0, ref t1)) return false;

        int res = d.Resolution, cells = res - 1;
        float cx = d.CellX, cz = d.CellZ;
        float ox = o.X - origin.X, oz = o.Z - origin.Z, oy = o.Y - origin.Y;
        var heights = d.Heights;
        var blockWalk = new GridWalker();
        blockWalk.Init(ox, oz, dir.X, dir.Z, cx * BlockCells, cz * BlockCells, blocks, blocks, t0, t1);
        // Returning the first hit as the nearest relies on both walkers yielding their squares in
        // order along the ray.
        while (blockWalk.Next(out int bx, out int bz, out float be, out float bxit))
        {
            // The ray's lowest height within the block is at its exit when falling and at its
            // entry otherwise. If even that clears the block's maximum, none of its cells can be
            // hit.
            float yLow = oy + dir.Y * (dir.Y < 0 ? bxit : be);
            if (yLow > blockMax[bz * blocks + bx]) continue;
            var cellWalk = new GridWalker();
            cellWalk.Init(ox, oz, dir.X, dir.Z, cx, cz, cells, cells, be, bxit,
                bx * BlockCells, bz * BlockCells, Math.Min(cells - 1, bx * BlockCells + BlockCells - 1), Math.Min(cells - 1, bz * BlockCells + BlockCells - 1));
            while (cellWalk.Next(out int ix, out int iz, out float ce, out float cxit))
            {
                float h00 = heights[iz * res + ix], h10 = heights[iz * res + ix + 1];
                float h01 = heights[(iz + 1) * res + ix], h11 = heights[(iz + 1) * res + ix + 1];
                float low = oy + dir.Y * (dir.Y < 0 ? cxit : ce);
                // A bilinear patch never rises above its highest corner, so this spares the
                // quadratic solve.
                if (low > MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11))) continue;
                if (CellHit(ox, oy, oz, dir, ix, iz, cx, cz, ce, cxit, h00, h10, h01, h11, out float t, out var n))
                {
                    hit = new RaycastHit { point = o + dir * t, normal = n, distance = t, collider = this };
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>First point in [tEnter, tExit] where the ray meets the bilinear patch of one cell.
    /// Along the ray the patch height is quadratic in the ray parameter.</summary>
    static bool CellHit(float ox, float oy, float oz, Vector3 dir, int ix, int iz, float cx, float cz, float tEnter, float tExit,
        float h00, float h10, float h01, float h11, out float t, out Vector3 normal)
    {
        t = 0; normal = Vector3.UnitY;
        // Position within the cell at tEnter; the solve runs on s, measured from there, which
        // keeps the numbers small far along the ray.
        float u0 = (ox + dir.X * tEnter) / cx - ix, w0 = (oz + dir.Z * tEnter) / cz - iz;
        float du = dir.X / cx, dw = dir.Z / cz;
        float y0 = oy + dir.Y * tEnter;
        float b = h10 - h00, c = h01 - h00, e = h00 - h10 - h01 + h11;
        // Coefficients of ray height minus patch height, qa·s² + qb·s + qc: positive means above
        // the ground, and the hit is the first s where it reaches zero.
        float qa = -e * du * dw;
        float qb = dir.Y - b * du - c * dw - e * (u0 * dw + w0 * du);
        float qc = y0 - h00 - b * u0 - c * w0 - e * u0 * w0;
        float len = tExit - tEnter;
        float s;
        // Already at or below the patch on entry, as when the ray comes in through the side of the
        // terrain: the hit is the entry point itself.
        if (qc <= 0) s = 0;
        else if (MathF.Abs(qa) < 1e-12f)
        {
            // The ray starts above and the gap is not shrinking, so it never meets the patch.
            if (qb >= 0) return false;
            s = -qc / qb;
        }
        else
        {
            float disc = qb * qb - 4 * qa * qc;
            if (disc < 0) return false;
            float sq = MathF.Sqrt(disc);
            // Adding terms of equal sign avoids cancellation, and the other root follows from the
            // product qc / qa. For 1, -3, 2: q = 2, the roots are 2 and 1, and s = 1 after the
            // swap.
            float q = -0.5f * (qb + (qb >= 0 ? sq : -sq));
            float r1 = q / qa, r2 = MathF.Abs(q) > 1e-20f ? qc / q : float.PositiveInfinity;
            if (r1 > r2) (r1, r2) = (r2, r1);
            s = r1 >= 0 ? r1 : r2;
            if (s < 0) return false;
        }
        if (s > len) return false;
        t = tEnter + s;
        // Rounding can carry the hit slightly past the cell's edge.
        float u = Math.Clamp(u0 + du * s, 0f, 1f), w = Math.Clamp(w0 + dw * s, 0f, 1f);
        normal = Vector3.Normalize(new Vector3(-(b + e * w) / cx, 1f, -(c + e * u) / cz));
        return true;
    }

    internal override bool OverlapsSphereCached(Vector3 c, float radius)
    {
        var d = cachedData;
        if (d == null || radius < 0) return false;
        if (c.Y - radius > origin.Y + maxHeight) return false;
        float lx = c.X - origin.X, lz = c.Z - origin.Z;
        if (lx < -radius || lz < -radius || lx > d.SizeX + radius || lz > d.SizeZ + radius) return false;

        // The ground is solid below the surface: the sphere overlaps it when somewhere under its disc the
        // surface reaches the sphere's lower half, h(x, z) ≥ c.y − √(r² − q²).
        if (Surface(c, out float hc, out var nc) && ((c.Y - hc) * nc.Y <= radius || hc >= c.Y - radius)) return true;
        for (int ring = 1; ring <= 2; ring++)
        {
            float q = radius * (ring == 1 ? 0.5f : 0.92f);
            // Height of the sphere's lower half below its centre at distance q: about 0.87 of the
            // radius on the inner ring and 0.39 on the outer.
            float drop = MathF.Sqrt(MathF.Max(0, radius * radius - q * q));
            for (int k = 0; k < 8; k++)
            {
                float a = k * (MathF.PI / 4);
                var p = new Vector3(c.X + q * MathF.Cos(a), c.Y, c.Z + q * MathF.Sin(a));
                if (Surface(p, out float h, out _) && h >= c.Y - drop) return true;
            }
        }
        // Grid samples inside the disc catch peaks between the rings.
        float cxs = d.CellX, czs = d.CellZ;
        int res = d.Resolution;
        // Rounds inwards to samples within the disc's square, then clamps to the grid: lx = 10,
        // radius 3 and cell size 2 give samples 4 to 6.
        int x0 = Math.Max(0, (int)MathF.Ceiling((lx - radius) / cxs)), x1 = Math.Min(res - 1, (int)MathF.Floor((lx + radius) / cxs));
        int z0 = Math.Max(0, (int)MathF.Ceiling((lz - radius) / czs)), z1 = Math.Min(res - 1, (int)MathF.Floor((lz + radius) / czs));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x * cxs - lx, dz = z * czs - lz;
                float q2 = dx * dx + dz * dz;
                if (q2 > radius * radius) continue;
                if (origin.Y + d.Heights[z * res + x] >= c.Y - MathF.Sqrt(radius * radius - q2)) return true;
            }
        return false;
    }
}
