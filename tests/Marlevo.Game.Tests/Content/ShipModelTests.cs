/*
 * Builds the warship and the gunboat and checks their size, shape and sharing of assets. Build
 * starts a fresh runtime and returns one ship's parts, and Renderers lists the mesh renderers
 * under an object. The shape test gathers all triangles in world space, measures their extent and
 * passes them to MeshChecks.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class ShipModelTests
{
    /// <summary>
    /// Each call makes a new runtime current, and any kind other than the warship's name gives a
    /// gunboat.
    /// </summary>
    static ShipParts Build(string kind)
    {
        new Runtime().MakeCurrent();
        return kind == ShipModels.WarshipName ? ShipModels.BuildWarship(null) : ShipModels.BuildGunboat(null);
    }

    static List<MeshRenderer> Renderers(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>().ToList();

    [Fact]
    public void Both_ship_models_together_stay_within_their_triangle_budget()
    {
        new Runtime().MakeCurrent();
        int built = 0;
        foreach (var t in ShipModels.WarshipTemplates().Concat(ShipModels.GunboatTemplates()))
            built += Renderers(t.Instantiate()).Sum(r => r.mesh!.TriangleCount);
        // TriangleCount must agree with what the instantiated templates really draw, so the budget
        // below holds for both.
        Assert.Equal(built, ShipModels.TriangleCount());
        Assert.True(built < 12000, $"{built} triangles");
        Assert.True(built > 1500, $"only {built} triangles: too crude to look at");
    }

    // Kind, length, beam range, height of the tallest part and how deep the hull goes below the waterline.
    [Theory]
    [InlineData(ShipModels.WarshipName, ShipModels.WarshipLength, 14f, 19f, 30f, 4f)]
    [InlineData(ShipModels.GunboatName, ShipModels.GunboatLength, 6f, 9f, 10f, 1.2f)]
    public void A_ship_lies_along_its_bow_axis_floats_on_its_waterline_and_is_closed(string kind, float length, float minBeam, float maxBeam, float minHeight, float minDraft)
    {
        var parts = Build(kind);
        // Each mesh has its own transform, so corners go to world space before the ship is
        // measured as a whole.
        var tris = Renderers(parts.Model).SelectMany(r => MeshChecks.Triangles(r.mesh!).Select(t => t with
        {
            a = Vector3.Transform(t.a, r.Transform.LocalToWorld),
            b = Vector3.Transform(t.b, r.Transform.LocalToWorld),
            c = Vector3.Transform(t.c, r.Transform.LocalToWorld),
        })).ToList();
        // Starting from reversed extremes, the first corner replaces both.
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var t in tris)
            foreach (var p in new[] { t.a, t.b, t.c }) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        // Longest along z, so the spawner's fit sets its length.
        Assert.Equal(length, mx.Z - mn.Z, 0);
        Assert.InRange(mx.X - mn.X, minBeam, maxBeam);
        Assert.True(mx.Y > minHeight, $"top at {mx.Y}");
        // The waterline is y = 0, so a lowest point of -4.5 means a draft of 4.5.
        Assert.InRange(-mn.Y, minDraft, 6f);
        MeshChecks.AssertClosedAndOutward(tris, kind);
    }

    [Fact]
    public void Copies_share_meshes_and_materials_and_use_every_livery_slot()
    {
        var a = Build(ShipModels.WarshipName);
        // Built directly, because calling Build again would switch to another runtime and the
        // copies would no longer come from the same one.
        var b = ShipModels.BuildWarship(null);
        var ra = Renderers(a.Model);
        var rb = Renderers(b.Model);
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            Assert.Same(ra[i].mesh, rb[i].mesh);
            Assert.Same(ra[i].material, rb[i].material);
        }
        Assert.Equal(5, ra.Select(r => r.material).Distinct().Count());
        Assert.All(ra, r => Assert.Equal("Lit", r.material!.shader));
        var boat = Renderers(ShipModels.BuildGunboat(null).Model);
        // The gunboat shares no material with the warship, so changing one ship's livery leaves
        // the other alone.
        Assert.DoesNotContain(boat, r => ra.Any(w => w.material == r.material));
    }
}
