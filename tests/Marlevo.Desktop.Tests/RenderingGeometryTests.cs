/*
 * Checks which boxes the view frustum keeps and how the terrain is cut into chunks with several
 * levels of detail. The terrain tests build a wavy height field, hand it to TerrainChunks and
 * compare the meshes with the samples they came from. They cover the grid's division, the choice
 * of level by distance and resolution, the error that choice allows, and the removal of ground
 * below a hidden height. Helpers tell surface triangles from skirts by the upward part of their
 * normals, so a change in winding would upset several tests at once.
 */
using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Tests;

public class FrustumTests
{
    // A camera at the origin looking along +z (the game's forward), 60° vertical field, 16:9, 1..1000 m.
    static readonly Frustum Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 1f, 1000f);

    /// <summary>
    /// At 100 m ahead the view reaches 100 · tan 30° = 57.7 m up and down and 16/9 of that, 102.6
    /// m, to each side. Hence 50 and 80 are inside, while 70 and 130 are outside by more than the
    /// box's own size.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, true)]        // straight ahead
    [InlineData(0, 0, -50, false)]      // behind
    [InlineData(0, 0, 1200, false)]     // beyond the far plane
    [InlineData(0, 0, 0.2f, false)]     // in front of the near plane
    [InlineData(80, 0, 100, true)]      // right, inside the wider horizontal field (about 45.8° half-angle)
    [InlineData(130, 0, 100, false)]    // right, outside it
    [InlineData(-130, 0, 100, false)]   // left, outside it
    [InlineData(0, 50, 100, true)]      // up, inside the 30° half-angle
    [InlineData(0, 70, 100, false)]     // up, outside it
    [InlineData(0, -70, 100, false)]    // down, outside it
    public void Boxes_are_kept_only_when_they_reach_into_the_view(float x, float y, float z, bool visible) =>
        Assert.Equal(visible, Ahead.Intersects(new Bounds(new Vector3(x, y, z), Vector3.One)));

    [Fact]
    public void A_box_straddling_a_plane_is_kept() =>
        Assert.True(Ahead.Intersects(new Bounds(new Vector3(0, 0, -5), new Vector3(2, 2, 12))));

    [Fact]
    public void The_camera_rotation_turns_the_view()
    {
        // Turned 90° to the right: +x is ahead, +z is now on the left and out of view.
        var right = new Frustum(Vector3.Zero, MathX.Euler(0, 90, 0), 60f, 16f / 9f, 1f, 1000f);
        Assert.True(right.Intersects(new Bounds(new Vector3(100, 0, 0), Vector3.One)));
        Assert.False(right.Intersects(new Bounds(new Vector3(0, 0, 100), Vector3.One)));
    }
}

public class TerrainChunksTests
{
    /// <summary>
    /// Roughness shortens the waves without raising them: along x one wave spans about 126 cells at
    /// 1, 21 at 6 and 10 at 12. Samples are stored row by row, with x running fastest.
    /// </summary>
    static TerrainData Hills(int resolution, float roughness = 1f)
    {
        var h = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z * resolution + x] = 30f * MathF.Sin(x * 0.05f * roughness) * MathF.Cos(z * 0.07f * roughness) + 10f;
        return new TerrainData(resolution, 2000f, 1500f, h);
    }

    [Theory]
    [InlineData(257)]
    [InlineData(300)]   // cells not a multiple of the chunk size: the last row and column are narrower
    public void Chunks_cover_the_grid_once_and_keep_its_heights(int resolution)
    {
        var data = Hills(resolution);
        var chunks = new TerrainChunks(data);
        // There is one cell fewer than samples along each side. Counting visits per cell, rather
        // than marking them, exposes overlaps as well as gaps.
        var covered = new int[(resolution - 1) * (resolution - 1)];
        foreach (var c in chunks.Chunks)
        {
            for (int z = c.Z0; z < c.Z0 + c.CellsZ; z++)
                for (int x = c.X0; x < c.X0 + c.CellsX; x++) covered[z * (resolution - 1) + x]++;
        }
        Assert.All(covered, n => Assert.Equal(1, n));

        foreach (var c in chunks.Chunks)
        {
            var m = chunks.Mesh(c, 0);
            // Keeps every vertex within reach of a 16-bit index.
            Assert.True(m.vertices.Length <= 65535, $"{m.vertices.Length} vertices in one chunk");
            // Every vertex above the skirt sits on its sample.
            foreach (var v in m.vertices)
            {
                int gx = (int)MathF.Round(v.X / data.CellX), gz = (int)MathF.Round(v.Z / data.CellZ);
                if (v.Y >= data.HeightAt(gx, gz) - 1e-3f) Assert.Equal(data.HeightAt(gx, gz), v.Y, 3);
            }
            // The chunk's bounds must enclose its highest ground and the foot of the skirt, within
            // a millimetre, so that a test against them takes in the whole level 0 mesh.
            Assert.True(c.LocalBounds.Max.Y >= c.MaxHeight - 1e-3f, $"bounds top {c.LocalBounds.Max.Y} below {c.MaxHeight}");
            Assert.True(c.LocalBounds.Min.Y < m.bounds.Min.Y + 1e-3f, "the skirt reaches below the chunk's bounds");
        }
    }

    [Theory]
    [InlineData(257)]
    [InlineData(300)]
    public void With_every_level_built_up_front_drawing_any_level_builds_and_allocates_nothing(int resolution)
    {
        var chunks = new TerrainChunks(Hills(resolution));
        chunks.BuildAll();
        // The copies hold the mesh references as they stand after BuildAll, so the Same check
        // below notices a mesh that was built again and swapped in.
        var built = chunks.Chunks.Select(c => c.Lods.ToArray()).ToList();
        Assert.All(built, lods => Assert.All(lods, m => Assert.NotNull(m)));

        // A flight over the terrain asks for every chunk at every level, over and over.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Plain index loops are used because enumerators or interpolated messages could allocate
        // on this thread and be counted against the mesh lookups.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < chunks.Chunks.Count; i++)
                for (int lod = 0; lod < TerrainChunks.LodCount; lod++)
                    Assert.Same(built[i][lod], chunks.Mesh(chunks.Chunks[i], lod));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Coarser_levels_have_fewer_triangles_and_faces_point_up()
    {
        var chunks = new TerrainChunks(Hills(257));
        var c = chunks.Chunks[0];
        for (int lod = 1; lod < TerrainChunks.LodCount; lod++)
        {
            int finer = chunks.Mesh(c, lod - 1).TriangleCount, coarser = chunks.Mesh(c, lod).TriangleCount;
            // Doubling the cell size quarters the surface triangles but only about halves those of
            // the skirts, so the ratio stays below 4. The 2.5 leaves room for that.
            Assert.True(finer > 2.5f * coarser, $"level {lod}: {finer} then {coarser} triangles");
        }

        // The surface triangles (before the skirts) face up under the game's clockwise front-face rule.
        var m = chunks.Mesh(c, 0);
        // Two triangles per cell, which holds for level 0 of a full-sized chunk. The loop relies
        // on the index list starting with them.
        int surface = TerrainChunks.ChunkCells * TerrainChunks.ChunkCells * 2;
        for (int t = 0; t < surface; t++)
        {
            var a = m.vertices[m.indices[3 * t]]; var b = m.vertices[m.indices[3 * t + 1]]; var d = m.vertices[m.indices[3 * t + 2]];
            // With a at the origin, b one step along z and d one step along x, the cross product
            // is (0, 1, 0), which points up. Swapping b and d would turn it down.
            Assert.True(Vector3.Cross(b - a, d - a).Y > 0);
        }
    }

    // Pixels per radian of a 60° vertical field at 720 and 1080 lines.
    const float Ppr720 = 623.5f, Ppr1080 = 935.3f;

    [Fact]
    public void Detail_falls_with_distance_and_rises_with_the_window_s_resolution()
    {
        var chunks = new TerrainChunks(Hills(257));
        var c = chunks.Chunks[0];
        Assert.Equal(0, chunks.LodFor(c, 0, Ppr720));
        Assert.True(chunks.LodFor(c, 1500, Ppr720) >= chunks.LodFor(c, 500, Ppr720));
        Assert.Equal(TerrainChunks.LodCount - 1, chunks.LodFor(c, 50000, Ppr720));
        // The same error spans more pixels in a taller window, so 1080 lines may never get a
        // coarser level than 720 at the same distance.
        for (float d = 100; d < 20000; d *= 1.3f)
            Assert.True(chunks.LodFor(c, d, Ppr1080) <= chunks.LodFor(c, d, Ppr720), $"at {d} m");

        // Rough ground keeps its detail farther out than smooth ground.
        var crags = new TerrainChunks(Hills(257, 12f));
        var rough = crags.Chunks[0];
        // Sixty steps of 10 % run from 100 m to about 27.7 km. The range must be wide enough to
        // meet a distance where the two grounds differ, since the Contains check below asks for a
        // strictly finer level at least once.
        var distances = Enumerable.Range(0, 60).Select(i => 100f * MathF.Pow(1.1f, i)).ToList();
        Assert.All(distances, d => Assert.True(crags.LodFor(rough, d, Ppr720) <= chunks.LodFor(c, d, Ppr720), $"at {d} m"));
        Assert.Contains(distances, d => crags.LodFor(rough, d, Ppr720) < chunks.LodFor(c, d, Ppr720));
        Assert.Equal(TerrainChunks.LodCount - 1, crags.LodFor(rough, 50000, Ppr720));
    }

    [Theory]
    [InlineData(300f, Ppr720)]
    [InlineData(1200f, Ppr720)]
    [InlineData(1200f, Ppr1080)]
    [InlineData(4000f, Ppr1080)]
    public void The_level_chosen_strays_from_the_full_grid_by_no_more_than_the_allowed_pixels(float distance, float ppr)
    {
        // Crags: waves a few cells wide, which the coarser levels cut by metres.
        var data = Hills(257, 6f);
        var chunks = new TerrainChunks(data);
        foreach (var c in chunks.Chunks)
        {
            int lod = chunks.LodFor(c, distance, ppr);
            // Measure the chosen mesh against the height field along lines across its cells.
            var m = chunks.Mesh(c, lod);
            float worst = MaxVerticalGap(m, data, c);
            // The noted error must be an upper bound on the measured one, because the level is
            // judged by the noted figure when it is chosen.
            Assert.True(worst <= c.Errors[lod] + 1e-3f, $"level {lod} strays {worst} m, noted {c.Errors[lod]} m");
            // Metres times pixels per radian over distance gives pixels on screen: 1 m at 1200 m
            // and 720 lines is about 0.52 pixels.
            Assert.True(worst * ppr / distance <= TerrainChunks.MaxErrorPixels + 1e-3f, $"level {lod} at {distance} m: {worst} m");
            // A cell at level n spans 2^n samples, and the longer side is taken so that the limit
            // holds in both directions.
            float CellPixels(int level) => (1 << level) * MathF.Max(data.CellX, data.CellZ) * ppr / distance;
            Assert.True(lod == 0 || CellPixels(lod) <= TerrainChunks.MaxCellPixels, $"level {lod}'s cells look {CellPixels(lod)} px wide");
            // The choice must also be the coarsest allowed: the next level has to break the error
            // limit or the cell width limit. Without this, always answering level 0 would pass.
            if (lod < TerrainChunks.LodCount - 1)
                Assert.True(c.Errors[lod + 1] * ppr / distance > TerrainChunks.MaxErrorPixels || CellPixels(lod + 1) > TerrainChunks.MaxCellPixels,
                    "a coarser level would have done");
        }
    }

    /// <summary>The largest vertical distance between the height field's grid points and the mesh's surface
    /// triangles over them.</summary>
    static float MaxVerticalGap(Mesh m, TerrainData data, TerrainChunks.Chunk c)
    {
        // Visits the grid points inside each surface triangle's bounding rectangle, interpolates
        // the triangle's height there and keeps the largest difference from the sample.
        float worst = 0f;
        for (int t = 0; t + 2 < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]]; var b = m.vertices[m.indices[t + 1]]; var d = m.vertices[m.indices[t + 2]];
            // Upright skirts have almost no upward part. Dropping them here also keeps Barycentric
            // from dividing by an area near zero.
            if (Vector3.Cross(b - a, d - a).Y <= 1e-4f) continue;   // skirts
            var lo = Vector3.Min(a, Vector3.Min(b, d)); var hi = Vector3.Max(a, Vector3.Max(b, d));
            // The small allowance stops rounding from losing a point on the border: 8.00001 would
            // otherwise round up to 9 and skip row 8.
            for (int gz = (int)MathF.Ceiling(lo.Z / data.CellZ - 1e-4f); gz * data.CellZ <= hi.Z + 1e-3f; gz++)
                for (int gx = (int)MathF.Ceiling(lo.X / data.CellX - 1e-4f); gx * data.CellX <= hi.X + 1e-3f; gx++)
                {
                    var p = new Vector2(gx * data.CellX, gz * data.CellZ);
                    if (!Barycentric(p, a, b, d, out float wa, out float wb, out float wd)) continue;
                    float y = wa * a.Y + wb * b.Y + wd * d.Y;
                    worst = MathF.Max(worst, MathF.Abs(y - data.HeightAt(gx, gz)));
                }
        }
        return worst;
    }

    /// <summary>
    /// Solves for the corner weights in the ground plane, ignoring height. The triangle must have
    /// some area seen from above, as den is twice that signed area. The weights are set even when
    /// the answer is false, and the tolerance accepts points on an edge shared by two triangles.
    /// </summary>
    static bool Barycentric(Vector2 p, Vector3 a, Vector3 b, Vector3 d, out float wa, out float wb, out float wd)
    {
        var v0 = new Vector2(b.X - a.X, b.Z - a.Z); var v1 = new Vector2(d.X - a.X, d.Z - a.Z); var v2 = p - new Vector2(a.X, a.Z);
        float den = v0.X * v1.Y - v1.X * v0.Y;
        wb = (v2.X * v1.Y - v1.X * v2.Y) / den;
        wd = (v0.X * v2.Y - v2.X * v0.Y) / den;
        wa = 1f - wb - wd;
        const float eps = 1e-4f;
        return wa >= -eps && wb >= -eps && wd >= -eps;
    }

    [Fact]
    public void Cells_under_the_hidden_height_are_left_out_and_the_rest_keep_their_skirts()
    {
        var data = Hills(257);
        const float hidden = 5f;   // the hills run from -20 to 40 m
        var all = new TerrainChunks(data);
        var cut = new TerrainChunks(data, hidden);
        int fullTriangles = 0, cutTriangles = 0;
        for (int i = 0; i < all.Chunks.Count; i++)
            for (int lod = 0; lod < TerrainChunks.LodCount; lod++)
            {
                var full = all.Mesh(all.Chunks[i], lod);
                var m = cut.Mesh(cut.Chunks[i], lod);
                Assert.True(m.TriangleCount <= full.TriangleCount, $"chunk {i} level {lod}: {m.TriangleCount} of {full.TriangleCount}");
                fullTriangles += full.TriangleCount;
                cutTriangles += m.TriangleCount;
                // Every surface triangle of the full mesh that reaches above the hidden height is still there.
                var surface = SurfaceTriangles(m);
                // Triangles are matched by corner positions, since leaving out vertices shifts the
                // indices.
                var kept = surface.Select(Key).ToHashSet();
                // One corner at or above the hidden height is enough to require the triangle, so
                // slopes that cross that height stay whole.
                foreach (var tri in SurfaceTriangles(full))
                    if (tri.Any(p => p.Y >= hidden)) Assert.Contains(Key(tri), kept);
                // No vertex is left that no triangle uses.
                Assert.Equal(m.vertices.Length, m.indices.Distinct().Count());
                // Along the chunk's edges, every stretch above the hidden height hangs a skirt below it.
                var c = cut.Chunks[i];
                float x1 = (c.X0 + c.CellsX) * data.CellX, z1 = (c.Z0 + c.CellsZ) * data.CellZ;
                // Neighbouring triangles share corners, so Distinct avoids checking the same
                // vertex several times.
                foreach (var v in surface.SelectMany(t => t).Where(v => v.Y >= hidden).Distinct())
                {
                    bool onEdge = MathF.Abs(v.X - c.X0 * data.CellX) < 1e-3f || MathF.Abs(v.X - x1) < 1e-3f
                        || MathF.Abs(v.Z - c.Z0 * data.CellZ) < 1e-3f || MathF.Abs(v.Z - z1) < 1e-3f;
                    if (onEdge)
                        Assert.Contains(m.vertices, s => s.X == v.X && s.Z == v.Z && s.Y < v.Y - c.Errors[lod] - 1f);
                }
            }
        // The checks above would pass if nothing were cut, so this one demands that at least a
        // fifth of the triangles go.
        Assert.True(cutTriangles < fullTriangles * 0.8f, $"{cutTriangles} of {fullTriangles} triangles kept");
    }

    static List<Vector3[]> SurfaceTriangles(Mesh m)
    {
        var list = new List<Vector3[]>();
        for (int t = 0; t + 2 < m.indices.Length; t += 3)
        {
            var tri = new[] { m.vertices[m.indices[t]], m.vertices[m.indices[t + 1]], m.vertices[m.indices[t + 2]] };
            if (Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]).Y > 1e-4f) list.Add(tri);
        }
        return list;
    }

    /// <summary>
    /// Rounds to centimetres and keeps the corner order, so both meshes must list a triangle from
    /// the same first corner to match.
    /// </summary>
    static string Key(Vector3[] tri) => string.Join(";", tri.Select(p => $"{p.X:F2},{p.Y:F2},{p.Z:F2}"));
}
