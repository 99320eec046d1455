using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.World;

namespace Marlevo.Opponents;

/// <summary>A warship or a gunboat. Not a physics body: it sails its own transform round a slow circle at a
/// constant speed, rides the swell (its origin on the water, a gentle pitch and roll), and keeps off the
/// islands: when land first shows 80 m ahead it reverses its circle (or keeps it, when that turns away from
/// the land) and turns hard until the water is clear
/// twice as far ahead and on the side it turns from, and it never steps from the water onto land. While <see cref="Armed"/> and the player's plane is in the
/// air it fires bursts at it from one gun on top of its model, in any direction, through the shared
/// <see cref="Bullets"/>.</summary>
public sealed class EnemyShip : Behaviour
{
    /// <summary>Forward speed, m/s.</summary>
    public float speed = 6f;
    /// <summary>Radius of the patrol circle, metres.</summary>
    public float turnRadius = 600f;
    /// <summary>The gun fires only while the target is at most this far from it, metres.</summary>
    public float fireRange = 1300f;
    /// <summary>Muzzle speed, m/s; also what the lead is worked out with.</summary>
    public float bulletSpeed = 700f;
    /// <summary>Largest random deviation of a shot about each of two axes across it, degrees.</summary>
    public float spread = 1.6f;
    /// <summary>Seconds of the burst cycle in which the gun may fire.</summary>
    public float burstLength = 1.4f;
    /// <summary>Seconds of the burst cycle in which it stays silent.</summary>
    public float burstPause = 1.6f;

    /// <summary>How far ahead of the bow land is looked for, metres.</summary>
    public const float LookAhead = 80f;
    /// <summary>Ground above this height ahead counts as land, metres.</summary>
    public const float LandHeight = 0.5f;
    /// <summary>Radius of the hard turn away from land ahead, metres: tight enough to come round within the
    /// look-ahead.</summary>
    public const float EvadeRadius = 30f;

    AirplaneController? target;
    RigidBody? targetBody;
    Bullets? bullets;
    float damagePerRound;
    float fireInterval = 10f;
    GunCooldown fireCooldown;
    float burstClock;
    float turnSign = 1f;
    float bob;
    bool evading;
    Vector3 gunLocal;

    /// <summary>Set by the game every frame: true while the ship may fire.</summary>
    public bool Armed { get; set; }
    /// <summary>+1 while the ship circles to the right (clockwise seen from above), −1 to the left.</summary>
    public float TurnSign { get => turnSign; internal set => turnSign = value; }
    /// <summary>True from the moment land shows ahead until the ship has turned clear of it.</summary>
    public bool Evading => evading;
    /// <summary>The gun in the ship's own frame: the top centre of its model.</summary>
    public Vector3 GunLocal => gunLocal;
    public float BurstClock { get => burstClock; internal set => burstClock = value; }
    public float FireInterval => fireInterval;
    public float DamagePerRound => damagePerRound;
    public float Bob => bob;
    public AirplaneController? Target => target;
    /// <summary>Shots fired since <see cref="Init"/>.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Readies the ship: <paramref name="target"/> is the player's plane, <paramref name="damagePerRound"/>
    /// the hull points each round takes, <paramref name="fireRate"/> the shots per second within a burst, and
    /// <paramref name="bullets"/> where the rounds go. Call it once its model is in place.</summary>
    public void Init(AirplaneController? target, float damagePerRound, float fireRate, Bullets? bullets)
    {
        this.target = target;
        this.damagePerRound = damagePerRound;
        this.bullets = bullets;
        targetBody = target != null ? target.Body ?? target.GetComponent<RigidBody>() : null;
        fireInterval = 1f / MathF.Max(fireRate, 0.1f);
        turnSign = Rng.Value < 0.5f ? -1f : 1f;
        bob = Rng.Range(0f, 10f);
        burstClock = Rng.Range(0f, burstLength + burstPause);
        gunLocal = GunOf(Transform);
    }

    protected override void Update() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        bob += dt;
        Sail(dt);
        Fire(dt);
    }

    void Sail(float dt)
    {
        var tr = Transform;
        var p = tr.Position;
        float radius = evading ? MathF.Min(turnRadius, EvadeRadius) : turnRadius;
        float rate = radius > 0f ? speed * turnSign / radius : 0f;
        float heading = MathX.Heading(tr.Forward) + dt * rate * MathX.Rad2Deg;
        float h = heading * MathX.Deg2Rad;
        var f = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        var n = p + f * speed * dt;

        // When land first shows ahead the circle reverses, unless the reversed turn heads for higher ground
        // than the turn it has (the ship came in along the shore). It then keeps turning that way, hard,
        // until the water is clear twice as far ahead and as far out on the side it turns from, so that the
        // next frame does not undo the turn and the new circle starts off pointing away from the land.
        bool land = RingField.GroundHeight(n + f * LookAhead) > LandHeight;
        if (land && !evading)
        {
            if (SideGround(n, h, -turnSign, LookAhead) <= SideGround(n, h, turnSign, LookAhead)) turnSign = -turnSign;
            evading = true;
        }
        else if (evading && !land)
            evading = RingField.GroundHeight(n + f * (2f * LookAhead)) > LandHeight || SideGround(n, h, -turnSign, 2f * LookAhead) > LandHeight;
        // Never from the water onto land: short of a shore the ship turns on the spot.
        if (RingField.GroundHeight(n) > 0f && RingField.GroundHeight(p) <= 0f) n = p;

        var ocean = OceanWaves.Instance;
        n.Y = ocean != null ? ocean.GetHeight(n) : 0f;
        float pitch = 1.5f * MathF.Sin(0.6f * bob), roll = 2.5f * MathF.Sin(0.45f * bob);
        tr.SetPositionAndRotation(n, MathX.Euler(pitch, heading, roll));
    }

    /// <summary>The ground <paramref name="distance"/> metres away 45° to the right (<paramref name="side"/> +1) or
    /// left (−1) of the heading <paramref name="h"/> (radians).</summary>
    static float SideGround(Vector3 at, float h, float side, float distance)
    {
        float a = h + side * MathF.PI / 4f;
        return RingField.GroundHeight(at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance);
    }

    void Fire(float dt)
    {
        if (!Armed || target == null || !target.Exists || target.IsOnWater || target.IsCrashed) return;
        var muzzle = Transform.TransformPoint(gunLocal);
        var t = target.Transform.Position;
        float cycle = burstLength + burstPause;
        burstClock = cycle > 0f ? (burstClock + dt) % cycle : 0f;
        float distance = Vector3.Distance(muzzle, t);
        bool mayFire = distance <= fireRange && burstClock <= burstLength;
        if (!fireCooldown.Step(dt, mayFire, fireInterval)) return;
        var v = targetBody != null ? targetBody.velocity : Vector3.Zero;
        var aim = EnemyPlane.LeadPoint(muzzle, t, v, bulletSpeed);
        var dir = MathX.NormalizeSafe(aim - muzzle);
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        var shot = EnemyPlane.Scatter(dir, Rng.Range(-spread, spread), Rng.Range(-spread, spread), Transform.Right);
        ShotsFired++;
        bullets?.Fire(muzzle, shot * bulletSpeed, damagePerRound);
    }

    /// <summary>The gun in the ship's own frame: the top centre of the box round every active renderer under the
    /// ship, measured on the ship's own axes (grown from its origin), so that its heading does not matter.
    /// A ship without renderers has its gun at its origin.</summary>
    public static Vector3 GunOf(Transform ship)
    {
        Matrix4x4.Invert(ship.LocalToWorld, out var toLocal);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        bool any = false;
        foreach (var r in ship.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
            box.Encapsulate(r.mesh.bounds.Transformed(r.Transform.LocalToWorld * toLocal));
            any = true;
        }
        return any ? new Vector3(box.Center.X, box.Max.Y, box.Center.Z) : Vector3.Zero;
    }
}
