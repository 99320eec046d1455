using System.Numerics;

namespace Marlevo.Engine.Rendering;

/// <summary>Base of everything the host draws in the 3D pass.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    public Material? material;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Drawn as a camera-facing sprite: the host turns the mesh's local x-y plane to face the camera
    /// it draws with (keeping the object's roll about the view axis, position and scale), with no face
    /// culling, in the transparent pass.</summary>
    public bool billboard;
    /// <summary>Part of the far backdrop (the night sky): drawn behind the whole world, where it left the screen
    /// empty, without fog, however near its object stands. Blended renderers beyond the far clip plane are
    /// drawn so too.</summary>
    public bool backdrop;
    /// <summary>Properties that override the material's for this renderer only.</summary>
    public PropertyOverrides Overrides { get; } = new();
    /// <summary>True for particle renderers, which never count as part of a model's hull.</summary>
    public virtual bool IsParticleRenderer => false;
    public abstract Bounds WorldBounds { get; }
    public bool IsVisible => enabled && Exists && SceneObject.ActiveInHierarchy;

    internal override void OnAttached() => SceneObject.Runtime.Render.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Render.Remove(this);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds WorldBounds
    {
        get
        {
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
