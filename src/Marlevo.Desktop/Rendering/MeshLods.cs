using System.Numerics;
using System.Runtime.CompilerServices;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering;

/// <summary>Coarser copies of the models' meshes for when they are seen small: a ship a kilometre off does not
/// need the triangles of its rails and portholes. A level snaps the vertices to a grid of cells (a fraction of
/// the mesh's size) and drops the triangles that collapse, so each vertex moves by less than a cell; the level
/// drawn is the coarsest whose cell covers at most <see cref="MaxCellPixels"/> on screen. Levels are made (on
/// a worker thread) the first time the mesh is drawn and kept as long as it lives.</summary>
sealed class MeshLods
{
    /// <summary>Cells per the mesh's largest side, finest level first.</summary>
    static readonly int[] CellsPerSide = [48, 24, 12];
    public static int LevelCount => CellsPerSide.Length;
    /// <summary>The most a level's cell may cover on screen, pixels.</summary>
    public const float MaxCellPixels = 1f;
    /// <summary>Meshes with fewer triangles than this are drawn as they are.</summary>
    public const int MinTriangles = 160;
    /// <summary>Larger meshes (batches of scenery spread over the map) are drawn as they are, m.</summary>
    const float MaxSize = 200f;
    /// <summary>A level that keeps more than this share of the triangles is not worth a mesh of its own.</summary>
    const float MinSaving = 0.8f;

    sealed class Levels
    {
        public Mesh?[] meshes = [];
        /// <summary>The levels being made on a worker thread, until they are taken.</summary>
        public Task<Mesh?[]>? making;
    }

    readonly ConditionalWeakTable<Mesh, Levels> levels = new();

    /// <summary>Whether a mesh may be drawn coarser: static, indexed triangles, big enough to gain, small enough
    /// to be one model.</summary>
    public static bool Eligible(Mesh m) =>
        m.isStatic && m.topology == MeshTopology.Triangles && m.indices.Length / 3 >= MinTriangles
        && m.bounds.Size.X <= MaxSize && m.bounds.Size.Y <= MaxSize && m.bounds.Size.Z <= MaxSize;

    /// <summary>The level (0: the mesh itself, 1..<see cref="LevelCount"/>: coarser) for a mesh of largest side
    /// <paramref name="size"/> (world metres) <paramref name="distance"/> metres away in a view of
    /// <paramref name="pixelsPerRadian"/>.</summary>
    public static int LevelFor(float size, float distance, float pixelsPerRadian)
    {
        int level = 0;
        for (int k = 0; k < CellsPerSide.Length; k++)
            if (size / CellsPerSide[k] * pixelsPerRadian <= MaxCellPixels * distance) level = k + 1;
        return level;
    }

    /// <summary>The mesh to draw for <paramref name="mesh"/> seen at that size and distance: a coarser level or the
    /// mesh itself. The first time a mesh is asked for, its levels are made on a worker thread (a model coming
    /// into view neither stalls the frame nor allocates on the drawing thread); until they are ready the mesh is
    /// drawn as it is. On the call that takes them <paramref name="made"/> is set: the caller then uploads them.</summary>
    public Mesh For(Mesh mesh, float scale, float distance, float pixelsPerRadian, out bool made)
    {
        made = false;
        if (!Eligible(mesh)) return mesh;
        if (!levels.TryGetValue(mesh, out var l))
        {
            l = new Levels { making = Start(mesh) };
            levels.Add(mesh, l);
        }
        if (l.making != null)
        {
            if (!l.making.IsCompleted) return mesh;
            l.meshes = l.making.Result;
            l.making = null;
            made = true;
        }
        var s = mesh.bounds.Size;
        int level = Math.Min(LevelFor(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) * scale, distance, pixelsPerRadian), l.meshes.Length);
        // The coarsest level worth drawing at or below the one asked for.
        for (int k = level - 1; k >= 0; k--)
            if (l.meshes[k] is { } m) return m;
        return mesh;
    }

    /// <summary>The coarser levels made for <paramref name="mesh"/> (null where a level was not worth it); empty
    /// until they are ready.</summary>
    public ReadOnlySpan<Mesh?> LevelsOf(Mesh mesh) => levels.TryGetValue(mesh, out var l) ? l.meshes : [];

    /// <summary>Waits for every level being made (for tests).</summary>
    internal void Finish()
    {
        foreach (var (_, l) in levels) l.making?.Wait();
    }

    // On its own so that the closure is made only here, not on every call of the caller.
    static Task<Mesh?[]> Start(Mesh mesh) => Task.Run(() => Build(mesh));

    static Mesh?[] Build(Mesh mesh)
    {
        var l = new Mesh?[CellsPerSide.Length];
        var s = mesh.bounds.Size;
        float side = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        int finer = mesh.indices.Length;
        for (int k = 0; k < CellsPerSide.Length; k++)
        {
            var coarse = Cluster(mesh, side / CellsPerSide[k]);
            if (coarse == null || coarse.indices.Length > finer * MinSaving) continue;
            l[k] = coarse;
            finer = coarse.indices.Length;
        }
        return l;
    }

    /// <summary>The mesh with its vertices snapped to cells of <paramref name="cell"/> metres (each cell's vertices
    /// meet at their mean) and the triangles that collapse, or come twice, left out. Each kept vertex keeps its
    /// normal, colour and texture coordinates. Null when nothing is left.</summary>
    public static Mesh? Cluster(Mesh src, float cell)
    {
        var v = src.vertices;
        var min = src.bounds.Min;
        var cellOf = new Dictionary<(int, int, int), int>();
        var clusterOf = new int[v.Length];
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var q = (v[i] - min) / cell;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            if (!cellOf.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cellOf[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            clusterOf[i] = c;
            sums[c] += v[i];
            counts[c]++;
        }
        var seen = new HashSet<(int, int, int)>();
        var newIndex = new int[v.Length];
        Array.Fill(newIndex, -1);
        var kept = new List<int>();
        var idx = new List<int>();
        var ind = src.indices;
        for (int t = 0; t + 2 < ind.Length; t += 3)
        {
            int a = ind[t], b = ind[t + 1], c = ind[t + 2];
            int ca = clusterOf[a], cb = clusterOf[b], cc = clusterOf[c];
            if (ca == cb || cb == cc || ca == cc) continue;
            // The same three cells in the same turn: the same triangle (its twin facing the other way stays).
            var key = ca < cb && ca < cc ? (ca, cb, cc) : cb < cc ? (cb, cc, ca) : (cc, ca, cb);
            if (!seen.Add(key)) continue;
            foreach (int s in (ReadOnlySpan<int>)[a, b, c])
            {
                if (newIndex[s] < 0) { newIndex[s] = kept.Count; kept.Add(s); }
                idx.Add(newIndex[s]);
            }
        }
        if (idx.Count == 0) return null;
        bool hasN = src.normals.Length == v.Length, hasUv = src.uv.Length == v.Length, hasC = src.colors.Length == v.Length;
        var m = new Mesh(src.name)
        {
            vertices = kept.Select(s => sums[clusterOf[s]] / counts[clusterOf[s]]).ToArray(),
            normals = hasN ? kept.Select(s => src.normals[s]).ToArray() : [],
            uv = hasUv ? kept.Select(s => src.uv[s]).ToArray() : [],
            colors = hasC ? kept.Select(s => src.colors[s]).ToArray() : [],
            indices = idx.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }
}
