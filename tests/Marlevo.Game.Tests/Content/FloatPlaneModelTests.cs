/*
 * Checks the player's float plane as FloatPlaneModel builds it against what the game relies on:
 * named parts, propeller axes, overall size, colliders, float points, closed surfaces and the view
 * from the seat. Every test starts with Build, which makes a new Runtime current and hangs the
 * model under an empty object. In the plane's coordinates X runs to the right, Y up and Z towards
 * the nose, in metres. Combined measures parts in a chosen frame, while several tests read mesh
 * vertices directly and so work in the meshes' own coordinates.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;
using Marlevo.Engine.Rendering;

namespace Marlevo.Game.Tests.Content;

public class FloatPlaneModelTests
{
    static (SceneObject plane, FloatPlaneParts parts) Build()
    {
        new Runtime().MakeCurrent();
        var plane = new SceneObject("Plane");
        return (plane, FloatPlaneModel.Build(plane.Transform));
    }

    [Fact]
    public void Has_the_named_parts_where_the_game_looks_for_them()
    {
        var (plane, parts) = Build();
        var nl = plane.Transform.Find("NacelleL");
        var nr = plane.Transform.Find("NacelleR");
        Assert.NotNull(nl);
        Assert.NotNull(nr);
        Assert.True(nl!.LocalPosition.X < -1.5f && nr!.LocalPosition.X > 1.5f, "left nacelle on the left wing");
        // The transforms handed back must be the very ones found by name, so that both ways of
        // reaching a propeller turn the same object.
        Assert.Same(parts.PropellerL, nl.Find("PropellerL"));
        Assert.Same(parts.PropellerR, nr.Find("PropellerR"));
        // Each propeller turns about its local z: its blades spread in the local x-y plane, ahead of the nacelle.
        foreach (var p in new[] { parts.PropellerL, parts.PropellerR })
        {
            // Measured in the propeller's own frame, which makes the reach the distance from the
            // axis it spins about.
            var b = Combined(p.SceneObject, p.LocalToWorld, out float reach);
            Assert.InRange(reach, 1.1f, 1.4f);
            Assert.True(b.Size.Z < 0.8f, $"propeller depth {b.Size.Z}");
            Assert.True(p.LocalPosition.Z > 1.5f);
        }
    }

    [Fact]
    public void Each_propellers_blades_are_its_renderers_out_to_the_tips_and_the_spinner_is_not_one()
    {
        var (_, parts) = Build();
        foreach (var (prop, blades) in new[] { (parts.PropellerL, parts.BladesL), (parts.PropellerR, parts.BladesR) })
        {
            Assert.NotEmpty(blades);
            var all = prop.SceneObject.GetComponentsInChildren<MeshRenderer>();
            Assert.All(blades, b => Assert.Contains(b, all));
            // What is left once the blades are hidden sits on the axis; the blades reach the tips.
            var rest = all.Except(blades).ToList();
            Assert.NotEmpty(rest);
            // Reads the vertices without any transform, so the meshes under a propeller must have
            // the spin axis through their own origin.
            float Reach(IEnumerable<MeshRenderer> rs) => rs.SelectMany(r => r.mesh!.vertices).Max(v => new Vector2(v.X, v.Y).Length());
            Assert.True(Reach(rest) < 0.6f, $"left showing out to {Reach(rest)} m");
            Assert.InRange(Reach(blades), FloatPlaneModel.PropellerRadius - 0.05f, FloatPlaneModel.PropellerRadius + 0.05f);
        }
        // No renderer is in both lists, so hiding the blades on one side leaves the other side
        // alone.
        Assert.Empty(parts.BladesL.Intersect(parts.BladesR));
    }

    [Fact]
    public void Size_and_float_keels_match_the_physics_set_up()
    {
        var (plane, _) = Build();
        var b = Combined(plane, Matrix4x4.Identity);
        Assert.InRange(b.Size.X, 15.5f, 16.5f);
        Assert.InRange(b.Size.Z, 12f, 13f);
        Assert.InRange(b.Min.Y, -1.6f, -1.4f);
        Assert.InRange(b.Max.Y, 2.5f, 4f);

        // Every float point lies inside a float's collider box, a little above the keel.
        var boxes = FloatPlaneModel.ColliderBoxes();
        foreach (var p in FloatPlaneModel.FloatPoints())
        {
            // The limit on the centre's X rules out boxes along the centreline; the point has to
            // lie in one that sits out to the side.
            Assert.Contains(boxes, box => Inside(p, box.center, box.size) && MathF.Abs(box.center.X) > 1f);
            // With the keel at -1.5, a float point may lie between -1.5 and -1.2.
            Assert.InRange(p.Y - b.Min.Y, 0f, 0.3f);
        }
        // The colliders cover the drawn model within half a metre.
        var cb = Bounds.FromMinMax(boxes.Select(x => x.center - x.size / 2).Aggregate(Vector3.Min), boxes.Select(x => x.center + x.size / 2).Aggregate(Vector3.Max));
        // Y is set to zero to compare the corners in plan only. Being half a metre off in both X
        // and Z makes a distance of 0.71, which the limit of 0.8 still lets through.
        Assert.True(Vector3.Distance(cb.Min with { Y = 0 }, b.Min with { Y = 0 }) < 0.8f);
        // Height is held much closer than the plan, to a tenth of a metre.
        Assert.True(MathF.Abs(cb.Min.Y - b.Min.Y) < 0.1f);
    }

    [Theory]
    [InlineData("Fuselage", 5f, 30f)]
    [InlineData("Wing", 1f, 6f)]
    [InlineData("Tail", 0.2f, 2f)]
    [InlineData("Floats", 1.5f, 8f)]
    [InlineData("Struts", 0.02f, 0.5f)]
    [InlineData("NacelleL", 1f, 4f)]
    [InlineData("PropellerR", 0.02f, 0.3f)]
    public void Parts_are_closed_and_face_outwards(string part, float minVolume, float maxVolume)
    {
        var (plane, _) = Build();
        var o = plane.Transform.FindDeep(part)!.SceneObject;
        // Takes the renderer on the part itself and those on its direct children named after the
        // part plus a space. For NacelleL that drops PropellerL, whose triangles would otherwise
        // add to the nacelle's volume.
        var tris = new List<MeshChecks.Tri>();
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            // Only this part: the propeller under a nacelle is a part of its own.
            if (r.SceneObject != o && !(r.Transform.Parent!.SceneObject == o && r.SceneObject.name.StartsWith(part + " ", StringComparison.Ordinal))) continue;
            tris.AddRange(MeshChecks.Triangles(r.mesh!));
        }
        Assert.InRange(MeshChecks.AssertClosedAndOutward(tris, part), minVolume, maxVolume);
    }

    [Fact]
    public void Copies_share_their_meshes_but_not_their_materials()
    {
        var (a, _) = Build();
        var b = new SceneObject("Plane 2");
        // Goes into the runtime that Build made current; a second call to Build would start
        // another one.
        FloatPlaneModel.Build(b.Transform);
        var ra = a.GetComponentsInChildren<MeshRenderer>();
        var rb = b.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            // Meshes are common to all planes, but each plane has its own materials, so changing a
            // material on one does not show on the other.
            Assert.Same(ra[i].mesh, rb[i].mesh);
            Assert.NotSame(ra[i].material, rb[i].material);
        }
        Assert.Contains(ra, r => r.material!.name == "PlaneGlass" && r.material.GetFloat("_Smoothness") > 0.9f);
    }

    [Fact]
    public void The_cockpit_faces_the_pilot_and_carries_the_panel_face_the_instruments_are_drawn_on()
    {
        var (plane, _) = Build();
        var cockpit = plane.Transform.FindDeep("Cockpit")!.SceneObject;
        var renderers = cockpit.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        var eye = FloatPlaneModel.PilotEye;
        int big = 0;
        // The triangles are compared with the eye point untransformed, so the cockpit meshes have
        // to be laid out in the plane's coordinates.
        foreach (var r in renderers)
            foreach (var t in MeshChecks.Triangles(r.mesh!))
            {
                // The cross product points out of the triangle's front, and its length is twice
                // the area. Legs of 0.5 and 0.4 m at a right angle give a length of 0.2, an area
                // of 0.1 m², which counts as broad.
                var front = Vector3.Cross(t.b - t.a, t.c - t.a);
                // The broad surfaces (panel, hood, roof, walls) must show their fronts to the seat: from
                // inside the fuselage nothing else is drawn.
                if (front.Length() / 2f < 0.05f) continue;
                big++;
                // From the triangle's centre to the eye; a positive dot product with the front
                // means that the pilot sees that side.
                var toEye = eye - (t.a + t.b + t.c) / 3f;
                Assert.True(Vector3.Dot(front, toEye) > 0f, $"a {r.material!.name} surface turns its back on the pilot");
            }
        // Keeps the loop from passing just because every triangle was small enough to be skipped.
        Assert.True(big >= 6, $"{big} broad surfaces");
        var p = FloatPlaneModel.PanelTopCentre;
        var corners = renderers.SelectMany(r => r.mesh!.vertices).ToList();
        // The top left, top right and bottom left corners of the panel must each coincide with a
        // mesh vertex to a tenth of a millimetre. Together they fix the rectangle, so moving the
        // mesh without the constants fails here.
        foreach (var corner in new[] { p - new Vector3(FloatPlaneModel.PanelHalfWidth, 0, 0), p + new Vector3(FloatPlaneModel.PanelHalfWidth, 0, 0),
                     p - new Vector3(FloatPlaneModel.PanelHalfWidth, FloatPlaneModel.PanelHeight, 0) })
            Assert.Contains(corners, v => Vector3.Distance(v, corner) < 1e-4f);
        // The seat is inside the fuselage, behind the windscreen.
        Assert.True(eye.Z is > 3.2f and < 4.1f && eye.Y is > 0.8f and < 1.25f, $"eye at {eye}");
    }

    [Fact]
    public void From_the_seat_neither_propeller_nor_the_wing_is_in_view()
    {
        var (plane, parts) = Build();
        var eye = FloatPlaneModel.PilotEye;
        // The cockpit view looks along the nose with a 60° field; on a 16:9 screen it reaches about 45.7° to either side.
        float tanV = MathF.Tan(30f * MathX.Deg2Rad), tanH = tanV * 16f / 9f;
        // Takes a point in the plane's coordinates. At 2 m ahead of the eye, the view reaches
        // about 2.05 m to each side and 1.15 m up and down. Points less than 0.3 m ahead, or
        // behind the eye, count as out of view.
        bool InView(Vector3 p)
        {
            var d = p - eye;
            return d.Z > 0.3f && MathF.Abs(d.X) < d.Z * tanH && MathF.Abs(d.Y) < d.Z * tanV;
        }
        // Samples the rim at 36 points, 10 degrees apart.
        foreach (var prop in new[] { parts.PropellerL, parts.PropellerR })
            for (int k = 0; k < 36; k++)
            {
                // The whole disc the blades sweep, not only where they stand now.
                float a = k * MathF.Tau / 36f;
                // The rim point goes from the propeller's frame to the world, and must come back
                // into the plane's frame before InView can compare it with the eye.
                var rim = prop.TransformPoint(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * FloatPlaneModel.PropellerRadius);
                Assert.False(InView(plane.Transform.InverseTransformPoint(rim)), $"propeller disc seen at {rim}");
            }
        var wing = plane.Transform.FindDeep("Wing")!.SceneObject;
        foreach (var r in wing.GetComponentsInChildren<MeshRenderer>())
            Assert.DoesNotContain(r.mesh!.vertices, v => InView(v));
    }

    /// <summary>
    /// Points on a face count as inside: a box of size 1 around 0 still holds 0.5.
    /// </summary>
    static bool Inside(Vector3 p, Vector3 c, Vector3 s) =>
        MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2 && MathF.Abs(p.Z - c.Z) <= s.Z / 2;

    /// <summary>Bounds of every mesh under <paramref name="o"/>, in the frame whose local-to-world is <paramref name="frame"/>.</summary>
    static Bounds Combined(SceneObject o, Matrix4x4 frame) => Combined(o, frame, out _);

    /// <summary>Also gives the largest distance of a vertex from the frame's z axis.</summary>
    static Bounds Combined(SceneObject o, Matrix4x4 frame, out float reach)
    {
        reach = 0;
        Matrix4x4.Invert(frame, out var inv);
        // Starts inside out, so that the first vertex sets both ends.
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            foreach (var v in r.mesh!.vertices)
            {
                var p = Vector3.Transform(Vector3.Transform(v, r.Transform.LocalToWorld), inv);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
                reach = MathF.Max(reach, new Vector2(p.X, p.Y).Length());
            }
        return Bounds.FromMinMax(mn, mx);
    }
}
