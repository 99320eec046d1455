/*
 * Places jungle trees on level terrains and checks them all the way from the bare list to the
 * built scene object. JunglePlacement.Place turns a terrain, an origin and a seed into tree
 * instances, Jungle.Batch merges these into chunks, and Jungle.Build makes the object whose
 * JungleLod switches between full trees and far clumps. The tree shapes are tested apart from any
 * level: meshes from TreeModel go through MeshChecks, which demands closed surfaces that face
 * outwards. The terrains come from the injected fixture, and Origin ties their local coordinates
 * to the world.
 */
using System.Numerics;
using Marlevo.Content;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

/// <summary>
/// xUnit makes one LevelTerrains for the class and hands it to a new test instance per case, so a
/// test that changed a terrain would spoil it for the others.
/// </summary>
public class JungleTests(LevelTerrains t) : IClassFixture<LevelTerrains>
{
    /// <summary>
    /// World position of the terrain's local zero corner: subtract it to get from a tree to the
    /// coordinates of Sample and Normal, add its Y to turn a sampled height into a world height.
    /// </summary>
    static readonly Vector3 Origin = new(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trees_grow_on_green_slopes_only(int level)
    {
        var d = t[level];
        // The level number doubles as the seed here.
        var trees = JunglePlacement.Place(d, Origin, level);
        Assert.InRange(trees.Count, 2000, 3000);
        foreach (var tree in trees)
        {
            float lx = tree.position.X - Origin.X, lz = tree.position.Z - Origin.Z;
            float ground = d.Sample(lx, lz) + Origin.Y;
            Assert.InRange(ground, JunglePlacement.MinAltitude, JunglePlacement.MaxAltitude);
            // For a unit normal, Y is the cosine of the slope: 1 on flat ground, about 0.71 at 45
            // degrees. A larger value therefore means gentler ground.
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
        // Only the seed differs from the calls above, so a changed result can come from nothing
        // else.
        var c = JunglePlacement.Place(t[1], Origin, 6);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // The batches, built side by side, come out the same every time too.
        var ba = Jungle.Batch(a).Chunks;
        var bb = Jungle.Batch(b).Chunks;
        // Comparing the centres also compares the number of chunks, which keeps the index into bb
        // in range below.
        Assert.Equal(ba.Select(x => x.center), bb.Select(x => x.center));
        // A slot without a mesh gives null on both sides, which counts as equal; a mesh on one
        // side only fails.
        for (int i = 0; i < ba.Count; i++)
            for (int s = 0; s < ba[i].near.Length; s++)
                Assert.Equal(ba[i].near[s]?.vertices, bb[i].near[s]?.vertices);
    }

    [Fact]
    public void Jungle_object_holds_batched_trees_and_a_collider_host_per_tree()
    {
        new Runtime().MakeCurrent();
        var trees = JunglePlacement.Place(t[2], Origin, 2);
        var batch = Jungle.Batch(trees);
        var hosts = new List<(SceneObject o, TreeInstance tree)>();
        // Build calls back with a host object for each tree; the pairs are kept so that every host
        // can be compared with its own tree.
        var root = Jungle.Build(batch, null, (o, tree) => hosts.Add((o, tree)));
        Assert.Equal("Jungle", root.name);
        Assert.Equal(trees.Count, hosts.Count);
        Assert.All(hosts, h => Assert.True(Vector3.Distance(h.o.Transform.Position, h.tree.position) < 0.01f));

        // Without a camera every square shows its full trees: far fewer draws than trees, each small enough for
        // 16-bit indices, and every tree's foot inside the bounds of a batch drawn for it.
        var near = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsVisible).ToList();
        // With 2000 trees, for example, fewer than 200 renderers may be visible.
        Assert.True(near.Count < trees.Count / 10, $"{near.Count} renderers");
        Assert.All(near, r => Assert.True(r.mesh!.VertexCount <= 65536));
        // Triangles of the cheapest variant, with an empty slot counting as 0. Multiplied by the
        // number of trees it is a lower bound that holds for any mix of variants, so falling below
        // it means trees were lost in batching.
        int perTree = Enumerable.Range(0, TreeModel.VariantCount).Min(v => TreeModel.Meshes(v).Sum(m => m?.TriangleCount ?? 0));
        Assert.True(near.Sum(r => r.mesh!.TriangleCount) >= trees.Count * perTree);
        // The point tested is one metre above the foot, and the first 200 trees serve as a sample.
        foreach (var tree in trees.Take(200))
            Assert.Contains(near, r => Contains(r.WorldBounds, tree.position + Vector3.UnitY));

        // Seen from far away, every square shows its light clumps instead; close to a tree, its square is full again.
        var lod = root.GetComponent<JungleLod>()!;
        // Refresh takes the viewer's position, so the test can move the view without a camera.
        lod.Refresh(new Vector3(100_000f, 500f, 0f));
        var far = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsVisible).ToList();
        Assert.DoesNotContain(far, near.Contains);
        // Allows 6 to 8 triangles per tree, so 2000 trees must come to between 12000 and 16000.
        // The upper end matches the 8 triangles of a far species.
        Assert.InRange(far.Sum(r => r.mesh!.TriangleCount), trees.Count * 6, trees.Count * 8);
        var spot = trees[trees.Count / 2].position;
        lod.Refresh(spot);
        // Being in near marks a renderer as full detail, so this finds the full square around the
        // chosen tree.
        Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(), r => r.IsVisible && near.Contains(r) && Contains(r.WorldBounds, spot + Vector3.UnitY));
        // At the same moment some other square still shows its clumps: the switch is made per
        // square, not for the whole jungle.
        Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(), r => r.IsVisible && !near.Contains(r));
    }

    [Theory]
    [InlineData(TreeModel.Palm)]
    [InlineData(TreeModel.Jungle)]
    [InlineData(TreeModel.Emergent)]
    public void Tree_models_are_closed_upright_and_low_poly(int variant)
    {
        // The array has a place per material slot, and slots the variant does not use are null.
        var meshes = TreeModel.Meshes(variant).Where(m => m != null).Select(m => m!).ToList();
        var tris = meshes.SelectMany(MeshChecks.Triangles).ToList();
        MeshChecks.AssertClosedAndOutward(tris, $"tree {variant}");
        Assert.True(tris.Count <= 150, $"{tris.Count} triangles");
        float top = meshes.Max(m => m.bounds.Max.Y), bottom = meshes.Min(m => m.bounds.Min.Y);
        Assert.InRange(top, TreeModel.Height(variant) - 1.5f, TreeModel.Height(variant) + 1.5f);
        Assert.InRange(bottom, -0.5f, 0.5f);
        // A mesh name ends in a space and its slot, which is how the trunk is recognised here.
        Assert.Contains(meshes, m => m.name.EndsWith($" {TreeModel.Bark}", StringComparison.Ordinal));

        // The far clump is closed too and stands on the ground up to about the tree's height.
        var b = new MeshBuilder();
        TreeModel.AddFar(b, variant, Matrix4x4.Identity, 1f);
        var far = Enumerable.Range(0, b.SlotCount).Select(s => b.ToMesh(s, "far")).Where(m => m != null).Select(m => m!).ToList();
        MeshChecks.AssertClosedAndOutward(far.SelectMany(MeshChecks.Triangles).ToList(), $"far tree {variant}");
        Assert.InRange(far.Max(m => m.bounds.Max.Y), TreeModel.Height(variant) * 0.8f, TreeModel.Height(variant) * 1.2f);
        Assert.InRange(far.Min(m => m.bounds.Min.Y), -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(TreeModel.CoconutPalm)]
    [InlineData(TreeModel.TierPalm)]
    [InlineData(TreeModel.RoundTree)]
    [InlineData(TreeModel.UmbrellaTree)]
    [InlineData(TreeModel.LayeredGiant)]
    [InlineData(TreeModel.SlenderGiant)]
    public void Every_species_is_closed_within_budget_and_as_tall_as_its_size(int species)
    {
        int variant = TreeModel.VariantOf(species);
        var meshes = TreeModel.SpeciesMeshes(species).Where(m => m != null).Select(m => m!).ToList();
        var tris = meshes.SelectMany(MeshChecks.Triangles).ToList();
        MeshChecks.AssertClosedAndOutward(tris, $"species {species}");
        Assert.True(tris.Count >= 40 && tris.Count <= TreeModel.MaxTriangles, $"{tris.Count} triangles");
        // The size's collider is an upright capsule as tall as the size: the species must fill it, not outgrow it.
        float top = meshes.Max(m => m.bounds.Max.Y), bottom = meshes.Min(m => m.bounds.Min.Y);
        Assert.InRange(top, TreeModel.Height(variant) - 1.5f, TreeModel.Height(variant) + 1.5f);
        Assert.InRange(bottom, -0.5f, 0.5f);
        // The farthest side of the bounds from the trunk's axis at x = z = 0. With X from -3 to 2
        // and Z from -4 to 1 the result is max(3, 2, 4, 1) = 4.
        float reach = meshes.Max(m => MathF.Max(MathF.Max(-m.bounds.Min.X, m.bounds.Max.X), MathF.Max(-m.bounds.Min.Z, m.bounds.Max.Z)));
        // The crown must at least cover the collision radius, or a collision would happen outside
        // the visible tree.
        Assert.True(reach >= TreeModel.CollisionRadius(variant) && reach <= 8f, $"crown reaches {reach} m");

        var b = new MeshBuilder();
        TreeModel.AddFarSpecies(b, species, Matrix4x4.Identity, TreeModel.LeafColor(species));
        var far = Enumerable.Range(0, b.SlotCount).Select(s => b.ToMesh(s, "far")).Where(m => m != null).Select(m => m!).ToList();
        var farTris = far.SelectMany(MeshChecks.Triangles).ToList();
        MeshChecks.AssertClosedAndOutward(farTris, $"far species {species}");
        Assert.Equal(8, farTris.Count);
        Assert.InRange(far.Max(m => m.bounds.Max.Y), TreeModel.Height(variant) * 0.8f, TreeModel.Height(variant) * 1.2f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_level_grows_every_species_in_many_shades_and_each_tree_keeps_its_look(int level)
    {
        var trees = JunglePlacement.Place(t[level], Origin, level);
        var looks = trees.Select(Jungle.Look).ToList();
        // Looks are worked out a second time: a tree must give the same species and leaf colour on
        // every call.
        Assert.Equal(looks, trees.Select(Jungle.Look));
        for (int i = 0; i < trees.Count; i++)
            Assert.Equal(trees[i].variant, TreeModel.VariantOf(looks[i].species));
        // Each size shows both its species, neither of them a rarity.
        for (int species = 0; species < TreeModel.SpeciesCount; species++)
        {
            int v = TreeModel.VariantOf(species);
            // Compares a species with all trees of its own size, not with the whole level. Of 1000
            // trees of a size, at least 166 must be of each species.
            int ofSize = trees.Count(x => x.variant == v), of = looks.Count(l => l.species == species);
            Assert.True(of >= ofSize / 6, $"species {species}: {of} of {ofSize}");
        }
        // Leaves in many shades (quantised to 5 bits a channel), a few of them far from green.
        var shades = looks.Select(l => ((int)(l.leaves.r * 31) << 10) | ((int)(l.leaves.g * 31) << 5) | (int)(l.leaves.b * 31)).Distinct().Count();
        Assert.True(shades >= 150, $"{shades} shades among {trees.Count} trees");
        Assert.Contains(looks, l => l.leaves.r > l.leaves.g);
    }

    /// <summary>
    /// Inclusive test with 1 cm of slack on each side, so rounding does not push out a point that
    /// lies on a face.
    /// </summary>
    static bool Contains(Bounds b, Vector3 p) =>
        p.X >= b.Min.X - 0.01f && p.Y >= b.Min.Y - 0.01f && p.Z >= b.Min.Z - 0.01f && p.X <= b.Max.X + 0.01f && p.Y <= b.Max.Y + 0.01f && p.Z <= b.Max.Z + 0.01f;
}
