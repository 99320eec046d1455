using System.Numerics;

namespace Marlevo.Engine.Physics;

public enum ForceMode
{
    /// <summary>Newtons; divided by the mass.</summary>
    Force,
    /// <summary>m/s²; independent of the mass.</summary>
    Acceleration,
    /// <summary>N·s; divided by the mass, applied at once.</summary>
    Impulse,
    /// <summary>m/s; applied at once.</summary>
    VelocityChange,
}

/// <summary>A rigid body simulated in fixed steps. Angular quantities are in radians, about world axes
/// unless a method says relative (body frame). A positive rotation about an axis is clockwise when
/// looking along it (left-handed): about +y it turns +z towards +x.</summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    Vector3 inertia = Vector3.One;
    bool inertiaSet;
    internal Vector3 forceAccum, accelAccum, torqueAccum, angAccelAccum;

    /// <summary>Linear damping, 1/s: v is divided by (1 + drag × dt) each step.</summary>
    public float drag;
    /// <summary>Angular damping, 1/s.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Largest angular speed, rad/s.</summary>
    public float maxAngularVelocity = 50f;
    /// <summary>Centre of mass in the body frame, metres.</summary>
    public Vector3 centerOfMass;
    /// <summary>When true the drawn pose is interpolated between physics steps.</summary>
    public bool interpolate = true;

    /// <summary>World velocity, m/s.</summary>
    public Vector3 velocity;
    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 angularVelocity;

    // The pose the simulation works on; the transform may show an interpolated pose between steps.
    internal Vector3 simPosition, prevPosition, shownPosition;
    internal Quaternion simRotation = Quaternion.Identity, prevRotation = Quaternion.Identity, shownRotation = Quaternion.Identity;
    internal bool poseInitialised;

    /// <summary>Mass, kg (at least 1e-4).</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-4f, value); }

    /// <summary>Principal moments of inertia in the body frame, kg·m².</summary>
    public Vector3 InertiaTensor
    {
        get => inertia;
        set { inertia = Vector3.Max(value, new Vector3(1e-4f)); inertiaSet = true; }
    }

    public bool InertiaSetExplicitly => inertiaSet;

    /// <summary>Sets the inertia of a solid box of the given full size and the body's mass.</summary>
    public void SetInertiaFromBox(Vector3 size)
    {
        float m = mass / 12f;
        InertiaTensor = new Vector3(m * (size.Y * size.Y + size.Z * size.Z), m * (size.X * size.X + size.Z * size.Z), m * (size.X * size.X + size.Y * size.Y));
    }

    internal void SetInertiaAuto(Vector3 value) { if (!inertiaSet) inertia = Vector3.Max(value, new Vector3(1e-4f)); }

    /// <summary>Position used by the simulation (the transform's position after a step).</summary>
    public Vector3 Position
    {
        get { SyncFromTransform(); return simPosition; }
        set { simPosition = prevPosition = shownPosition = value; Transform.Position = value; poseInitialised = true; }
    }

    public Quaternion Rotation
    {
        get { SyncFromTransform(); return simRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            simRotation = prevRotation = shownRotation = q;
            Transform.Rotation = q;
            poseInitialised = true;
        }
    }

    public Vector3 WorldCenterOfMass { get { SyncFromTransform(); return simPosition + Vector3.Transform(centerOfMass, simRotation); } }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += f; break;
            case ForceMode.Acceleration: accelAccum += f; break;
            case ForceMode.Impulse: velocity += f / mass; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
    }

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(f, Rotation), mode);

    /// <summary>Torque about world axes: N·m for Force/Impulse, rad/s² or rad/s for the mass-free modes.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += t; break;
            case ForceMode.Acceleration: angAccelAccum += t; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(t); break;
            case ForceMode.VelocityChange: angularVelocity += t; break;
        }
    }

    /// <summary>Torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(t, Rotation), mode);

    /// <summary>A force applied at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        var arm = point - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, f);
        switch (mode)
        {
            case ForceMode.Force: AddForce(f); AddTorque(torque); break;
            case ForceMode.Impulse: AddForce(f, ForceMode.Impulse); AddTorque(torque, ForceMode.Impulse); break;
            case ForceMode.Acceleration: AddForce(f * mass); AddTorque(torque * mass); break;
            case ForceMode.VelocityChange: AddForce(f * mass, ForceMode.Impulse); AddTorque(torque * mass, ForceMode.Impulse); break;
        }
    }

    /// <summary>Velocity of the material point at a world position, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Applies the inverse world inertia to a world vector.</summary>
    public Vector3 ApplyInverseInertia(Vector3 worldVec)
    {
        var q = Rotation;
        var local = Vector3.Transform(worldVec, Quaternion.Conjugate(q));
        local /= inertia;
        return Vector3.Transform(local, q);
    }

    /// <summary>Moves the body and its object, keeping the velocities (a teleport, not a sweep).</summary>
    public void MovePosition(Vector3 p) => Position = p;
    public void MoveRotation(Quaternion q) => Rotation = q;

    /// <summary>Adopts a pose that other code wrote into the transform since the last step.</summary>
    internal void SyncFromTransform()
    {
        var t = Transform;
        if (!poseInitialised)
        {
            simPosition = prevPosition = shownPosition = t.Position;
            simRotation = prevRotation = shownRotation = t.Rotation;
            poseInitialised = true;
            return;
        }
        var p = t.Position; var r = t.Rotation;
        if (p != shownPosition || r != shownRotation)
        {
            simPosition = prevPosition = shownPosition = p;
            simRotation = prevRotation = shownRotation = r;
        }
    }

    internal void ClearAccumulators()
    {
        forceAccum = accelAccum = torqueAccum = angAccelAccum = Vector3.Zero;
    }

    internal override void OnAttached() => SceneObject.Runtime.Physics.AddBody(this);
    internal override void OnDetached() => SceneObject.Runtime.Physics.RemoveBody(this);
}
