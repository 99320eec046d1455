using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;
using Marlevo.Opponents;
using Marlevo.Presentation;
using Marlevo.World;

namespace Marlevo.Flow;

// Opponents and obstacles of a stage. Ships are placed on open water when the stage begins, fighters are
// sent on the schedule during the flight; the next stage's start removes them all.
public sealed partial class GameManager
{
    /// <summary>Fighter models; one is picked at random for each fighter.</summary>
    public ObjectTemplate[] enemyTemplates = [];
    public float enemySize = 24f;
    /// <summary>Seconds of flight before the first fighter arrives.</summary>
    public float enemyArrivalDelay = 60f;
    public float enemySpawnDistance = 3500f;
    /// <summary>Seconds between successive fighters.</summary>
    public float enemyArrivalInterval = 15f;
    public int maxEnemies = 5;
    /// <summary>Balloon models; one is picked at random for each balloon.</summary>
    public ObjectTemplate?[] balloonTemplates = [];
    /// <summary>Zeppelin models; one is picked at random for each zeppelin.</summary>
    public ObjectTemplate?[] blimpTemplates = [];
    /// <summary>Balloons and zeppelins tried per stage; a spot too near the start drops one.</summary>
    public int balloonCount = 8;
    public int blimpCount = 2;
    /// <summary>Largest size of a balloon's model after fitting, metres.</summary>
    public float balloonSize = 50f;
    /// <summary>Largest size of a zeppelin's model after fitting, metres.</summary>
    public float blimpSize = 150f;
    /// <summary>Hull points a burst balloon takes from the plane.</summary>
    public float balloonDamage = 20f;
    /// <summary>Hull points a burst zeppelin takes from the plane.</summary>
    public float blimpDamage = 35f;
    /// <summary>Warship models; one is picked at random for each warship.</summary>
    public ObjectTemplate?[] warshipTemplates = [];
    /// <summary>Gunboat models; one is picked at random for each gunboat.</summary>
    public ObjectTemplate?[] boatTemplates = [];
    public int warshipCount = 2;
    public int boatCount = 2;
    /// <summary>Length of a warship's model after fitting, metres.</summary>
    public float warshipSize = 150f;
    /// <summary>Length of a gunboat's model after fitting, metres.</summary>
    public float boatSize = 40f;
    /// <summary>Seconds of hits from one gun without pause that take a full hull.</summary>
    public float gunSecondsToKill = 30f;
    /// <summary>Rounds per second of every enemy gun.</summary>
    public float gunFireRate = 10f;

    public List<EnemyPlane> Enemies { get; } = new();
    public List<EnemyShip> Ships { get; } = new();
    internal readonly List<SceneObject> figures = new();
    internal int spawned;

    public int EnemiesThisStage => Math.Min(Level + 1, maxEnemies);
    public float EnemyEta => StageClock.EnemyEta(enemyArrivalDelay);
    /// <summary>Hull points one enemy round takes.</summary>
    public float DamagePerRound => 100f / gunSecondsToKill / gunFireRate;

    /// <summary>Sends the next fighter: far out at a random bearing, well above the player and the ground,
    /// turned towards the player. A fighter of the same model whose sortie is over (or one made ahead when the
    /// stage began) is sent again, in the state of a new one, so that a stage in flight makes nothing.</summary>
    public void SpawnEnemy()
    {
        spawned++;
        if (enemyTemplates is not { Length: > 0 }) return;
        if (Pick(enemyTemplates) is not { } template) return;
        float angle = Rng.Range(0f, MathF.Tau);
        var p = airplane!.Transform.Position;
        var at = new Vector3(p.X + MathF.Sin(angle) * enemySpawnDistance, 0f, p.Z + MathF.Cos(angle) * enemySpawnDistance);
        at.Y = MathF.Max(RingField.GroundHeight(at) + 250f, p.Y + 150f);
        var rotation = MathX.LookRotation(p - at, Vector3.UnitY);
        EnemyPlane fighter;
        Transform model;
        if (reuseFighters && TakeIdleFighter(template) is { } idle)
        {
            fighter = idle.Plane;
            var o = fighter.SceneObject;
            o.name = EnemyName(spawned);
            o.SetActive(true);
            o.Transform.Position = at;
            o.Transform.Rotation = rotation;
            model = idle.Model;
            idle.Rest();
            Fit(model, o.Transform, enemySize, horizontal: true, idle.Renderers);
            // Updated from the next frame on, after everything made before it, as a new fighter would be.
            o.Runtime.Requeue(fighter);
            fighter.Fresh();
        }
        else
        {
            var o = new SceneObject(EnemyName(spawned), SceneObject.Scene);
            o.Transform.Position = at;
            o.Transform.Rotation = rotation;
            model = CopyModel(template, o.Transform);
            var kept = reuseFighters ? new PooledFighter(template, model) : null;
            Fit(model, o.Transform, enemySize, horizontal: true, kept?.Renderers);
            fighter = o.AddComponent<EnemyPlane>();
            if (kept != null)
            {
                kept.Plane = fighter;
                busyFighters.Add(kept);
            }
        }
        fighter.keepWhenGone = reuseFighters;
        fighter.Init(airplane, model, DamagePerRound, gunFireRate, Bullets);
        Enemies.Add(fighter);
    }

    /// <summary>Puts a copy of <paramref name="template"/> under <paramref name="parent"/>, strips its colliders
    /// and scales it so that its largest horizontal (or overall) size, on the parent's axes, becomes
    /// <paramref name="size"/> metres.</summary>
    public static Transform AddModel(ObjectTemplate template, Transform parent, float size, bool horizontal)
    {
        var t = CopyModel(template, parent);
        Fit(t, parent, size, horizontal, null);
        return t;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> without its colliders, not yet
    /// fitted.</summary>
    static Transform CopyModel(ObjectTemplate template, Transform parent)
    {
        var copy = template.Instantiate(parent);
        var t = copy.Transform;
        if (t.Parent != parent) t.SetParent(parent, false);
        foreach (var c in copy.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Gone at the end of the frame; out of every query from now on.
            c.enabled = false;
            SceneObject.Destroy(c);
        }
        return t;
    }

    /// <summary>Places the model <paramref name="t"/> at its parent's origin, unturned, and scales it (from the
    /// scale it has) to its size on the parent's axes. <paramref name="renderers"/>, when given, is filled with
    /// the model's renderers instead of a new list.</summary>
    static void Fit(Transform t, Transform parent, float size, bool horizontal, List<MeshRenderer>? renderers)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        // Measured on the parent's own axes, so that the fit does not depend on the way the parent is
        // turned (a box turned 45° has a wider world-axis outline than its own).
        var toParent = Matrix4x4.CreateTranslation(-parent.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(parent.Rotation));
        var box = new Bounds(Vector3.Transform(t.Position, toParent), Vector3.Zero);
        var found = renderers ?? new List<MeshRenderer>();
        found.Clear();
        t.SceneObject.GetComponentsInChildren(found);
        foreach (var r in found)
            if (r.enabled && r.mesh != null) box.Encapsulate(r.mesh.bounds.Transformed(r.Transform.LocalToWorld * toParent));
        var s = box.Size;
        float extent = horizontal ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (extent > 0.01f) t.LocalScale *= size / extent;
    }

    /// <summary>One of the templates, chosen uniformly at random; null for an empty slot, which the caller
    /// skips.</summary>
    public static ObjectTemplate? Pick(ObjectTemplate?[] templates) => templates[Rng.Range(0, templates.Length)];

    /// <summary>Puts the balloons and then the zeppelins in the sky over the islands, 150 to 500 m above the
    /// ground, each drifting its own way; a zeppelin flies nose first.</summary>
    public void SpawnFigures()
    {
        for (int i = 0; i < balloonCount + blimpCount; i++)
        {
            bool balloon = i < balloonCount;
            var templates = balloon ? balloonTemplates : blimpTemplates;
            if (templates is not { Length: > 0 }) continue;
            var p = Rng.InsideUnitCircle * 3800f;
            // Not retried: a stage may have fewer obstacles than the counts.
            if (p.Length() < 500f) continue;
            var at = new Vector3(p.X, 0f, p.Y);
            at.Y = RingField.GroundHeight(at) + Rng.Range(150f, 500f);
            float heading = Rng.Range(0f, 360f);
            if (Pick(templates) is not { } template) continue;
            var o = new SceneObject(balloon ? "Balloon" : "Zeppelin", SceneObject.Scene);
            o.Transform.Position = at;
            o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
            AddModel(template, o.Transform, balloon ? balloonSize : blimpSize, horizontal: false);
            var figure = o.AddComponent<AirFigure>();
            figure.damage = balloon ? balloonDamage : blimpDamage;
            figure.burns = !balloon;
            var drift = DriftOf(Rng.InsideUnitCircle, balloon ? 3f : 6f);
            figure.Init(airplane, drift);
            if (!balloon) o.Transform.Rotation = MathX.LookRotation(drift, Vector3.UnitY);
            figures.Add(o);
        }
        // Bursts come one or two at a time: their confetti is ready before the first.
        if (figures.Count > 0) Effects.Prepare(pops: 2);
    }

    /// <summary>A horizontal drift of <paramref name="speed"/> m/s along the direction of the point
    /// <paramref name="disc"/> drawn in the unit disc; the disc's very centre, which has no direction, drifts
    /// along +z.</summary>
    public static Vector3 DriftOf(Vector2 disc, float speed)
    {
        float l = disc.Length();
        var dir = l > 1e-6f ? disc / l : Vector2.UnitY;
        return new Vector3(dir.X * speed, 0f, dir.Y * speed);
    }

    /// <summary>Where a ship goes when no open water is found.</summary>
    public static readonly Vector3 WaterSpotFallback = new(0f, 0f, 900f);

    /// <summary>Places the warships and then the gunboats on open water, each at a random heading, fitted to its
    /// size, sailing at its own speed round its own circle.</summary>
    public void SpawnShips()
    {
        int fallbacks = 0;
        for (int i = 0; i < warshipCount + boatCount; i++)
        {
            bool warship = i < warshipCount;
            var templates = warship ? warshipTemplates : boatTemplates;
            if (templates is not { Length: > 0 }) continue;
            var at = RandomWaterSpot(1500f, warship ? 400f : 200f);
            if (at == WaterSpotFallback)
            {
                // Ships that found no water share one spot: string them out across it, clear of each other.
                float spacing = MathF.Max(warshipSize, boatSize) + 50f;
                int k = fallbacks++;
                at.X += spacing * ((k + 1) / 2) * (k % 2 == 1 ? 1f : -1f);
            }
            float heading = Rng.Range(0f, 360f);
            if (Pick(templates) is not { } template) continue;
            var o = new SceneObject(warship ? "Warship" : "Gunboat", SceneObject.Scene);
            o.Transform.Position = at;
            o.Transform.Rotation = MathX.Euler(0f, heading, 0f);
            AddModel(template, o.Transform, warship ? warshipSize : boatSize, horizontal: true);
            var ship = o.AddComponent<EnemyShip>();
            ship.speed = warship ? 6f : 10f;
            ship.turnRadius = warship ? 600f : 250f;
            ship.Init(airplane, DamagePerRound, gunFireRate, Bullets);
            Ships.Add(ship);
        }
    }

    /// <summary>A point of open water at sea level, at least <paramref name="minDistance"/> from the origin, with
    /// water all round it out to <paramref name="clearance"/>; failing that, any water somewhat nearer in; failing
    /// that, <see cref="WaterSpotFallback"/>.</summary>
    public static Vector3 RandomWaterSpot(float minDistance, float clearance)
    {
        for (int t = 0; t < 60; t++)
        {
            var p = Rng.InsideUnitCircle * 4000f;
            if (p.Length() < minDistance) continue;
            var at = new Vector3(p.X, 0f, p.Y);
            // The point itself first: an islet inside the ring of probes would slip through them.
            if (RingField.GroundHeight(at) > 0f) continue;
            bool open = true;
            for (int k = 0; k < 8 && open; k++)
            {
                float a = k * MathF.PI / 4f;
                open = RingField.GroundHeight(new Vector3(p.X + MathF.Cos(a) * clearance, 0f, p.Y + MathF.Sin(a) * clearance)) <= 0f;
            }
            if (open) return at;
        }
        for (int t = 0; t < 200; t++)
        {
            var p = Rng.InsideUnitCircle * 4000f;
            if (p.Length() < 0.6f * minDistance) continue;
            var at = new Vector3(p.X, 0f, p.Y);
            if (RingField.GroundHeight(at) > 0f || RingField.GroundHeight(at + new Vector3(0f, 0f, 0.3f * clearance)) > 0f) continue;
            return at;
        }
        return WaterSpotFallback;
    }

    public void ClearEnemies()
    {
        foreach (var e in Enemies) if (Component.Alive(e) && !IsPooled(e)) SceneObject.Destroy(e.SceneObject);
        foreach (var s in Ships) if (Component.Alive(s)) SceneObject.Destroy(s.SceneObject);
        foreach (var f in figures) if (f.Exists) SceneObject.Destroy(f);
        Enemies.Clear();
        Ships.Clear();
        figures.Clear();
        Bullets.Clear();
        for (int i = busyFighters.Count - 1; i >= 0; i--) Retire(i);
    }

    public void RetreatEnemies()
    {
        foreach (var e in Enemies) if (Component.Alive(e)) e.Retreat();
    }
}
