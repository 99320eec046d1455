namespace Marlevo.Engine.Rendering;

/// <summary>A directional light shining along its object's +z.</summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.96f, 0.88f, 1f);
    public float intensity = 1.1f;

    internal override void OnAttached() => SceneObject.Runtime.Render.Lights.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Render.Lights.Remove(this);
}
