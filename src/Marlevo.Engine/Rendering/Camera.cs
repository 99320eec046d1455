using System.Numerics;

namespace Marlevo.Engine.Rendering;

/// <summary>A perspective camera looking along its object's +z.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 6000f;
    public Color backgroundColor = new(0.45f, 0.65f, 0.9f, 1f);

    internal override void OnAttached() => SceneObject.Runtime.Render.Cameras.Add(this);
    internal override void OnDetached() => SceneObject.Runtime.Render.Cameras.Remove(this);

    /// <summary>The enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => Runtime.Current.Render.MainCamera;

    public float Aspect => (float)Runtime.Current.ScreenWidth / Math.Max(1, Runtime.Current.ScreenHeight);

    /// <summary>Screen point of a world position: x, y in pixels with the origin at the bottom left,
    /// z the distance along the view axis (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rt = Runtime.Current;
        var local = Transform.InverseTransformPoint(world);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.X / (d * tanHalf * Aspect);
        float ndcY = local.Y / (d * tanHalf);
        return new Vector3((ndcX * 0.5f + 0.5f) * rt.ScreenWidth, (ndcY * 0.5f + 0.5f) * rt.ScreenHeight, z);
    }
}
