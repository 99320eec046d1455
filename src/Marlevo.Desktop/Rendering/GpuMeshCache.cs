using System.Numerics;
using Marlevo.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Marlevo.Desktop.Rendering;

/// <summary>A game mesh on the GPU: one or more raylib meshes (raylib's indices are 16-bit, so a mesh
/// with more than 65 535 vertices is split into parts).</summary>
sealed class GpuMesh
{
    public RlMesh[] Parts = [];
    /// <summary>Local bounds of each part when a large mesh was cut into pieces that are culled one by one.</summary>
    public Bounds[]? PartBounds;
    public int Version = -1;
    public bool Points;
    /// <summary>Every vertex colour is opaque white (or the mesh has none): programs may leave the colours out.</summary>
    public bool White;
    public int LastUsedFrame;
    public int VertexCount;
    public int IndexCount;
    public bool Dynamic;
    /// <summary>Kept on the GPU however long it goes undrawn (uploading it again would allocate mid-flight).</summary>
    public bool Resident;

    public void Unload()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        Parts = [];
        PartBounds = null;
    }
}

/// <summary>Uploads game meshes when their <see cref="Mesh.Version"/> changes and keeps one GPU copy per mesh.
/// Meshes not drawn for a while are released.</summary>
sealed class GpuMeshCache
{
    const int MaxPartVertices = 65535;
    /// <summary>Static meshes above this many triangles are cut into tiles across their x-z extent,
    /// so that the parts out of view (a sea grid behind the camera) are not drawn.</summary>
    const int TileAboveTriangles = 12000;
    const int Tiles = 10;
    const int EvictAfterFrames = 600;

    readonly Dictionary<Mesh, GpuMesh> cache = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> evict = new();
    int frame;

    public int Uploads { get; private set; }

    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.vertices.Length == 0) return null;
        if (!cache.TryGetValue(mesh, out var g)) cache[mesh] = g = new GpuMesh();
        g.LastUsedFrame = frame;
        if (g.Version != mesh.Version)
        {
            g.White = AllWhite(mesh);
            if (!TryUpdateInPlace(mesh, g))
            {
                g.Unload();
                Build(mesh, g);
            }
            g.Version = mesh.Version;
            Uploads++;
        }
        return g.Parts.Length == 0 ? null : g;
    }

    /// <summary>Uploads <paramref name="mesh"/> now and keeps it until <see cref="Clear"/> or until it is forgotten.</summary>
    public void KeepResident(Mesh mesh)
    {
        var g = Get(mesh);
        if (g != null) g.Resident = true;
    }

    /// <summary>Releases a mesh's GPU copy, resident or not.</summary>
    public void Forget(Mesh mesh)
    {
        if (cache.Remove(mesh, out var g)) g.Unload();
    }

    /// <summary>Called once per frame: releases meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        evict.Clear();
        foreach (var kv in cache)
            if (!kv.Value.Resident && frame - kv.Value.LastUsedFrame > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var m in evict) { cache[m].Unload(); cache.Remove(m); }
    }

    public void Clear()
    {
        foreach (var g in cache.Values) g.Unload();
        cache.Clear();
    }

    static bool AllWhite(Mesh mesh)
    {
        if (mesh.colors.Length != mesh.vertices.Length) return true;
        foreach (var c in mesh.colors)
            if ((c.r & c.g & c.b & c.a) != 255) return false;
        return true;
    }

    /// <summary>A mesh edited every frame keeps its buffers when its sizes stay the same.</summary>
    static unsafe bool TryUpdateInPlace(Mesh mesh, GpuMesh g)
    {
        if (!g.Dynamic || g.Parts.Length != 1 || g.VertexCount != mesh.vertices.Length || g.IndexCount != mesh.indices.Length)
            return false;
        var p = g.Parts[0];
        if (p.VertexCount != mesh.vertices.Length) return false;
        Fill(mesh, ref p, null);
        int n = mesh.vertices.Length;
        Raylib.UpdateMeshBuffer(p, 0, p.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(p, 1, p.TexCoords, n * 8, 0);
        Raylib.UpdateMeshBuffer(p, 2, p.Normals, n * 12, 0);
        Raylib.UpdateMeshBuffer(p, 3, p.Colors, n * 4, 0);
        if (p.Indices != null) Raylib.UpdateMeshBuffer(p, 6, p.Indices, p.TriangleCount * 6, 0);
        return true;
    }

    static void Build(Mesh mesh, GpuMesh g)
    {
        g.Points = mesh.topology != MeshTopology.Triangles;
        g.Dynamic = !mesh.isStatic;
        g.VertexCount = mesh.vertices.Length;
        g.IndexCount = mesh.indices.Length;
        if (!g.Points && mesh.indices.Length > 0 && (g.Dynamic || mesh.indices.Length / 3 <= TileAboveTriangles)
            && mesh.vertices.Length <= MaxPartVertices)
        {
            // The mesh as it is: its vertices and indices go straight into raylib's buffers, with no copies
            // made on the way (a mesh first seen in flight then uploads without allocating much).
            g.Parts = [UploadWhole(mesh, g.Dynamic)];
            return;
        }
        var parts = new List<RlMesh>();
        if (g.Points || mesh.indices.Length == 0)
        {
            // Unindexed: points, or a triangle list in vertex order (no 16-bit limit applies).
            int n = mesh.vertices.Length;
            int padded = (n + 2) / 3 * 3;
            var map = new int[padded];
            for (int i = 0; i < padded; i++) map[i] = Math.Min(i, n - 1);
            parts.Add(Upload(mesh, map, null, g.Dynamic));
        }
        else if (!g.Dynamic && mesh.indices.Length / 3 > TileAboveTriangles)
            g.PartBounds = TileAndUpload(mesh, parts);
        else SplitAndUpload(mesh, mesh.indices, parts);
        g.Parts = parts.ToArray();
    }

    /// <summary>Cuts a large mesh into <see cref="Tiles"/>² tiles by triangle centre, each uploaded on its own
    /// (and split again if it still has too many vertices). The tiles' bounds keep the mesh's own margins
    /// (a sea grid pads its bounds for the waves).</summary>
    static Bounds[] TileAndUpload(Mesh mesh, List<RlMesh> parts)
    {
        var v = mesh.vertices;
        var vb = Bounds.FromMinMax(v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));
        var pad = Vector3.Max(Vector3.Zero, mesh.bounds.Extents - vb.Extents);
        var bins = new List<int>[Tiles * Tiles];
        for (int i = 0; i < bins.Length; i++) bins[i] = new List<int>();
        var size = Vector3.Max(vb.Size, new Vector3(1e-3f));
        int[] ind = mesh.indices;
        for (int t = 0; t + 2 < ind.Length; t += 3)
        {
            var c = (v[ind[t]] + v[ind[t + 1]] + v[ind[t + 2]]) / 3f;
            int bx = Math.Clamp((int)((c.X - vb.Min.X) / size.X * Tiles), 0, Tiles - 1);
            int bz = Math.Clamp((int)((c.Z - vb.Min.Z) / size.Z * Tiles), 0, Tiles - 1);
            var bin = bins[bz * Tiles + bx];
            bin.Add(ind[t]); bin.Add(ind[t + 1]); bin.Add(ind[t + 2]);
        }
        var bounds = new List<Bounds>();
        foreach (var bin in bins)
        {
            if (bin.Count == 0) continue;
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            foreach (int i in bin) { mn = Vector3.Min(mn, v[i]); mx = Vector3.Max(mx, v[i]); }
            mn.Y = Math.Min(mn.Y, mesh.bounds.Min.Y); mx.Y = Math.Max(mx.Y, mesh.bounds.Max.Y);
            var b = Bounds.FromMinMax(mn - pad with { Y = 0 }, mx + pad with { Y = 0 });
            int before = parts.Count;
            SplitAndUpload(mesh, bin.ToArray(), parts);
            for (int k = before; k < parts.Count; k++) bounds.Add(b);
        }
        return bounds.ToArray();
    }

    /// <summary>Splits a large indexed mesh into parts of at most 65 535 vertices, triangle by triangle.</summary>
    static void SplitAndUpload(Mesh mesh, int[] ind, List<RlMesh> parts)
    {
        var local = new Dictionary<int, ushort>();
        var map = new List<int>();
        var idx = new List<ushort>();
        for (int t = 0; t + 2 < ind.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!local.ContainsKey(ind[t + k])) fresh++;
            if (map.Count + fresh > MaxPartVertices)
            {
                parts.Add(Upload(mesh, map.ToArray(), idx.ToArray(), false));
                local.Clear(); map.Clear(); idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = ind[t + k];
                if (!local.TryGetValue(v, out var li))
                {
                    li = (ushort)map.Count;
                    local[v] = li;
                    map.Add(v);
                }
                idx.Add(li);
            }
        }
        if (idx.Count > 0) parts.Add(Upload(mesh, map.ToArray(), idx.ToArray(), false));
    }

    static RlMesh UploadWhole(Mesh mesh, bool dynamic)
    {
        var p = new RlMesh { VertexCount = mesh.vertices.Length, TriangleCount = mesh.indices.Length / 3 };
        p.AllocVertices();
        p.AllocNormals();
        p.AllocTexCoords();
        p.AllocColors();
        p.AllocIndices();
        Fill(mesh, ref p, null);
        Raylib.UploadMesh(ref p, dynamic);
        return p;
    }

    static unsafe RlMesh Upload(Mesh mesh, int[] map, ushort[]? indices, bool dynamic)
    {
        var p = new RlMesh
        {
            VertexCount = map.Length,
            TriangleCount = indices != null ? indices.Length / 3 : map.Length / 3,
        };
        p.AllocVertices();
        p.AllocNormals();
        p.AllocTexCoords();
        p.AllocColors();
        Fill(mesh, ref p, map);
        if (indices != null)
        {
            p.AllocIndices();
            indices.AsSpan().CopyTo(new Span<ushort>(p.Indices, indices.Length));
        }
        Raylib.UploadMesh(ref p, dynamic);
        return p;
    }

    /// <summary>Copies the game mesh's vertex data into the raylib arrays (map: part vertex → mesh vertex,
    /// or identity when null). Missing normals, uvs and colours get up, zero and white.</summary>
    static unsafe void Fill(Mesh mesh, ref RlMesh p, int[]? map)
    {
        int n = p.VertexCount;
        var pos = new Span<Vector3>(p.Vertices, n);
        var nor = new Span<Vector3>(p.Normals, n);
        var uv = new Span<Vector2>(p.TexCoords, n);
        var col = new Span<Engine.Color32>(p.Colors, n);
        bool hasN = mesh.normals.Length == mesh.vertices.Length;
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        bool hasC = mesh.colors.Length == mesh.vertices.Length;
        var white = new Engine.Color32(255, 255, 255, 255);
        for (int i = 0; i < n; i++)
        {
            int s = map == null ? i : map[i];
            pos[i] = mesh.vertices[s];
            nor[i] = hasN ? mesh.normals[s] : Vector3.UnitY;
            uv[i] = hasUv ? mesh.uv[s] : Vector2.Zero;
            col[i] = hasC ? mesh.colors[s] : white;
        }
        if (map == null && p.Indices != null)
        {
            var dst = new Span<ushort>(p.Indices, p.TriangleCount * 3);
            for (int i = 0; i < dst.Length; i++) dst[i] = (ushort)mesh.indices[i];
        }
    }
}
