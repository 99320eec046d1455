/*
 * Checks MeshBuilder by measuring what it builds. Make builds each named shape from Shapes, and
 * MeshChecks returns the enclosed volume, which is compared with the exact formula. The other
 * tests build small faces by hand to pin down winding, normals, slots and the builder's transform.
 */
using System.Numerics;
using Marlevo.Content.Models;
using Marlevo.Engine;

namespace Marlevo.Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>
    /// The names must match the cases in Make. Both tubes have an elliptical section of half-axes
    /// 0.2 and 0.1 and a length of 3.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // Name, expected enclosed volume (m³).
        { "box", 2f * 3f * 4f },
        { "turned box", 2f * 3f * 4f },
        { "lathe cylinder", MathF.PI * 0.5f * 0.5f * 2f },
        { "pointed lathe", MathF.PI * 0.5f * 0.5f * 2f / 3f },
        { "tube", MathF.PI * 0.2f * 0.1f * 3f },
        { "flat tube", MathF.PI * 0.2f * 0.1f * 3f },
    };

    static MeshBuilder Make(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 3, 4), Quaternion.Identity); break;
            case "turned box": b.Box(new Vector3(-1, 0, 5), new Vector3(2, 3, 4), MathX.Euler(30, 45, 10)); break;
            // Each profile point is a height followed by a radius, so this is a cylinder 2 high
            // with radius 0.5.
            case "lathe cylinder": b.Lathe([new(0f, 0.5f), new(1f, 0.5f), new(2f, 0.5f)], 64); break;
            case "pointed lathe": b.Lathe([new(0f, 0.5f), new(2f, 0f)], 64); break;
            // The length is the square root of 1 + 4 + 4, which is 3.
            case "tube": b.Tube(new Vector3(0, 0, 0), new Vector3(1, 2, 2), 0.2f, 64, 0.1f); break;
            // Any unknown name also ends up here, so a misspelt shape is measured as the flat
            // tube.
            default: b.flat = true; b.Tube(new Vector3(3, 1, 0), new Vector3(3, 1, -3), 0.1f, 64, 0.2f, Vector3.UnitX); break;
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_face_outwards_and_hold_their_volume(string shape, float volume)
    {
        var b = Make(shape);
        var tris = MeshChecks.Triangles(b.ToMesh(0, shape)!).ToList();
        float v = MeshChecks.AssertClosedAndOutward(tris, shape);
        // A 64-sided section inscribed in the circle holds about 99.8 % of its area, so round
        // shapes fall slightly short; the top margin only covers rounding.
        Assert.InRange(v, volume * 0.98f, volume * 1.001f);
    }

    [Fact]
    public void Quads_and_triangles_face_the_side_asked_whatever_the_corner_order()
    {
        var b = new MeshBuilder();
        Vector3 a = new(0, 0, 0), c = new(1, 0, 0), d = new(1, 0, 1), e = new(0, 0, 1);
        // By the cross product a, c, d winds downwards and a, e, d upwards, so one of the two
        // quads has to be turned round.
        b.Quad(a, c, d, e, Vector3.UnitY);
        b.Quad(a, e, d, c, Vector3.UnitY);
        b.slot = 1;
        b.Triangle(a, c, d, -Vector3.UnitY);
        b.Triangle(a, d, c, -Vector3.UnitY);
        foreach (var (slot, up) in new[] { (0, 1f), (1, -1f) })
        {
            var m = b.ToMesh(slot, "q")!;
            foreach (var t in MeshChecks.Triangles(m))
            {
                Assert.Equal(up, MathF.Sign(Vector3.Cross(t.b - t.a, t.c - t.a).Y));
                Assert.Equal(up, MathF.Sign(t.n.Y));
            }
        }
        Assert.Equal(4, b.TriangleCount(0));
        Assert.Equal(2, b.TriangleCount(1));
    }

    [Fact]
    public void Transform_moves_points_and_turns_normals()
    {
        // Row vectors apply the left matrix first: (1, 0, 0) turns to (0, 1, 0), then moves to
        // (10, 1, 0). Swapped, the quad would land at x = 0.
        var b = new MeshBuilder { transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0) };
        b.Quad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), Vector3.UnitY);
        var m = b.ToMesh(0, "moved")!;
        Assert.All(m.vertices, v => Assert.InRange(v.X, 9.99f, 10.01f));
        // The face that looked up now looks along −x (a quarter turn about z).
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitX) < 1e-4f));
        Assert.All(MeshChecks.Triangles(m), t => Assert.True(Vector3.Cross(t.b - t.a, t.c - t.a).X < 0));
    }
}
