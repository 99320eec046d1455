/*
 * Checks the Hornet and Falcon models as they come out of FighterModels: their joint triangle
 * budget, outline, rotor placement, closed surfaces and shared assets. Build makes a new Runtime
 * current and then builds one fighter in it. Renderers gathers the meshes under an object, and
 * Combined measures them in a chosen frame, either the world or a rotor's own.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class FighterModelTests
{
    static FighterParts Build(string type)
    {
        new Runtime().MakeCurrent();
        return type == FighterModels.HornetName ? FighterModels.BuildHornet(null) : FighterModels.BuildFalcon(null);
    }

    static IEnumerable<MeshRenderer> Renderers(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>();

    [Fact]
    public void Every_fighter_model_together_stays_under_twenty_thousand_triangles()
    {
        new Runtime().MakeCurrent();
        int built = 0;
        foreach (var t in FighterModels.Templates())
            built += Renderers(t.Instantiate()).Sum(r => r.mesh!.TriangleCount);
        // The total that FighterModels reports must agree with what instantiating every template
        // gives.
        Assert.Equal(built, FighterModels.TriangleCount());
        Assert.True(built < 20000, $"{built} triangles");
        Assert.True(built > 3000, $"only {built} triangles: too crude to look at");
    }

    [Theory]
    [InlineData(FighterModels.HornetName, 1, FighterModels.HornetSpan, 8.5f, 9.5f)]
    [InlineData(FighterModels.FalconName, 2, FighterModels.FalconSpan, 10f, 11f)]
    public void The_fighters_have_their_own_outlines_and_their_rotors_on_the_spin_axis(string type, int rotors, float span, float minLength, float maxLength)
    {
        var parts = Build(type);
        // The identity frame measures in world space, where X is the wing span and Z the length.
        var b = Combined(parts.Model, Matrix4x4.Identity, out _);
        // Compared to one decimal place.
        Assert.Equal(span, b.Size.X, 1);
        Assert.InRange(b.Size.Z, minLength, maxLength);
        Assert.Equal(rotors, parts.Rotors.Count);
        foreach (var r in parts.Rotors)
        {
            Assert.Contains("roter", r.name);
            // Spins about its own z: the blades spread in its x-y plane, in front of the airframe.
            var rb = Combined(r.SceneObject, r.LocalToWorld, out float reach);
            Assert.InRange(reach, 1.2f, 1.5f);
            Assert.True(rb.Size.Z < 0.9f, $"rotor depth {rb.Size.Z}");
            Assert.True(r.LocalPosition.Z > 2.5f);
        }
    }

    [Theory]
    [InlineData(FighterModels.HornetName)]
    [InlineData(FighterModels.FalconName)]
    public void Airframe_and_rotors_are_closed_and_face_outwards(string type)
    {
        var parts = Build(type);
        // The airframe and each rotor are checked apart, since each has to be a closed surface by
        // itself.
        var airframe = parts.Model.Transform.Find("Airframe")!.SceneObject;
        var tris = Renderers(airframe).SelectMany(r => MeshChecks.Triangles(r.mesh!)).ToList();
        // The figure that comes back is held to a range as a volume.
        Assert.InRange(MeshChecks.AssertClosedAndOutward(tris, type), 5f, 80f);
        foreach (var rotor in parts.Rotors)
        {
            var rt = Renderers(rotor.SceneObject).SelectMany(r => MeshChecks.Triangles(r.mesh!)).ToList();
            Assert.InRange(MeshChecks.AssertClosedAndOutward(rt, rotor.name), 0.02f, 0.5f);
        }
    }

    [Fact]
    public void Copies_share_meshes_and_materials_and_use_every_livery_slot()
    {
        var a = Build(FighterModels.FalconName);
        // Built directly rather than through Build, which would switch to a new runtime; both
        // copies have to come from the same one.
        var b = FighterModels.BuildFalcon(null);
        var ra = Renderers(a.Model).ToList();
        var rb = Renderers(b.Model).ToList();
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            Assert.Same(ra[i].mesh, rb[i].mesh);
            Assert.Same(ra[i].material, rb[i].material);
        }
        // Counts different material objects, so one left unused or one made twice changes the
        // number.
        Assert.Equal(7, ra.Select(r => r.material).Distinct().Count());
        Assert.All(ra, r => Assert.Equal("Lit", r.material!.shader));
    }

    /// <summary>
    /// Bounds of all vertices under an object, in the frame whose local-to-world matrix is given;
    /// that matrix must be invertible. The reach is the largest distance of a vertex from the
    /// frame's z axis: a vertex at (3, 4, 7) gives 5. Without any vertices the bounds stay inside
    /// out, with the minimum above the maximum.
    /// </summary>
    static Bounds Combined(SceneObject o, Matrix4x4 frame, out float reach)
    {
        reach = 0;
        Matrix4x4.Invert(frame, out var inv);
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var r in Renderers(o))
            foreach (var v in r.mesh!.vertices)
            {
                // From mesh to world, then from world into the frame. Taking each vertex, not each
                // mesh's box, keeps the bounds tight when a part is turned.
                var p = Vector3.Transform(Vector3.Transform(v, r.Transform.LocalToWorld), inv);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
                reach = MathF.Max(reach, new Vector2(p.X, p.Y).Length());
            }
        return Bounds.FromMinMax(mn, mx);
    }
}
