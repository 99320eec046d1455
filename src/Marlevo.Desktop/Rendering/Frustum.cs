using System.Numerics;
using System.Runtime.CompilerServices;
using Marlevo.Engine.Rendering;

namespace Marlevo.Desktop.Rendering;

/// <summary>The six planes of a perspective view in the game's world frame; normals point inwards. A value
/// held inline (no array), so building one each frame allocates nothing.</summary>
readonly struct Frustum
{
    [InlineArray(6)]
    struct Planes { System.Numerics.Plane first; }

    readonly Planes planes;

    public Frustum(Vector3 position, Quaternion rotation, float verticalFovDeg, float aspect, float near, float far)
    {
        float ty = MathF.Tan(verticalFovDeg * 0.5f * MathF.PI / 180f);
        float tx = ty * aspect;
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 Dir(Vector3 local) => Vector3.Normalize(Vector3.Transform(local, rotation));
        planes[0] = Make(fwd, position + fwd * near);
        planes[1] = Make(-fwd, position + fwd * far);
        planes[2] = Make(Dir(new(1, 0, tx)), position);   // left
        planes[3] = Make(Dir(new(-1, 0, tx)), position);  // right
        planes[4] = Make(Dir(new(0, 1, ty)), position);   // bottom
        planes[5] = Make(Dir(new(0, -1, ty)), position);  // top
    }

    static System.Numerics.Plane Make(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.D < -r) return false;
        }
        return true;
    }
}
