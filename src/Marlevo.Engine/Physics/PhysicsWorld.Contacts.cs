namespace Marlevo.Engine.Physics;

// Contacts and queries. Filled in with the collider shapes.
public sealed partial class PhysicsWorld
{
    void CollidersChanged() { }
    void ResolveContacts(float dt) { }
}

public sealed partial class PhysicsWorld
{
    public bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        RaycastCount++;
        hit = default;
        return false;
    }

    public int OverlapSphere(System.Numerics.Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        results.Clear();
        return 0;
    }
}
