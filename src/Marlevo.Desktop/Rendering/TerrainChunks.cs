using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering;

/// <summary>A terrain's height field cut into square chunks, each with four levels of detail and a skirt
/// along its edges that hides the cracks between neighbours of different detail.</summary>
sealed class TerrainChunks
{
    public const int ChunkCells = 64;
    static readonly int[] Steps = [1, 2, 4, 8];
    public static int LodCount => Steps.Length;

    public sealed class Chunk
    {
        /// <summary>Bounds relative to the terrain object's position.</summary>
        public Bounds LocalBounds;
        public float MaxHeight;
        public Mesh?[] Lods = new Mesh?[Steps.Length];
        public int X0, Z0, CellsX, CellsZ;
    }

    public TerrainChunks(TerrainData data)
    {
        Data = data;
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
                c.LocalBounds = Bounds.FromMinMax(
                    new Vector3(x0 * data.CellX, mn - Skirt(data, 4), z0 * data.CellZ),
                    new Vector3((x0 + c.CellsX) * data.CellX, mx, (z0 + c.CellsZ) * data.CellZ));
                list.Add(c);
            }
        Chunks = list;
    }

    public TerrainData Data { get; }
    public IReadOnlyList<Chunk> Chunks { get; }

    static float Skirt(TerrainData d, int step) => 2f + 0.6f * step * MathF.Max(d.CellX, d.CellZ);

    /// <summary>Level of detail 0..3 for a chunk whose nearest point is <paramref name="distance"/> metres away.</summary>
    public int LodFor(float distance)
    {
        float span = ChunkCells * MathF.Max(Data.CellX, Data.CellZ);
        float reference = MathF.Max(span, 300f);
        if (distance < reference * 0.75f) return 0;
        if (distance < reference * 2f) return 1;
        if (distance < reference * 4f) return 2;
        return 3;
    }

    public Mesh Mesh(Chunk c, int lod)
    {
        lod = Math.Clamp(lod, 0, Steps.Length - 1);
        return c.Lods[lod] ??= Build(c, Steps[lod]);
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

    Mesh Build(Chunk c, int step)
    {
        var d = Data;
        step = Math.Max(1, step);
        var xs = Samples(c.CellsX, Math.Min(step, c.CellsX));
        var zs = Samples(c.CellsZ, Math.Min(step, c.CellsZ));
        int n = xs.Count, nz = zs.Count;
        var v = new List<Vector3>(n * nz + 2 * (n + nz));
        var nor = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var idx = new List<int>(6 * n * nz + 12 * (n + nz));
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < n; i++)
            {
                int gx = c.X0 + xs[i], gz = c.Z0 + zs[j];
                float lx = gx * d.CellX, lz = gz * d.CellZ;
                v.Add(new Vector3(lx, d.HeightAt(gx, gz), lz));
                nor.Add(GridNormal(gx, gz));
                uv.Add(new Vector2(lx, lz) * 0.1f);
            }
        // Clockwise seen from above in the game's frame: (a, a + row, a + 1) faces up.
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                int a = j * n + i, b = a + 1, cc = a + n, dd = cc + 1;
                idx.AddRange([a, cc, b, b, cc, dd]);
            }
        // Skirts: each edge vertex repeated lower down, both windings so that either side hides a crack.
        float drop = Skirt(d, step);
        void Edge(int count, Func<int, int> at)
        {
            int start = v.Count;
            for (int k = 0; k < count; k++)
            {
                int s = at(k);
                v.Add(v[s] - new Vector3(0, drop, 0));
                nor.Add(nor[s]);
                uv.Add(uv[s]);
            }
            for (int k = 0; k + 1 < count; k++)
            {
                int t0 = at(k), t1 = at(k + 1), b0 = start + k, b1 = start + k + 1;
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
