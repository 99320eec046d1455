/*
 * Stores a node's position, rotation and scale relative to its parent and derives world values by
 * walking up the parent chain. Nothing is cached, so a change to an ancestor shows in its
 * descendants' next read, and each read costs more the deeper the node. World setters convert into
 * the parent's space and store only local values. SetParent keeps the parent link and the parent's
 * child list in step, and ChildList exposes that list live.
 */
using System.Numerics;

namespace Marlevo.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.
/// Left-handed frame: x right, y up, z forward.</summary>
public sealed class Transform
{
    Vector3 localPosition;
    /// <summary>
    /// A default quaternion is all zeros rather than identity, and a default scale of zero would
    /// collapse the children onto this point.
    /// </summary>
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string name => SceneObject.name;
    public Transform? Parent => parent;
    /// <summary>The children, in order. A <c>foreach</c> over them allocates nothing.</summary>
    public ChildList Children => new(children);
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    /// <summary>
    /// Kept at unit length because InverseTransformPoint uses the conjugate as the inverse, which
    /// holds only for unit quaternions.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        // World is parent × local, so local is inverse(parent) × world: under a parent yawed 90°,
        // a world yaw of 120° is stored as 30°.
        set => localRotation = parent == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    /// <summary>Product of the scales up the chain (exact for uniform or axis-aligned scales).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move: with scale 2, yaw 90° and position (10,0,0), the point
        // (1,0,0) becomes (2,0,0), (0,0,−2), then (10,0,−2).
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        // Undoes TransformPoint in reverse, outermost ancestor first, then offset, rotation and
        // scale.
        p = Vector3.Transform(p - localPosition, Quaternion.Conjugate(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));
    /// <summary>Direction with scale applied (for offsets and extents).</summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);
    /// <summary>
    /// Subtracting the mapped origin cancels the translation and leaves rotation and scale.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 world) => InverseTransformPoint(world) - InverseTransformPoint(Vector3.Zero);

    /// <summary>World matrix in System.Numerics row-vector layout (v' = v × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost factor acts first, so this order matches
            // TransformPoint and the parent's matrix goes on the right.
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.LocalToWorld;
        }
    }

    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        var q = MathX.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (selfSpace) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes, so a throw leaves the hierarchy intact; a cycle would
        // make the upward walks endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // Read before relinking, since both getters go through the current parent.
        var wp = Position; var wr = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // Local scale is not compensated, so world size can still change.
        if (keepWorld) { Position = wp; Rotation = wr; }
        SceneObject.ParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public Transform? FindDeep(string childName)
    {
        // Depth first: a match deep under the first child wins over the second child itself.
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Removes only the list entry; the child's own parent link stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// An axis scaled to zero cannot be inverted, so it yields 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}

/// <summary>A transform's children as a read-only list whose enumerator is a struct, so that walking a
/// hierarchy every frame allocates nothing.</summary>
public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
{
    public int Count => list.Count;
    public Transform this[int index] => list[index];
    /// <summary>
    /// A foreach binds to this struct enumerator, while the interface versions box it. Reparenting
    /// a child during the loop makes the next step throw.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
