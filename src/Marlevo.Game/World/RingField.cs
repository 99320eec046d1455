using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Engine.Rendering;

namespace Marlevo.World;

/// <summary>The stage's collectible rings: lays them out over the islands from a seed, owns their shared
/// mesh, counts them by kind, takes them when the plane flies through and makes them sparkle.
/// Also answers the game's ground-height queries.</summary>
public sealed partial class RingField : Behaviour
{
    /// <summary>Radius of the ring's centre line, m; also the unit of the spacing tests.</summary>
    public float ringRadius = 16f;
    /// <summary>Radius of the ring's tube, m.</summary>
    public float tubeRadius = 2f;
    /// <summary>A ring is taken when the plane is within this distance of its centre, m.</summary>
    public float collectRadius = 26f;
    /// <summary>No ring lies farther than this from the world origin horizontally, m.</summary>
    public float areaRadius = 4200f;

    /// <summary>Rings taken this stage, by <see cref="RingKind"/>.</summary>
    public int[] Collected { get; } = new int[3];
    /// <summary>Rings placed this stage, by <see cref="RingKind"/>.</summary>
    public int[] Total { get; } = new int[3];

    /// <summary>Raised once per ring taken, with its kind.</summary>
    public event Action<RingKind>? RingCollected;

    /// <summary>Every ring of the stage in the order it was added; taken rings stay, deactivated.</summary>
    internal readonly List<Ring> rings = new();
    /// <summary>Centres of the gold and silver clusters placed this stage.</summary>
    internal readonly List<Vector3> clusterCenters = new();
    // Centres of the rings in `rings` order: the spacing test reads them often, and rings never move.
    readonly List<Vector3> ringCentres = new();
    /// <summary>Ring materials by <see cref="RingKind"/> (copper, silver, gold).</summary>
    internal Material?[] materials = new Material?[3];
    internal Transform? player;
    internal Mesh? torus;

    public IReadOnlyList<Ring> Rings => rings;
    public IReadOnlyList<Vector3> ClusterCenters => clusterCenters;
    public IReadOnlyList<Material?> Materials => materials;
    public Mesh? Torus => torus;
    public Transform? Player => player;

    /// <summary>Stores the materials in kind order and the plane, and builds the ring mesh.</summary>
    public void Setup(Material? copper, Material? silver, Material? gold, Transform? player)
    {
        materials = [copper, silver, gold];
        this.player = player;
        torus = BuildTorus(ringRadius, tubeRadius, 20, 8);
    }

    /// <summary>A torus in the local x-y plane around the z axis, seam vertices repeated.</summary>
    public static Mesh BuildTorus(float majorRadius, float tubeRadius, int segments, int sides)
    {
        int stride = sides + 1;
        var vertices = new Vector3[(segments + 1) * stride];
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i <= segments; i++)
        {
            float u = 2f * MathF.PI * i / segments;
            float cu = MathF.Cos(u), su = MathF.Sin(u);
            for (int j = 0; j <= sides; j++)
            {
                float v = 2f * MathF.PI * j / sides;
                float cv = MathF.Cos(v), sv = MathF.Sin(v);
                int k = i * stride + j;
                float ring = majorRadius + tubeRadius * cv;
                vertices[k] = new Vector3(cu * ring, su * ring, tubeRadius * sv);
                normals[k] = new Vector3(cu * cv, su * cv, sv);
            }
        }
        var indices = new int[segments * sides * 6];
        int n = 0;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * stride + j, b = a + stride;
                indices[n++] = a; indices[n++] = b; indices[n++] = a + 1;
                indices[n++] = a + 1; indices[n++] = b; indices[n++] = b + 1;
            }
        var mesh = new Mesh("Ring") { vertices = vertices, normals = normals, indices = indices };
        return mesh.Finish(computeNormals: false);
    }

    // ---- Ground and placement queries ---------------------------------------------------------

    /// <summary>World height of the ground under a point: never below 0 (sea and anything under it read 0),
    /// and 0 without a terrain.</summary>
    public static float GroundHeight(Vector3 position)
    {
        var t = Stage.ActiveTerrain;
        if (t == null) return 0f;
        return MathF.Max(0f, t.SampleHeight(position) + t.Transform.Position.Y);
    }

    [ThreadStatic] static List<Collider>? overlapBuffer;

    /// <summary>True when any collider on any layer, triggers excluded, overlaps the sphere.</summary>
    public static bool Blocked(Vector3 position, float radius)
    {
        var found = overlapBuffer ??= new List<Collider>();
        Physics.OverlapSphere(position, radius, found, Physics.AllLayers);
        bool blocked = false;
        foreach (var c in found)
            if (!c.isTrigger) { blocked = true; break; }
        found.Clear();
        return blocked;
    }

    /// <summary>True when a ring may be placed at the position with the given clearance above the ground.</summary>
    public bool Clear(Vector3 p, float margin)
    {
        if (p.X * p.X + p.Z * p.Z > areaRadius * areaRadius) return false;
        if (p.Y - GroundHeight(p) < margin) return false;
        float reach = 1.5f * ringRadius, side = 0.6f * margin;
        if (p.Y - GroundHeight(p + new Vector3(reach, 0, 0)) < side) return false;
        if (p.Y - GroundHeight(p + new Vector3(0, 0, reach)) < side) return false;
        if (p.Y - GroundHeight(p - new Vector3(reach, 0, 0)) < side) return false;
        if (p.Y - GroundHeight(p - new Vector3(0, 0, reach)) < side) return false;
        if (Blocked(p, ringRadius + 2f)) return false;
        float spacing = 3f * ringRadius, spacingSq = spacing * spacing;
        foreach (var c in ringCentres)
            if (Vector3.DistanceSquared(c, p) < spacingSq) return false;
        return true;
    }

    /// <summary>Probes every 20 m along the direction up to the range for ground more than 10 m above the
    /// point; the distance of the first such probe, else 0.</summary>
    public static bool WallWithin(Vector3 p, Vector3 direction, float range, out float distance)
    {
        for (float a = 20f; a <= range; a += 20f)
        {
            if (GroundHeight(p + direction * a) > p.Y + 10f)
            {
                distance = a;
                return true;
            }
        }
        distance = 0f;
        return false;
    }

    /// <summary>False when a cluster centre is closer than 350 m.</summary>
    public bool FarFromClusters(Vector3 p)
    {
        const float minSq = 350f * 350f;
        foreach (var c in clusterCenters)
            if (Vector3.DistanceSquared(c, p) < minSq) return false;
        return true;
    }

    /// <summary>A random horizontal spot at height 0, drawn 200 m inside the area.</summary>
    public Vector3 RandomSpot()
    {
        var d = Rng.InsideUnitCircle * (areaRadius - 200f);
        return new Vector3(d.X, 0f, d.Y);
    }

    /// <summary>Creates one ring of the kind at the position, its axis along the facing.</summary>
    public Ring Add(RingKind kind, Vector3 position, Vector3 facing)
    {
        var o = SceneObject.Create(KindName(kind) + " Ring", Transform);
        if (facing.LengthSquared() <= 0.01f) facing = Vector3.UnitZ;
        o.Transform.SetPositionAndRotation(position, MathX.LookRotation(facing, Vector3.UnitY));
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = torus;
        r.material = materials[(int)kind];
        r.castShadows = false;
        var ring = new Ring(o.Transform, kind);
        rings.Add(ring);
        ringCentres.Add(position);
        Total[(int)kind]++;
        return ring;
    }

    static string KindName(RingKind kind) => kind switch
    {
        RingKind.Copper => "Copper",
        RingKind.Silver => "Silver",
        _ => "Gold",
    };
}
