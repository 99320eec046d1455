/*
 * Gives game code static access to gravity, ray casts and sphere overlaps by forwarding to the
 * physics world of Runtime.Current.
 */
using System.Numerics;

namespace Marlevo.Engine.Physics;

/// <summary>Queries against the running game's physics world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    /// <summary>
    /// Bit n of a mask admits layer n, so 1 &lt;&lt; 3 admits just layer 3; here one bit is cleared
    /// from a full mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << SceneObject.IgnoreRaycastLayer);
    /// <summary>
    /// Looked up anew on each use, so calls follow a change of the current runtime.
    /// </summary>
    static PhysicsWorld W => Runtime.Current.Physics;
    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Colliders touching the sphere (triggers only when asked for) into <paramref name="results"/>; returns their number.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false) =>
        W.OverlapSphere(center, radius, results, layerMask, includeTriggers);
}
