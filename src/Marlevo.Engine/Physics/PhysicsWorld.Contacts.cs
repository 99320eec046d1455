using System.Numerics;
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Physics;

// Queries and the collider bookkeeping: static colliders sit in a uniform grid, terrains are tested on
// their own, colliders of bodies are checked one by one.
public sealed partial class PhysicsWorld
{
    readonly StaticGrid grid = new();
    readonly List<Collider> statics = new();
    readonly List<TerrainCollider> terrains = new();
    readonly List<Collider> dynamics = new();
    readonly Dictionary<RigidBody, List<Collider>> bodyColliders = new();
    readonly Dictionary<RigidBody, Vector3> unitInertia = new();
    readonly List<Collider> queryScratch = new();
    readonly List<(Collider collider, Vector3 position, Quaternion rotation)> staticPoses = new();
    bool collidersDirty = true;
    int stamp;

    void CollidersChanged() => collidersDirty = true;

    /// <summary>Rebuilds the static grid now. Call after moving static colliders when a query in the same
    /// frame must see the new place; otherwise moves are picked up at the next physics step.</summary>
    public void SyncTransforms() => Rebuild();

    internal static bool Usable(Collider c, int layerMask) =>
        !c.isTrigger && (layerMask & (1 << c.Layer)) != 0 && c.IsActive;

    void EnsureBuilt()
    {
        if (collidersDirty) Rebuild();
    }

    void Rebuild()
    {
        collidersDirty = false;
        statics.Clear(); terrains.Clear(); dynamics.Clear(); staticPoses.Clear();
        bodyColliders.Clear();
        unitInertia.Clear();
        foreach (var c in colliders)
        {
            if (!c.Exists) continue;
            var body = c.AttachedBody;
            c.RefreshShape();
            if (body != null)
            {
                dynamics.Add(c);
                if (!bodyColliders.TryGetValue(body, out var list)) bodyColliders[body] = list = new List<Collider>();
                list.Add(c);
                continue;
            }
            if (c is TerrainCollider tc) terrains.Add(tc);
            else statics.Add(c);
            staticPoses.Add((c, c.Transform.Position, c.Transform.Rotation));
        }
        foreach (var (body, list) in bodyColliders)
            if (list.Count > 0 && UnitInertiaOfColliders(body, list) is { } unit) unitInertia[body] = unit;
        grid.Build(statics);
    }

    /// <summary>Picks up static colliders that game code moved since the grid was built.</summary>
    void CheckStaticMoves()
    {
        if (collidersDirty) return;
        foreach (var (c, p, r) in staticPoses)
        {
            var t = c.Transform;
            if (t.Position != p || t.Rotation != r || c.SettingsChanged) { collidersDirty = true; return; }
        }
    }

    /// <summary>Inertia per kilogram of a solid box around the body's colliders in the body frame.</summary>
    static Vector3? UnitInertiaOfColliders(RigidBody body, List<Collider> list)
    {
        var t = body.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var pos = t.Position;
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        void Add(Vector3 world) { var l = Vector3.Transform(world - pos, inv); min = Vector3.Min(min, l); max = Vector3.Max(max, l); }
        foreach (var c in list)
        {
            if (c.isTrigger || c is TerrainCollider) continue;
            var s = c.shape;
            if (s.kind == ShapeKind.Box)
            {
                for (int i = 0; i < 8; i++) Add(Corner(s, i));
            }
            else
            {
                var lr = new Vector3(s.radius);
                Add(s.a + lr); Add(s.a - lr); Add(s.b + lr); Add(s.b - lr);
            }
        }
        if (min.X > max.X) return null;
        var size = max - min;
        return new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y) / 12f;
    }

    /// <summary>A body whose inertia was not set explicitly takes it from its colliders and its current mass.</summary>
    void ApplyAutoInertia(RigidBody b)
    {
        if (!b.InertiaSetExplicitly && unitInertia.TryGetValue(b, out var unit)) b.SetInertiaAuto(unit * b.Mass);
    }

    internal static Vector3 Corner(in WorldShape box, int i) =>
        box.ToWorld(new Vector3((i & 1) != 0 ? box.half.X : -box.half.X, (i & 2) != 0 ? box.half.Y : -box.half.Y, (i & 4) != 0 ? box.half.Z : -box.half.Z));

    /// <summary>First collider along the ray, triggers and colliders on layers outside the mask skipped.
    /// A ray that starts inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        RaycastCount++;
        hit = default;
        float len = direction.Length();
        if (!(len >= 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        EnsureBuilt();
        bool found = grid.Raycast(origin, dir, maxDistance, layerMask, ++stamp, ref hit);
        float best = found ? hit.distance : maxDistance;
        foreach (var tc in terrains)
        {
            if (!Usable(tc, layerMask)) continue;
            tc.RefreshIfChanged();
            if (tc.RaycastCached(origin, dir, best, out var h) && h.distance <= best) { hit = h; best = h.distance; found = true; }
        }
        foreach (var c in dynamics)
        {
            if (!Usable(c, layerMask)) continue;
            c.RefreshShape();
            if (c.RaycastCached(origin, dir, best, out var h) && h.distance <= best) { hit = h; best = h.distance; found = true; }
        }
        return found;
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere and returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool includeTriggers = false)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        EnsureBuilt();
        var box = new Bounds(center, new Vector3(radius * 2));
        queryScratch.Clear();
        grid.Query(box, ++stamp, queryScratch);
        foreach (var c in queryScratch) Consider(c, false);
        foreach (var c in terrains) { c.RefreshIfChanged(); Consider(c, false); }
        foreach (var c in dynamics) Consider(c, true);
        queryScratch.Clear();
        return results.Count;

        void Consider(Collider c, bool refresh)
        {
            if ((layerMask & (1 << c.Layer)) == 0 || (c.isTrigger && !includeTriggers) || !c.IsActive) return;
            if (refresh) c.RefreshShape();
            if (c.OverlapsSphereCached(center, radius)) results.Add(c);
        }
    }
}
