using System.Numerics;

namespace Marlevo.Engine;

/// <summary>A recipe for a model hierarchy with its components. Copying a template runs the recipe and
/// places the new root; every copy is independent.</summary>
public sealed class ObjectTemplate
{
    readonly Func<Transform?, SceneObject> build;

    public ObjectTemplate(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = build(parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    public SceneObject Instantiate(Transform? parent = null) => build(parent);
}
