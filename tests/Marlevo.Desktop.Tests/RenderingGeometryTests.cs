using System.Numerics;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Tests;

public class FrustumTests
{
    // A camera at the origin looking along +z (the game's forward), 60° vertical field, 16:9, 1..1000 m.
    static readonly Frustum Ahead = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 1f, 1000f);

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
    static TerrainData Hills(int resolution)
    {
        var h = new float[resolution * resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z * resolution + x] = 30f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.07f) + 10f;
        return new TerrainData(resolution, 2000f, 1500f, h);
    }

    [Theory]
    [InlineData(257)]
    [InlineData(300)]   // cells not a multiple of the chunk size: the last row and column are narrower
    public void Chunks_cover_the_grid_once_and_keep_its_heights(int resolution)
    {
        var data = Hills(resolution);
        var chunks = new TerrainChunks(data);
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
            Assert.True(m.vertices.Length <= 65535, $"{m.vertices.Length} vertices in one chunk");
            // Every vertex above the skirt sits on its sample.
            foreach (var v in m.vertices)
            {
                int gx = (int)MathF.Round(v.X / data.CellX), gz = (int)MathF.Round(v.Z / data.CellZ);
                if (v.Y >= data.HeightAt(gx, gz) - 1e-3f) Assert.Equal(data.HeightAt(gx, gz), v.Y, 3);
            }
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
        var built = chunks.Chunks.Select(c => c.Lods.ToArray()).ToList();
        Assert.All(built, lods => Assert.All(lods, m => Assert.NotNull(m)));

        // A flight over the terrain asks for every chunk at every level, over and over.
        long before = GC.GetAllocatedBytesForCurrentThread();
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
            Assert.True(finer > 2.5f * coarser, $"level {lod}: {finer} then {coarser} triangles");
        }

        // The surface triangles (before the skirts) face up under the game's clockwise front-face rule.
        var m = chunks.Mesh(c, 0);
        int surface = TerrainChunks.ChunkCells * TerrainChunks.ChunkCells * 2;
        for (int t = 0; t < surface; t++)
        {
            var a = m.vertices[m.indices[3 * t]]; var b = m.vertices[m.indices[3 * t + 1]]; var d = m.vertices[m.indices[3 * t + 2]];
            Assert.True(Vector3.Cross(b - a, d - a).Y > 0);
        }
    }

    [Fact]
    public void Detail_falls_with_distance()
    {
        var chunks = new TerrainChunks(Hills(257));
        Assert.Equal(0, chunks.LodFor(0));
        Assert.True(chunks.LodFor(1500) >= chunks.LodFor(500));
        Assert.Equal(TerrainChunks.LodCount - 1, chunks.LodFor(50000));
    }
}
