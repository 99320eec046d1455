using System.Numerics;

namespace Marlevo.Engine.Physics;

/// <summary>The rigid-body world of one runtime.</summary>
public sealed partial class PhysicsWorld
{
    readonly Runtime runtime;
    readonly List<RigidBody> bodies = new();
    readonly List<Collider> colliders = new();

    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    public Vector3 gravity = new(0, -9.81f, 0);
    public IReadOnlyList<RigidBody> Bodies => bodies;
    public IReadOnlyList<Collider> Colliders => colliders;
    /// <summary>Number of ray casts since the runtime started (for the debug overlay).</summary>
    public long RaycastCount { get; internal set; }

    internal void AddBody(RigidBody b) { bodies.Add(b); CollidersChanged(); }
    internal void RemoveBody(RigidBody b) { bodies.Remove(b); CollidersChanged(); }
    internal void AddCollider(Collider c) { colliders.Add(c); CollidersChanged(); }
    internal void RemoveCollider(Collider c) { colliders.Remove(c); CollidersChanged(); }

    // ---- Step --------------------------------------------------------------------------------
    // Order within one step: adopt poses moved by game code; integrate velocities (forces, gravity,
    // damping); per body, in sub-steps short enough for its thinnest collider: resolve contacts with
    // impulses, then integrate the pose; clear the force accumulators; report contacts that began.

    internal void Step(float dt)
    {
        CheckStaticMoves();
        EnsureBuilt();
        foreach (var b in bodies)
        {
            if (!b.Exists || !b.SceneObject.ActiveInHierarchy) continue;
            b.SyncFromTransform();
            b.prevPosition = b.simPosition;
            b.prevRotation = b.simRotation;
            if (b.isKinematic) { b.ClearAccumulators(); continue; }
            ApplyAutoInertia(b);
            IntegrateVelocity(b, dt);
        }

        BeginContacts();
        foreach (var b in bodies)
        {
            if (!b.Exists || !b.SceneObject.ActiveInHierarchy || b.isKinematic) continue;
            int n = SubSteps(b, dt);
            float h = dt / n;
            for (int i = 0; i < n; i++)
            {
                ResolveBodyContacts(b, h);
                IntegratePose(b, h);
                // Colliders read the body's pose from the transform, so keep it current between sub-steps.
                b.Transform.Position = b.simPosition;
                b.Transform.Rotation = b.simRotation;
                b.shownPosition = b.Transform.Position;
                b.shownRotation = b.Transform.Rotation;
            }
            b.ClearAccumulators();
        }

        ReportContacts();
    }

    void IntegrateVelocity(RigidBody b, float dt)
    {
        var accel = b.forceAccum / b.Mass + b.accelAccum;
        if (b.useGravity) accel += gravity;
        b.velocity += accel * dt;
        b.velocity /= 1f + b.drag * dt;

        var angAccel = b.ApplyInverseInertia(b.torqueAccum) + b.angAccelAccum;
        b.angularVelocity += angAccel * dt;
        b.angularVelocity /= 1f + b.angularDrag * dt;
        float w = b.angularVelocity.Length();
        if (w > b.maxAngularVelocity) b.angularVelocity *= b.maxAngularVelocity / w;
    }

    static void IntegratePose(RigidBody b, float dt)
    {
        // Integrate about the centre of mass, then place the origin back from it.
        var com = b.simPosition + Vector3.Transform(b.centerOfMass, b.simRotation);
        com += b.velocity * dt;
        float w = b.angularVelocity.Length();
        if (w > 1e-9f)
        {
            var dq = Quaternion.CreateFromAxisAngle(b.angularVelocity / w, w * dt);
            b.simRotation = Quaternion.Normalize(dq * b.simRotation);
        }
        b.simPosition = com - Vector3.Transform(b.centerOfMass, b.simRotation);
    }

    /// <summary>Shows every interpolating body between its last two steps (alpha 0..1).</summary>
    internal void Interpolate(float alpha)
    {
        foreach (var b in bodies)
        {
            if (!b.Exists || !b.interpolate || b.isKinematic || !b.poseInitialised) continue;
            var p = Vector3.Lerp(b.prevPosition, b.simPosition, alpha);
            var r = Quaternion.Slerp(b.prevRotation, b.simRotation, alpha);
            b.shownPosition = p;
            b.shownRotation = b.Transform.Parent == null ? Quaternion.Normalize(r) : r;
            b.Transform.Position = p;
            b.Transform.Rotation = r;
            b.shownRotation = b.Transform.Rotation;
            b.shownPosition = b.Transform.Position;
        }
    }
}
