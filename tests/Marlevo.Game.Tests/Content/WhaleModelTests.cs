/*
 * Measures the whale built by WhaleModel and the template that whales are cloned from. Each test
 * makes a new Runtime current before it builds anything, then inspects the resulting scene objects
 * without running a frame. Vertices and Under serve the first test: one brings mesh points into
 * the root's space, the other tells which of them belong to the flukes. The second test pools a
 * part's triangles for MeshChecks, and the third compares two clones of a single template.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Game.Tests.Content;

public class WhaleModelTests
{
    /// <summary>
    /// Each point is kept with its renderer so that a failed limit can name the mesh that broke it.
    /// Inactive renderers are measured as well.
    /// </summary>
    static List<(Vector3 p, MeshRenderer r)> Vertices(SceneObject root)
    {
        var all = new List<(Vector3, MeshRenderer)>();
        var inv = Matrix4x4.Identity;
        // The inverse takes world points back into the root's space, so the limits hold wherever
        // the root is placed, turned or scaled.
        Matrix4x4.Invert(root.Transform.LocalToWorld, out inv);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var v in r.mesh!.vertices)
                all.Add((Vector3.Transform(Vector3.Transform(v, r.Transform.LocalToWorld), inv), r));
        return all;
    }

    [Fact]
    public void The_body_fits_the_reach_the_whale_keeps_clear_of_the_sea_floor_with_its_nose_along_z()
    {
        new Runtime().MakeCurrent();
        var parts = WhaleModel.Build(null);
        var vs = Vertices(parts.Root);
        Assert.All(vs, v =>
        {
            Assert.True(v.p.Y >= -WhaleModel.BodyRadius, $"{v.r.name} reaches {v.p.Y} below the middle");
            Assert.True(MathF.Abs(v.p.Z) <= WhaleModel.BodyHalfLength, $"{v.r.name} reaches {v.p.Z} along the body");
            // Rolled over, no point hangs lower than the width the whale allows for.
            Assert.True(MathF.Abs(v.p.X) <= WhaleModel.BodyHalfWidth, $"{v.r.name} reaches {v.p} across");
        });
        // Nose ahead at +z, flukes behind, broad enough to read from the air.
        float nose = vs.Max(v => v.p.Z), tail = vs.Min(v => v.p.Z);
        Assert.Equal(WhaleModel.NoseZ, nose, 2);
        Assert.True(tail < WhaleModel.TailStockZ - 0.6f);
        // Only vertices at or below the flukes node count towards the span; otherwise a broad body
        // could satisfy the check.
        var flukeXs = vs.Where(v => Under(v.r.Transform, parts.Flukes)).Select(v => v.p.X).ToList();
        Assert.True(flukeXs.Max() - flukeXs.Min() > 2.5f, "fluke span");
        // The blowhole spout sits on top of the head and points up.
        Assert.True(parts.Spout.Transform.LocalPosition.Z > 0.5f && parts.Spout.Transform.LocalPosition.Y > 0.8f);
        // The direction is compared by distance with a small tolerance, since a rotation computed
        // in floats rarely gives exactly (0, 1, 0).
        Assert.True(Vector3.Distance(Vector3.UnitY, parts.Spout.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// Walks up the parents starting with t itself, so a mesh sitting directly on the ancestor
    /// counts. Past the root the parent is null and the answer is false.
    /// </summary>
    static bool Under(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }

    [Theory]
    [InlineData("Body", 15f, 60f)]
    [InlineData("Flukes", 0.05f, 1f)]
    public void Parts_are_closed_face_outwards_and_stay_within_a_small_budget(string part, float minVolume, float maxVolume)
    {
        new Runtime().MakeCurrent();
        var parts = WhaleModel.Build(null);
        var o = parts.Root.Transform.FindDeep(part)!.SceneObject;
        var tris = new List<MeshChecks.Tri>();
        // Triangles of all the renderers found under the part go into one list, so a part made of
        // several meshes is judged as one surface. The value returned by the closed-surface check
        // is what the case's two volumes bound.
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) tris.AddRange(MeshChecks.Triangles(r.mesh!));
        Assert.InRange(MeshChecks.AssertClosedAndOutward(tris, part), minVolume, maxVolume);
        // Up to four whales on screen: each must cost little next to the islands.
        Assert.True(tris.Count < 2500, $"{part}: {tris.Count} triangles");
    }

    [Fact]
    public void The_template_makes_idle_whales_wired_to_their_flukes_and_spout_sharing_one_set_of_meshes()
    {
        new Runtime().MakeCurrent();
        var template = WhaleModel.Template();
        var parent = new SceneObject("Whales").Transform;
        var a = template.Instantiate(parent);
        var b = template.Instantiate(parent);
        var whale = a.GetComponent<Whale>()!;
        // No frame has run yet: a clone must come out of Instantiate already finished and switched
        // off.
        Assert.True(whale.Finished);
        Assert.False(a.ActiveSelf);
        Assert.Same(parent, a.Transform.Parent);
        Assert.Same(a.Transform.Find("Flukes"), whale.flukes);
        Assert.Same(a.Transform.Find("Spout"), whale.spout!.Transform);
        Assert.False(whale.spout.IsPlaying);
        Assert.Equal(WhaleModel.BodyHalfLength, whale.bodyHalfLength);
        var ra = a.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var rb = b.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // The sequences are compared element by element, so both clones must also list their
        // renderers in the same order.
        Assert.Equal(ra.Select(r => r.mesh), rb.Select(r => r.mesh));
        Assert.Equal(["WhaleBack", "WhaleBelly", "WhaleDark"], ra.Select(r => r.material!.name).Distinct().Order());
    }
}
