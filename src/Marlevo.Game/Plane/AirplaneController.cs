using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Settings;
using Marlevo.World;

namespace Marlevo.Plane;

/// <summary>The player's float plane: a rigid body driven by an arcade aerodynamic model in the air and
/// by buoyancy at its float points on the sea. Body frame: x right wing, y up, z nose.</summary>
public sealed class AirplaneController : Behaviour
{
    // Angles are degrees where the player sees them; rates and accelerations are radians.
    /// <summary>Thrust at full throttle along the nose, N.</summary>
    public float maxThrust = 22000f;
    /// <summary>Throttle change per second while a throttle key is held.</summary>
    public float throttleChangeSpeed = 0.5f;
    /// <summary>Lift per unit lift coefficient per (m/s)².</summary>
    public float liftPower = 23.5f;
    public float zeroLiftCoefficient = 0.2f;
    /// <summary>Lift coefficient per radian of angle of attack.</summary>
    public float liftSlope = 5f;
    /// <summary>Degrees.</summary>
    public float stallAngle = 15f;
    /// <summary>Parasitic drag, N per (m/s)².</summary>
    public float dragCoefficient = 2.8f;
    public float inducedDrag = 0.15f;
    /// <summary>Decay rate of sideways velocity, 1/s.</summary>
    public float sideSlipDamping = 2f;
    public float stability = 6f;
    /// <summary>Angular accelerations at full input and authority, rad/s².</summary>
    public float pitchPower = 2.5f;
    public float rollPower = 5f;
    public float yawPower = 1.2f;
    /// <summary>Forward airspeed at which the controls reach full authority, m/s.</summary>
    public float fullControlSpeed = 40f;
    /// <summary>Brake deceleration rate, 1/s.</summary>
    public float brakeStrength = 0.8f;
    /// <summary>Velocity change of a collision above which the plane crashes, m/s.</summary>
    public float crashImpact = 8f;
    /// <summary>Distance below the origin along the body's down axis where the ground ray starts, m.</summary>
    public float groundCheckOffset = 1.35f;
    /// <summary>Body-frame points where the water pushes, m.</summary>
    public Vector3[] floatPoints = [];
    /// <summary>Water height used when there is no ocean, m.</summary>
    public float waterLevel;
    /// <summary>Upward force per metre of immersion of one float point, N/m.</summary>
    public float buoyancy = 7500f;
    /// <summary>Damping of a float point's vertical velocity, N per m/s.</summary>
    public float waterDamping = 1500f;
    public float waterForwardDrag = 200f;
    public float waterSideDrag = 3000f;
    /// <summary>Sink rate at touchdown above which a water landing is a crash, m/s.</summary>
    public float waterCrashSpeed = 7f;
    public Transform? propeller;
    public Transform?[] extraPropellers = [];

    public bool allowManualReset = true;

    float throttle;
    RigidBody? body;
    Vector3 startPosition;
    Quaternion startRotation = Quaternion.Identity;
    Vector3 input;
    bool braking;

    public float Throttle { get => throttle; set => throttle = MathX.Clamp01(value); }
    public float AngleOfAttack { get; private set; }
    public bool IsStalling { get; private set; }
    public bool IsCrashed { get; private set; }
    public bool IsGrounded { get; private set; }
    public bool IsOnWater { get; private set; }
    public bool EngineRunning { get; set; } = true;

    public RigidBody? Body => body;
    public float Speed => body == null ? 0f : body.velocity.Length();
    public float Altitude => Transform.Position.Y;
    public float VerticalSpeed => body == null ? 0f : body.velocity.Y;
    /// <summary>This frame's pitch (x), yaw (y) and roll (z) inputs.</summary>
    public Vector3 ControlInput => input;

    public static float Axis(bool positive, bool negative) => positive == negative ? 0f : positive ? 1f : -1f;

    protected override void Awake()
    {
        body = GetComponent<RigidBody>();
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    public void ResetPlane()
    {
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.Position = startPosition;
            body.Rotation = startRotation;
        }
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        Throttle = 0f;
        IsCrashed = false;
    }

    public void Crash()
    {
        if (IsCrashed) return;
        Throttle = 0f;
        IsCrashed = true;
    }

    protected override void Update()
    {
        var touch = TouchControls.Instance;
        if (allowManualReset && (Input.GetKeyDown(Key.R) || (touch != null && touch.ResetTapped)))
            ResetPlane();

        // The player's controls, through their bindings; nothing is read while the game is paused.
        if (GamePause.Paused) return;
        float pitch = 0, roll = 0, yaw = 0, throttleAxis = 0;
        if (Input.KeyboardPresent || Input.GamepadConnected)
        {
            pitch = Controls.Pitch;
            roll = Controls.Roll;
            yaw = Controls.Yaw;
            throttleAxis = Controls.Throttle;
            braking = Controls.Held(GameAction.Brake);
        }
        if (touch != null)
        {
            pitch = MathX.Clamp(pitch - touch.Stick.Y, -1f, 1f);
            roll = MathX.Clamp(roll - touch.Stick.X, -1f, 1f);
            yaw = MathX.Clamp(yaw + touch.Yaw, -1f, 1f);
        }

        if (IsCrashed) input = Vector3.Zero;
        else
        {
            input = new Vector3(pitch, yaw, roll);
            if (EngineRunning)
            {
                if (touch != null && touch.ThrottleHeld) Throttle = touch.ThrottleValue;
                else Throttle = MathX.Clamp(Throttle + throttleAxis * throttleChangeSpeed * Time.deltaTime, 0f, 1f);
            }
        }

        float rate;
        if (EngineRunning) rate = Throttle * 2500f + (IsCrashed ? 0f : 200f);
        else { Throttle = 0f; rate = 0f; }
        float turn = rate * Time.deltaTime;
        Spin(propeller, turn);
        foreach (var p in extraPropellers) Spin(p, turn);
    }

    static void Spin(Transform? t, float degrees)
    {
        if (t == null || !t.SceneObject.Exists || degrees == 0f) return;
        t.LocalRotation *= MathX.AngleAxis(degrees, Vector3.UnitZ);
    }

    protected override void FixedUpdate()
    {
        if (body == null) return;
        var rot = body.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var inv = Quaternion.Conjugate(rot);

        var v = body.velocity;
        float speed = v.Length();
        var vHat = speed > 0 ? v / speed : Vector3.Zero;
        var l = Vector3.Transform(v, inv);
        float f = MathF.Max(l.Z, 0f);

        var rayStart = body.Position - up * groundCheckOffset;
        bool rayHit = Engine.Physics.Physics.Raycast(rayStart, -up, 0.8f);

        ApplyWaterForces(rot, inv);
        IsGrounded = rayHit || IsOnWater;

        body.AddForce(forward * (Throttle * maxThrust));

        if (speed > 1f)
        {
            AngleOfAttack = MathF.Atan2(-l.Y, MathF.Max(l.Z, 0.01f)) * 57.29578f;
            IsStalling = MathF.Abs(AngleOfAttack) > stallAngle && f > 5f && !IsGrounded;
            float c = zeroLiftCoefficient + liftSlope * AngleOfAttack * 0.017453292f;
            if (IsStalling) c *= 0.3f;
            var liftDir = Vector3.Cross(vHat, right);
            float ll = liftDir.Length();
            liftDir = ll > 0.00001f ? liftDir / ll : Vector3.Zero;
            body.AddForce(liftDir * (c * f * f * liftPower));
            body.AddForce(-vHat * (speed * speed * (dragCoefficient + inducedDrag * liftPower * c * c)));
            body.AddForce(-right * (l.X * sideSlipDamping), ForceMode.Acceleration);
        }
        else
        {
            AngleOfAttack = 0f;
            IsStalling = false;
        }

        float a = MathX.Clamp(f / fullControlSpeed, IsGrounded ? 0.5f : 0.05f, 1f);
        body.AddRelativeTorque(new Vector3(-input.X * pitchPower, input.Y * yawPower, input.Z * rollPower) * a, ForceMode.Acceleration);

        if (speed > 5f && !IsGrounded)
            body.AddTorque(Vector3.Cross(forward, vHat) * (stability * a), ForceMode.Acceleration);

        if (IsGrounded && (braking || IsCrashed))
            body.AddForce(-v * brakeStrength, ForceMode.Acceleration);
    }

    void ApplyWaterForces(Quaternion rot, Quaternion inv)
    {
        bool wasOnWater = IsOnWater;
        IsOnWater = false;
        if (floatPoints.Length == 0 || body == null) return;
        var ocean = OceanWaves.Instance;
        var origin = body.Position;
        foreach (var p in floatPoints)
        {
            var w = origin + Vector3.Transform(p, rot);
            float h = ocean != null ? ocean.GetHeight(w) : waterLevel;
            float e = h - w.Y;
            if (e <= 0f) continue;
            IsOnWater = true;
            var u = body.GetPointVelocity(w);
            float d = MathF.Min(e, 1.5f);
            float lift = MathF.Max(0f, d * buoyancy - u.Y * waterDamping);
            body.AddForceAtPosition(new Vector3(0f, lift, 0f), w);
            var ub = Vector3.Transform(u, inv);
            var drag = new Vector3(-ub.X * waterSideDrag * d, 0f, -ub.Z * waterForwardDrag * d);
            body.AddForceAtPosition(Vector3.Transform(drag, rot), w);
        }
        if (!wasOnWater && IsOnWater && body.velocity.Y < -waterCrashSpeed && !IsCrashed)
        {
            Throttle = 0f;
            IsCrashed = true;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (body == null) return;
        float dv = collision.impulse.Length() / body.Mass;
        if (dv > crashImpact && !IsCrashed)
        {
            Throttle = 0f;
            IsCrashed = true;
        }
    }
}
