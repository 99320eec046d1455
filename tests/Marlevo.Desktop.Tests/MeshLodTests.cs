/*
 * Checks the coarser copies of a mesh that are drawn from afar: what MeshLods.Cluster does to the
 * geometry, which level LevelFor picks for a size and distance, and how a MeshLods instance makes
 * and hands out levels through For. The first two are static and tested alone. For depends on the
 * order of calls: the first starts the levels, Finish completes them, and a later call can return
 * one. Hull builds a new mesh for each test, so a test may change its own.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Desktop.Rendering;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Tests;

/// <summary>
/// Pixels per radian are half the lines over tan 30°: 360 / 0.5774 = 623.5 and 540 / 0.5774 =
/// 935.3.
/// </summary>
public class MeshLodTests
{
    // Pixels per radian of a 60° vertical field at 720 and 1080 lines.
    const float Ppr720 = 623.5f, Ppr1080 = 935.3f;

    /// <summary>A hull-like body of revolution 20 m long, 48 sides round and 41 stations along, flat-shaded.</summary>
    static Mesh Hull()
    {
        // Stations lie 0.5 m apart from -10 to 10; the radius grows from 0.05 m at the ends to
        // 2.55 m at station 20, so no ring shrinks to a point.
        var profile = Enumerable.Range(0, 41)
            .Select(i => new Vector2(-10f + i * 0.5f, 0.05f + 2.5f * MathF.Sin(MathF.PI * i / 40f)))
            .ToList();
        var b = new MeshBuilder { flat = true };
        b.Lathe(profile, 48);
        return b.ToMesh(0, "Hull")!;
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.4f)]
    [InlineData(1.6f)]
    public void A_coarser_level_moves_no_vertex_more_than_a_cell_and_leaves_no_collapsed_triangle(float cell)
    {
        var src = Hull();
        var m = MeshLods.Cluster(src, cell)!;
        Assert.NotNull(m);
        // The longest way across a cubic cell is its side times √3, 0.69 m for a 0.4 m cell; a
        // vertex merged within its cell can stray no further from a source vertex there.
        float reach = cell * MathF.Sqrt(3f) + 1e-4f;
        foreach (var v in m.vertices)
            Assert.True(src.vertices.Min(s => Vector3.Distance(s, v)) <= reach, $"{v} strays from the hull");
        var lo = src.bounds.Min - new Vector3(1e-4f); var hi = src.bounds.Max + new Vector3(1e-4f);
        // Clamp returns a point inside the box unchanged, so equality means inside.
        Assert.All(m.vertices, v => Assert.True(v == Vector3.Clamp(v, lo, hi), $"{v} outside the hull's bounds"));
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            var a = m.vertices[m.indices[t]]; var b = m.vertices[m.indices[t + 1]]; var c = m.vertices[m.indices[t + 2]];
            // Positions are compared, not indices: two separate vertices at one place would
            // flatten the triangle just as well.
            Assert.True(a != b && b != c && a != c, $"triangle {t / 3} collapsed");
        }
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
    }

    [Fact]
    public void Triangles_fall_as_the_cells_grow_and_a_fine_grid_keeps_them_all()
    {
        var src = Hull();
        // Far finer than the hull's smallest spacing: every vertex keeps a cell of its own.
        Assert.Equal(src.indices.Length, MeshLods.Cluster(src, 0.001f)!.indices.Length);
        // Starting from the full count, even the 0.3 m grid must already drop triangles, and each
        // larger cell must drop more.
        int before = src.indices.Length;
        foreach (float cell in new[] { 0.3f, 0.6f, 1.2f, 2.4f })
        {
            int now = MeshLods.Cluster(src, cell)!.indices.Length;
            Assert.True(now < before, $"cell {cell}: {now / 3} triangles after {before / 3}");
            before = now;
        }
    }

    [Theory]
    [InlineData(20f, Ppr720)]
    [InlineData(20f, Ppr1080)]
    [InlineData(120f, Ppr720)]
    public void The_level_chosen_is_the_coarsest_whose_cell_stays_within_the_pixels_allowed(float size, float ppr)
    {
        Assert.Equal(0, MeshLods.LevelFor(size, 5f, ppr));
        Assert.Equal(MeshLods.LevelCount, MeshLods.LevelFor(size, 1e6f, ppr));
        int last = 0;
        for (float d = 10f; d < 1e5f; d *= 1.2f)
        {
            int level = MeshLods.LevelFor(size, d, ppr);
            Assert.True(level >= last, $"at {d} m: level {level} after {last}");
            // This compares something only in the 1080 row; in the 720 rows both sides are the
            // same call.
            Assert.True(level <= MeshLods.LevelFor(size, d, Ppr720), "a larger view is drawn no coarser");
            last = level;
        }
        // Where level 1 starts, its cell covers at most the pixels allowed; a little nearer it would cover more.
        float start = Enumerable.Range(0, 4000).Select(i => 10f * MathF.Pow(1.002f, i)).First(d => MeshLods.LevelFor(size, d, ppr) >= 1);
        // Level 1's cell is a 48th of the size: 20 m seen from 100 m at 720 lines gives 0.417 *
        // 623.5 / 100 = 2.6 pixels. The search above steps by 0.2%, so a point 1% nearer is surely
        // before the switch.
        float CellPixels(float d) => size / 48f * ppr / d;
        Assert.True(CellPixels(start) <= MeshLods.MaxCellPixels + 1e-3f);
        Assert.True(CellPixels(start / 1.01f) > MeshLods.MaxCellPixels);
    }

    [Fact]
    public void Levels_are_made_once_and_small_or_changing_meshes_are_drawn_as_they_are()
    {
        var lods = new MeshLods();
        var hull = Hull();
        // The first time the mesh is drawn (here near) its levels are started; until they are ready it is drawn as it is.
        Assert.Same(hull, lods.For(hull, 1f, 10f, Ppr720, out bool first));
        lods.Finish();
        var far = lods.For(hull, 1f, 3000f, Ppr720, out bool made);
        // Whether the levels are ready during the first call depends on timing, so either call may
        // report them, but exactly one must.
        Assert.True(first ^ made, "the one call that takes the levels says so, for the caller to upload them");
        Assert.Equal(MeshLods.LevelCount, lods.LevelsOf(hull).Length);
        // The same object comes back with the flag off, so the caller does not upload it again.
        Assert.Same(far, lods.For(hull, 1f, 3000f, Ppr720, out made));
        Assert.False(made);
        Assert.Contains(far, lods.LevelsOf(hull).ToArray());
        Assert.NotSame(hull, far);
        Assert.True(far.TriangleCount * 2 < hull.TriangleCount, $"{far.TriangleCount} of {hull.TriangleCount} triangles");
        // A scaled-up copy seen from the same distance keeps more detail.
        Assert.True(lods.For(hull, 4f, 1500f, Ppr720, out _).TriangleCount > lods.For(hull, 1f, 1500f, Ppr720, out _).TriangleCount);

        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, System.Numerics.Quaternion.Identity);
        var box = b.ToMesh(0, "Box")!;
        // A box has too few triangles to be worth thinning, even at 3 km.
        Assert.Same(box, lods.For(box, 1f, 3000f, Ppr720, out _));
        // The hull's levels exist by now, yet once it is no longer static For must return the mesh
        // itself, since levels made earlier could no longer match it.
        hull.isStatic = false;
        Assert.Same(hull, lods.For(hull, 1f, 3000f, Ppr720, out _));
    }
}
