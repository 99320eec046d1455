using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering;

/// <summary>A terrain's height field cut into square chunks, each with four levels of detail and a skirt
/// along its edges that hides the cracks between neighbours of different detail. Cells lying wholly below
/// <see cref="HiddenBelow"/> (under the opaque sea) are left out of every level. Each level knows how far, in
/// metres, its surface strays from the full grid, so that the level drawn is chosen by how large that error
/// looks on screen rather than by distance alone.</summary>
sealed class TerrainChunks
{
    public const int ChunkCells = 64;
    static readonly int[] Steps = [1, 2, 4, 8];
    public static int LodCount => Steps.Length;
    /// <summary>The largest error on screen, in pixels, that a level may show before a finer one is drawn. The
    /// error is the worst point of a chunk (on the islands that is a cliff's edge, where a coarser level cuts
    /// tens of metres off), so the figure is large; most of a chunk strays far less.</summary>
    public const float MaxErrorPixels = 20f;
    /// <summary>The widest a level's cells may look on screen, pixels: the colours by slope follow the vertices'
    /// normals, so cells much wider than this blur rock into grass even where the heights barely change.</summary>
    public const float MaxCellPixels = 20f;

    public sealed class Chunk
    {
        /// <summary>Bounds relative to the terrain object's position.</summary>
        public Bounds LocalBounds;
        public float MaxHeight;
        public Mesh?[] Lods = new Mesh?[Steps.Length];
        /// <summary>Per level, the largest vertical distance between its surface and the full grid's, m
        /// (over the cells that are drawn).</summary>
        public float[] Errors = new float[Steps.Length];
        public int X0, Z0, CellsX, CellsZ;
    }

    /// <param name="hiddenBelow">Height (the terrain's own) below which the ground is never seen: cells
    /// with every corner under it are not built.</param>
    public TerrainChunks(TerrainData data, float hiddenBelow = float.NegativeInfinity)
    {
        Data = data;
        HiddenBelow = hiddenBelow;
        int cells = data.Resolution - 1;
        int n = (cells + ChunkCells - 1) / ChunkCells;
        var list = new List<Chunk>();
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
                var c = new Chunk { X0 = x0, Z0 = z0, CellsX = Math.Min(ChunkCells, cells - x0), CellsZ = Math.Min(ChunkCells, cells - z0) };
                float mn = float.MaxValue, mx = float.MinValue;
                for (int z = z0; z <= z0 + c.CellsZ; z++)
                    for (int x = x0; x <= x0 + c.CellsX; x++)
                    {
                        float h = data.HeightAt(x, z);
                        mn = MathF.Min(mn, h); mx = MathF.Max(mx, h);
                    }
                c.MaxHeight = mx;
                float deepest = 0f;
                for (int lod = 0; lod < Steps.Length; lod++)
                {
                    c.Errors[lod] = Error(c, Steps[lod]);
                    deepest = MathF.Max(deepest, Drop(c, lod));
                }
                c.LocalBounds = Bounds.FromMinMax(
                    new Vector3(x0 * data.CellX, mn - deepest, z0 * data.CellZ),
                    new Vector3((x0 + c.CellsX) * data.CellX, mx, (z0 + c.CellsZ) * data.CellZ));
                list.Add(c); 
            }
        Chunks = list;
    }

    public TerrainData Data { get; }
    public float HiddenBelow { get; }
    public IReadOnlyList<Chunk> Chunks { get; }

    /// <summary>How far a level's skirt hangs below its edge: deeper than any crack its coarser surface can
    /// leave against a finer neighbour.</summary>
    float Drop(Chunk c, int lod) =>
        MathF.Max(2f + 0.6f * Steps[lod] * MathF.Max(Data.CellX, Data.CellZ), c.Errors[lod] + 2f);

    /// <summary>Level of detail 0..3 for a chunk whose nearest point is <paramref name="distance"/> metres away,
    /// seen at <paramref name="pixelsPerRadian"/>: the coarsest whose error covers at most
    /// <see cref="MaxErrorPixels"/> on screen and whose cells at most <see cref="MaxCellPixels"/>.</summary>
    public int LodFor(Chunk c, float distance, float pixelsPerRadian)
    {
        float metresPerPixel = MathF.Max(distance, 1f) / pixelsPerRadian;
        float cell = MathF.Max(Data.CellX, Data.CellZ);
        int lod = Steps.Length - 1;
        while (lod > 0 && (c.Errors[lod] > MaxErrorPixels * metresPerPixel || Steps[lod] * cell > MaxCellPixels * metresPerPixel)) lod--;
        return lod;
    }

    public Mesh Mesh(Chunk c, int lod)
    {
        lod = Math.Clamp(lod, 0, Steps.Length - 1);
        return c.Lods[lod] ??= Build(c, lod);
    }

    /// <summary>Builds every level of detail of every chunk now, so that flying over the terrain later builds
    /// (and allocates) nothing.</summary>
    public void BuildAll()
    {
        foreach (var c in Chunks)
            for (int lod = 0; lod < Steps.Length; lod++) Mesh(c, lod);
    }

    static List<int> Samples(int cells, int step)
    {
        var list = new List<int>();
        for (int i = 0; i < cells; i += step) list.Add(i);
        list.Add(cells);
        return list;
    }

    /// <summary>The largest vertical distance between the full grid and a level's triangles (split as
    /// <see cref="Build"/> splits them), over the grid points that are above <see cref="HiddenBelow"/> or have
    /// the level's surface above it.</summary>
    float Error(Chunk c, int step)
    {
        if (step <= 1) return 0f;
        var d = Data;
        var xs = Samples(c.CellsX, Math.Min(step, c.CellsX));
        var zs = Samples(c.CellsZ, Math.Min(step, c.CellsZ));
        float worst = 0f;
        for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                int xa = xs[i], xb = xs[i + 1], za = zs[j], zb = zs[j + 1];
                float ha = d.HeightAt(c.X0 + xa, c.Z0 + za), hb = d.HeightAt(c.X0 + xb, c.Z0 + za);
                float hc = d.HeightAt(c.X0 + xa, c.Z0 + zb), hd = d.HeightAt(c.X0 + xb, c.Z0 + zb);
                for (int z = za; z <= zb; z++)
                    for (int x = xa; x <= xb; x++)
                    {
                        float u = (x - xa) / (float)(xb - xa), w = (z - za) / (float)(zb - za);
                        // The quad is split along its b–c diagonal.
                        float coarse = u + w <= 1f
                            ? ha + u * (hb - ha) + w * (hc - ha)
                            : hd + (1f - u) * (hc - hd) + (1f - w) * (hb - hd);
                        float fine = d.HeightAt(c.X0 + x, c.Z0 + z);
                        if (fine < HiddenBelow && coarse < HiddenBelow) continue;
                        worst = MathF.Max(worst, MathF.Abs(fine - coarse));
                    }
            }
        return worst;
    }

    Mesh Build(Chunk c, int lod)
    {
        var d = Data;
        int step = Steps[lod];
        var xs = Samples(c.CellsX, Math.Min(step, c.CellsX));
        var zs = Samples(c.CellsZ, Math.Min(step, c.CellsZ));
        int n = xs.Count, nz = zs.Count;
        var v = new List<Vector3>(n * nz + 2 * (n + nz));
        var nor = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var idx = new List<int>(6 * n * nz + 12 * (n + nz));
        // Grid points that some kept cell uses get a vertex; the others none (-1).
        var heights = new float[n * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < n; i++) heights[j * n + i] = d.HeightAt(c.X0 + xs[i], c.Z0 + zs[j]);
        var used = new bool[n * nz];
        bool Kept(int i, int j) =>
            heights[j * n + i] >= HiddenBelow || heights[j * n + i + 1] >= HiddenBelow
            || heights[(j + 1) * n + i] >= HiddenBelow || heights[(j + 1) * n + i + 1] >= HiddenBelow;
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < n; i++)
                if (Kept(i, j)) used[j * n + i] = used[j * n + i + 1] = used[(j + 1) * n + i] = used[(j + 1) * n + i + 1] = true;
        var vertexOf = new int[n * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < n; i++)
            {
                int s = j * n + i;
                if (!used[s]) { vertexOf[s] = -1; continue; }
                vertexOf[s] = v.Count;
                int gx = c.X0 + xs[i], gz = c.Z0 + zs[j];
                float lx = gx * d.CellX, lz = gz * d.CellZ;
                v.Add(new Vector3(lx, heights[s], lz));
                nor.Add(GridNormal(gx, gz));
                uv.Add(new Vector2(lx, lz) * 0.1f);
            }
        // Clockwise seen from above in the game's frame: (a, a + row, a + 1) faces up.
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                if (!Kept(i, j)) continue;
                int s = j * n + i;
                int a = vertexOf[s], b = vertexOf[s + 1], cc = vertexOf[s + n], dd = vertexOf[s + n + 1];
                idx.AddRange([a, cc, b, b, cc, dd]);
            }
        // Skirts: each edge vertex repeated lower down, both windings so that either side hides a crack; none
        // along a stretch of edge that lies wholly under the hidden height.
        float drop = Drop(c, lod);
        void Edge(int count, Func<int, int> at)
        {
            for (int k = 0; k + 1 < count; k++)
            {
                int s0 = at(k), s1 = at(k + 1);
                if (heights[s0] < HiddenBelow && heights[s1] < HiddenBelow) continue;
                int t0 = vertexOf[s0], t1 = vertexOf[s1];
                int b0 = v.Count, b1 = b0 + 1;
                foreach (int t in (ReadOnlySpan<int>)[t0, t1])
                {
                    v.Add(v[t] - new Vector3(0, drop, 0));
                    nor.Add(nor[t]);
                    uv.Add(uv[t]);
                }
                idx.AddRange([t0, t1, b0, t1, b1, b0, t0, b0, t1, t1, b0, b1]);
            }
        }
        Edge(n, k => k);                    // z = z0
        Edge(n, k => (nz - 1) * n + k);     // z = z1
        Edge(nz, k => k * n);               // x = x0
        Edge(nz, k => k * n + n - 1);       // x = x1
        var m = new Mesh($"TerrainChunk{c.X0}_{c.Z0}_{step}")
        {
            vertices = v.ToArray(),
            normals = nor.ToArray(),
            uv = uv.ToArray(),
            indices = idx.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    Vector3 GridNormal(int x, int z)
    {
        var d = Data;
        float hl = d.HeightAt(x - 1, z), hr = d.HeightAt(x + 1, z);
        float hd = d.HeightAt(x, z - 1), hu = d.HeightAt(x, z + 1);
        return Vector3.Normalize(new Vector3((hl - hr) / (2 * d.CellX), 1f, (hd - hu) / (2 * d.CellZ)));
    }
}
