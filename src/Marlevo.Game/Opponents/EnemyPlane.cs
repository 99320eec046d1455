using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Plane;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Opponents;

/// <summary>An enemy fighter. Not a physics body: it flies its own transform along its nose at a constant
/// speed and turns towards where the player's plane will be when its rounds arrive, at a limited rate,
/// pulling up over high ground. Inside range and a narrow cone it fires bursts from alternating wings into
/// the shared <see cref="Bullets"/>. Over a plane that sits on the water or lies wrecked it circles and holds
/// fire; after <see cref="Retreat"/> it climbs away and removes itself once far off. Its model is banked
/// into the turns for looks, and its propellers and fans spin.</summary>
public sealed class EnemyPlane : Behaviour
{
    // The tuning and the flight state are set in one place (Fresh), for a new fighter and for one taken
    // back from the spawner's pool alike.
    /// <summary>Airspeed, m/s.</summary>
    public float speed;
    /// <summary>Largest change of orientation, degrees per second.</summary>
    public float turnRate;
    /// <summary>The guns fire only closer than this to the target, metres.</summary>
    public float fireRange;
    /// <summary>The guns fire only while the aim point is within this angle of the nose, degrees.</summary>
    public float fireCone;
    /// <summary>Largest random deviation of a shot about each of two axes across it, degrees.</summary>
    public float spread;
    /// <summary>Muzzle speed of the rounds, m/s; also what the lead is worked out with.</summary>
    public float bulletSpeed;
    /// <summary>Seconds of the burst cycle in which the guns may fire.</summary>
    public float burstLength;
    /// <summary>Seconds of the burst cycle in which they stay silent.</summary>
    public float burstPause;
    /// <summary>Height over the ground ahead below which the fighter pulls up, metres.</summary>
    public float minClearance;
    /// <summary>Once gone after a retreat the fighter only switches itself off (and <see cref="Gone"/> turns
    /// true), for its spawner to send again; otherwise it destroys itself.</summary>
    public bool keepWhenGone;

    /// <summary>Height above the target at which the fighter circles a downed plane, and how far to its own
    /// right the circling point lies, metres.</summary>
    public const float CircleHeight = 350f, CircleOffset = 400f;
    /// <summary>A retreating fighter removes itself beyond this distance from the target, metres.</summary>
    public const float GoneDistance = 6000f;
    /// <summary>Degrees per second a rotor turns.</summary>
    public const float RotorSpin = 2000f;

    AirplaneController? target;
    RigidBody? targetBody;
    Bullets? bullets;
    Transform? model;
    Transform[] rotors = [];
    float damagePerRound;
    float fireInterval;
    GunCooldown fireCooldown;
    float burstClock;
    float bank;
    bool retreating, gone;
    Vector3 retreatDir;
    int gunSide;
    Vector3 gunOffset;
    readonly ParticleEmitter?[] flashes = new ParticleEmitter?[2];
    // The model the rotors were found on: a fighter sent again with the same model looks for them only once.
    Transform? rotorsOf;
    Transform[] rotorsFound = [];
    readonly List<MeshRenderer> renderers = new();

    public EnemyPlane() => Fresh();

    /// <summary>Every setting and every piece of flight state as a new fighter has them (the muzzle flashes,
    /// made once, stay).</summary>
    internal void Fresh()
    {
        speed = 110f;
        turnRate = 38f;
        fireRange = 750f;
        fireCone = 8f;
        spread = 1.1f;
        bulletSpeed = 650f;
        burstLength = 1.6f;
        burstPause = 1.1f;
        minClearance = 90f;
        keepWhenGone = false;
        target = null;
        targetBody = null;
        bullets = null;
        model = null;
        rotors = [];
        damagePerRound = 0f;
        fireInterval = 10f;
        fireCooldown = default;
        burstClock = 0f;
        bank = 0f;
        retreating = gone = false;
        retreatDir = default;
        gunSide = 1;
        gunOffset = default;
        ShotsFired = 0;
        enabled = true;
    }

    /// <summary>True once a retreating fighter kept for its spawner (<see cref="keepWhenGone"/>) is far enough
    /// off to be done with: it has switched itself off.</summary>
    public bool Gone => gone;

    public bool Retreating => retreating;
    public Vector3 RetreatDirection => retreatDir;
    /// <summary>The visual bank of the model, degrees; negative lowers the right wing.</summary>
    public float Bank => bank;
    /// <summary>The right gun's position in the fighter's own frame; the left one mirrors its x.</summary>
    public Vector3 GunOffset => gunOffset;
    public IReadOnlyList<Transform> Rotors => rotors;
    public float FireInterval => fireInterval;
    public float DamagePerRound => damagePerRound;
    public float BurstClock { get => burstClock; internal set => burstClock = value; }
    public AirplaneController? Target => target;
    public Transform? Model => model;
    /// <summary>Shots fired since <see cref="Init"/>.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Readies the fighter: <paramref name="target"/> is the player's plane, <paramref name="model"/> the
    /// model placed under this object, <paramref name="damagePerRound"/> the hull points each round takes,
    /// <paramref name="fireRate"/> the shots per second within a burst, and <paramref name="bullets"/> where
    /// the rounds go.</summary>
    public void Init(AirplaneController target, Transform model, float damagePerRound, float fireRate, Bullets? bullets)
    {
        this.target = target;
        this.model = model;
        this.damagePerRound = damagePerRound;
        this.bullets = bullets;
        targetBody = target != null ? target.Body ?? target.GetComponent<RigidBody>() : null;
        fireInterval = 1f / MathF.Max(fireRate, 0.1f);
        burstClock = Rng.Range(0f, burstLength);
        if (!ReferenceEquals(rotorsOf, model) || model == null)
        {
            rotorsFound = FindRotors(model);
            rotorsOf = model;
        }
        rotors = rotorsFound;
        gunOffset = GunOffsetOf(Transform, model, renderers);
        flashes[0] = Flash(flashes[0], new Vector3(-gunOffset.X, gunOffset.Y, gunOffset.Z));
        flashes[1] = Flash(flashes[1], gunOffset);
    }

    /// <summary>Makes now what <see cref="Init"/> would make for <paramref name="model"/>: the two muzzle flashes
    /// (at the fighter's origin until it places them) and the list of rotors.</summary>
    internal void Prepare(Transform model)
    {
        for (int i = 0; i < flashes.Length; i++) flashes[i] ??= MuzzleFlash(Transform, Vector3.Zero);
        rotorsFound = FindRotors(model);
        rotorsOf = model;
        // Sizes the list the gun position is measured with.
        GunOffsetOf(Transform, model, renderers);
    }

    /// <summary>The muzzle flash at <paramref name="at"/>: the one this fighter already has, cleared, or a new one.</summary>
    ParticleEmitter Flash(ParticleEmitter? kept, Vector3 at)
    {
        if (kept == null || !kept.Exists) return MuzzleFlash(Transform, at);
        kept.Clear();
        kept.Transform.LocalPosition = at;
        return kept;
    }

    /// <summary>Gives up the chase for good: climbs away from where the target is now.</summary>
    public void Retreat()
    {
        if (retreating) return;
        retreating = true;
        var p = Transform.Position;
        var t = target != null && target.Exists ? target.Transform.Position : p;
        var away = new Vector3(p.X - t.X, 0f, p.Z - t.Z);
        var dir = away.LengthSquared() > 1f ? Vector3.Normalize(away) : Transform.Forward;
        retreatDir = dir + new Vector3(0f, 0.25f, 0f);
    }

    protected override void Update() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        if (target == null || !target.Exists || !(dt > 0f)) return;
        var tr = Transform;
        var p = tr.Position;
        var t = target.Transform.Position;
        var v = targetBody != null ? targetBody.velocity : Vector3.Zero;
        bool down = target.IsOnWater || target.IsCrashed;

        float distance = Vector3.Distance(p, t);
        var aim = LeadPoint(p, t, v, bulletSpeed);

        var forward = tr.Forward;
        Vector3 d;
        if (retreating) d = retreatDir;
        else if (down) d = t + Vector3.UnitY * CircleHeight + tr.Right * CircleOffset - p;
        else d = aim - p;
        d = MathX.NormalizeSafe(d);
        d = AvoidGround(p, forward, d);

        var before = tr.Rotation;
        tr.Rotation = TurnToward(before, d, turnRate * dt);
        var after = tr.Forward;

        UpdateBank(MathX.Heading(forward), MathX.Heading(after), dt);

        tr.Position = p + after * speed * dt;
        SpinRotors(dt);

        if (retreating)
        {
            if (distance > GoneDistance)
            {
                if (!keepWhenGone) SceneObject.Destroy(SceneObject);
                else
                {
                    gone = true;
                    SceneObject.SetActive(false);
                }
            }
            return;
        }
        Guns(dt, down, distance, after, aim - p, aim);
    }

    /// <summary>Where to aim at a target at <paramref name="targetPos"/> moving at <paramref name="targetVel"/>:
    /// ahead of it by the time a round takes to cover today's distance.</summary>
    public static Vector3 LeadPoint(Vector3 shooter, Vector3 targetPos, Vector3 targetVel, float bulletSpeed)
    {
        float tau = bulletSpeed > 0f ? Vector3.Distance(shooter, targetPos) / bulletSpeed : 0f;
        return targetPos + targetVel * tau;
    }

    /// <summary>Adds a climb to the wanted direction when the ground two seconds ahead comes too close, and a
    /// hard climb when something solid stands within three seconds along the nose.</summary>
    Vector3 AvoidGround(Vector3 p, Vector3 forward, Vector3 d)
    {
        float ground = RingField.GroundHeight(p + forward * speed * 2f);
        d = PullUp(d, p.Y - ground, minClearance);
        if (Physics.Raycast(p, forward, out var hit, speed * 3f, Physics.AllLayers) && hit.rigidBody == null)
            d = MathX.NormalizeSafe(d + Vector3.UnitY * 2f);
        return d;
    }

    /// <summary>The wanted direction with the climb that a clearance of <paramref name="clearance"/> metres calls
    /// for: none at <paramref name="minClearance"/> or more, 0.5 at the limit and growing as the ground nears.</summary>
    public static Vector3 PullUp(Vector3 d, float clearance, float minClearance)
    {
        if (!(minClearance > 0f) || clearance >= minClearance) return d;
        return MathX.NormalizeSafe(d + Vector3.UnitY * (2f * (1f - clearance / minClearance) + 0.5f));
    }

    /// <summary>Turns <paramref name="current"/> towards flying wings level along <paramref name="d"/> by at most
    /// <paramref name="maxDegrees"/>. With nothing to turn to (no direction, or straight up or down, where a
    /// level heading is undefined) the fighter keeps its orientation.</summary>
    public static Quaternion TurnToward(Quaternion current, Vector3 d, float maxDegrees)
    {
        float horizontal = d.X * d.X + d.Z * d.Z;
        if (!(horizontal > 1e-8f) || !float.IsFinite(d.Y)) return current;
        var goal = MathX.LookRotation(d, Vector3.UnitY);
        float dot = MathF.Abs(Quaternion.Dot(current, goal));
        if (dot > 0.999999f) return goal;
        float angle = 2f * MathF.Acos(MathX.Clamp(dot, 0f, 1f)) * MathX.Rad2Deg;
        if (angle <= maxDegrees) return goal;
        return MathX.Slerp(current, goal, maxDegrees / angle);
    }

    void UpdateBank(float h0, float h1, float dt)
    {
        float yawRate = MathX.DeltaAngle(h0, h1) / MathF.Max(dt, 0.0001f);
        float goal = MathX.Clamp(-1.8f * yawRate, -70f, 70f);
        float k = MathX.Clamp01(1f - MathF.Exp(-3f * dt));
        bank += (goal - bank) * k;
        if (model != null && model.SceneObject.Exists) model.LocalRotation = MathX.AngleAxis(bank, Vector3.UnitZ);
    }

    void SpinRotors(float dt)
    {
        var spin = MathX.AngleAxis(RotorSpin * dt, Vector3.UnitZ);
        foreach (var r in rotors)
            if (r.SceneObject.Exists) r.LocalRotation = r.LocalRotation * spin;
    }

    void Guns(float dt, bool down, float distance, Vector3 nose, Vector3 toAim, Vector3 aim)
    {
        float cycle = burstLength + burstPause;
        burstClock = cycle > 0f ? (burstClock + dt) % cycle : 0f;
        bool canFire = !down && distance < fireRange && MathX.Angle(nose, toAim) < fireCone && burstClock < burstLength;
        if (!fireCooldown.Step(dt, canFire, fireInterval)) return;
        gunSide = -gunSide;
        var muzzle = Transform.TransformPoint(new Vector3(gunOffset.X * gunSide, gunOffset.Y, gunOffset.Z));
        float rx = Rng.Range(-spread, spread);
        float ry = Rng.Range(-spread, spread);
        var dir = MathX.NormalizeSafe(aim - muzzle);
        if (dir == Vector3.Zero) dir = nose;
        var shot = Scatter(dir, rx, ry, Transform.Right);
        ShotsFired++;
        bullets?.Fire(muzzle, shot * bulletSpeed, damagePerRound);
        if (flashes[gunSide > 0 ? 1 : 0] is { } flash && flash.Exists) flash.Emit(2);
    }

    /// <summary>Turns the unit shot direction by <paramref name="rx"/> degrees about the axis across it to the
    /// side, then by <paramref name="ry"/> about the axis across it upwards: both axes are perpendicular to the
    /// shot, so the scatter is the same whichever way the gun points. <paramref name="fallbackRight"/> serves
    /// when the shot goes straight up or down.</summary>
    public static Vector3 Scatter(Vector3 dir, float rx, float ry, Vector3 fallbackRight)
    {
        var right = Vector3.Cross(Vector3.UnitY, dir);
        if (right.LengthSquared() < 1e-8f) right = MathX.ProjectOnPlane(fallbackRight, dir);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, dir);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(dir, right);
        var q = MathX.AngleAxis(ry, up) * MathX.AngleAxis(rx, right);
        return Vector3.Normalize(Vector3.Transform(dir, q));
    }

    /// <summary>Every active part of the model, the root included, in hierarchy order, whose name contains
    /// "roter" or "Fan".</summary>
    static Transform[] FindRotors(Transform? model)
    {
        if (model == null) return [];
        var found = new List<Transform>();
        void Walk(Transform t)
        {
            if (!t.SceneObject.ActiveSelf) return;
            if (t.name.Contains("roter", StringComparison.Ordinal) || t.name.Contains("Fan", StringComparison.Ordinal)) found.Add(t);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(model);
        return [.. found];
    }

    /// <summary>The right gun in the fighter's own frame: 35 % of the way out to the model's wing tip and 40 %
    /// of the way forward to its nose, measured on the model's own axes (its box in the fighter's frame,
    /// grown from the fighter's origin), so that the fighter's heading at the moment does not matter.</summary>
    public static Vector3 GunOffsetOf(Transform fighter, Transform? model, List<MeshRenderer>? scratch = null)
    {
        if (model == null || !model.SceneObject.ActiveInHierarchy) return Vector3.Zero;
        Matrix4x4.Invert(fighter.LocalToWorld, out var toLocal);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        var found = scratch ?? new List<MeshRenderer>();
        found.Clear();
        model.SceneObject.GetComponentsInChildren(found);
        foreach (var r in found)
        {
            if (r.mesh == null) continue;
            box.Encapsulate(r.mesh.bounds.Transformed(r.Transform.LocalToWorld * toLocal));
        }
        return new Vector3(0.35f * box.Extents.X, 0f, 0.4f * box.Extents.Z);
    }

    /// <summary>A short hot flash that rides with the fighter at one gun.</summary>
    static ParticleEmitter MuzzleFlash(Transform fighter, Vector3 at)
    {
        var ps = Effects.Create("MuzzleFlash", fighter, at, Effects.FireMaterial);
        ps.simulateInWorldSpace = false;
        ps.startLifetime = new(0.05f, 0.09f);
        ps.startSpeed = new(0f, 2f);
        ps.startSize = new(1.2f, 2.2f);
        ps.startColor = StartColor.Between(new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.7f, 0.25f, 1f));
        ps.maxParticles = 12;
        ps.radius = 0.15f;
        Effects.Fade(ps, new Color(1f, 0.4f, 0.1f), 1f);
        Effects.Grow(ps, 1f, 0.4f);
        return Bullets.Reserve(ps);
    }
}
