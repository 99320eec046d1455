using System.Numerics;
using Marlevo.Content;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class JungleTests(LevelTerrains t) : IClassFixture<LevelTerrains>
{
    static readonly Vector3 Origin = new(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trees_grow_on_green_slopes_only(int level)
    {
        var d = t[level];
        var trees = JunglePlacement.Place(d, Origin, level);
        Assert.InRange(trees.Count, 2000, 3000);
        foreach (var tree in trees)
        {
            float lx = tree.position.X - Origin.X, lz = tree.position.Z - Origin.Z;
            float ground = d.Sample(lx, lz) + Origin.Y;
            Assert.InRange(ground, JunglePlacement.MinAltitude, JunglePlacement.MaxAltitude);
            Assert.True(d.Normal(lx, lz).Y >= JunglePlacement.MinNormalUp, $"tree on a steep slope at {tree.position}");
            // Its foot is on the ground, a little sunk in.
            Assert.InRange(tree.position.Y - ground, -1f, 0f);
            Assert.InRange(tree.scale, 0.5f, 2f);
        }
        Assert.All(Enumerable.Range(0, TreeModel.VariantCount), v => Assert.Contains(trees, x => x.variant == v));
    }

    [Fact]
    public void Placement_is_repeatable_per_seed()
    {
        var a = JunglePlacement.Place(t[1], Origin, 5);
        var b = JunglePlacement.Place(t[1], Origin, 5);
        var c = JunglePlacement.Place(t[1], Origin, 6);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Jungle_object_holds_batched_trees_and_a_collider_host_per_tree()
    {
        new Runtime().MakeCurrent();
        var trees = JunglePlacement.Place(t[2], Origin, 2);
        var batch = Jungle.Batch(trees);
        var hosts = new List<(SceneObject o, TreeInstance tree)>();
        var root = Jungle.Build(batch, null, (o, tree) => hosts.Add((o, tree)));
        Assert.Equal("Jungle", root.name);
        Assert.Equal(trees.Count, hosts.Count);
        Assert.All(hosts, h => Assert.True(Vector3.Distance(h.o.Transform.Position, h.tree.position) < 0.01f));

        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        // Far fewer draws than trees, each batch small enough for 16-bit indices.
        Assert.True(renderers.Count < trees.Count / 10, $"{renderers.Count} renderers");
        Assert.All(renderers, r => Assert.True(r.mesh!.VertexCount <= 65536));
        int perTree = Enumerable.Range(0, TreeModel.VariantCount).Min(v => TreeModel.Meshes(v).Sum(m => m?.TriangleCount ?? 0));
        Assert.True(renderers.Sum(r => r.mesh!.TriangleCount) >= trees.Count * perTree);
        // Every tree's base lies inside the bounds of the batches drawn for it.
        foreach (var tree in trees.Take(200))
            Assert.Contains(renderers, r => Contains(r.WorldBounds, tree.position + Vector3.UnitY));
    }

    [Theory]
    [InlineData(TreeModel.Palm)]
    [InlineData(TreeModel.Jungle)]
    [InlineData(TreeModel.Emergent)]
    public void Tree_models_are_closed_upright_and_low_poly(int variant)
    {
        var meshes = TreeModel.Meshes(variant).Where(m => m != null).Select(m => m!).ToList();
        var tris = meshes.SelectMany(MeshChecks.Triangles).ToList();
        MeshChecks.AssertClosedAndOutward(tris, $"tree {variant}");
        Assert.True(tris.Count <= 150, $"{tris.Count} triangles");
        float top = meshes.Max(m => m.bounds.Max.Y), bottom = meshes.Min(m => m.bounds.Min.Y);
        Assert.InRange(top, TreeModel.Height(variant) - 1.5f, TreeModel.Height(variant) + 1.5f);
        Assert.InRange(bottom, -0.5f, 0.5f);
        Assert.Contains(meshes, m => m.name.EndsWith($" {TreeModel.Bark}", StringComparison.Ordinal));
    }

    static bool Contains(Bounds b, Vector3 p) =>
        p.X >= b.Min.X - 0.01f && p.Y >= b.Min.Y - 0.01f && p.Z >= b.Min.Z - 0.01f && p.X <= b.Max.X + 0.01f && p.Y <= b.Max.Y + 0.01f && p.Z <= b.Max.Z + 0.01f;
}
