/*
 * Gives physics tests a private Runtime and short helpers to fill and advance it. Object makes the
 * runtime current and creates a placed object; the shape, terrain and body helpers build on it by
 * adding components. Steps then drives the frames in which contacts arise, and a CollisionLog
 * added to an object keeps what was reported for the test to read.
 */
using System.Numerics;
using Marlevo.Engine.Physics;

namespace Marlevo.Engine.Tests.Physics;

/// <summary>A runtime of its own with helpers to place colliders, bodies and a terrain.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Runtime = new Runtime { ThrowOnCallbackError = true };
    }

    public Runtime Runtime { get; }
    public PhysicsWorld World => Runtime.Physics;

    /// <summary>
    /// Null stands for identity rotation and unit scale, which C# does not allow as default
    /// parameter values.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        // The constructor below takes only a name, so the runtime has to be made current first, in
        // case another scene was used in between.
        Runtime.MakeCurrent();
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    public BoxCollider Box(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var o = Object("Box", position, rotation);
        o.layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    public SphereCollider Sphere(Vector3 position, float radius)
    {
        var c = Object("Sphere", position).AddComponent<SphereCollider>();
        c.radius = radius;
        return c;
    }

    /// <summary>A terrain whose samples come from <paramref name="height"/>(local x, local z) in metres.</summary>
    public Terrain Terrain(Vector3 origin, int resolution, float size, Func<float, float, float> height)
    {
        var h = new float[resolution * resolution];
        // Samples sit on both borders, so 11 samples over 100 m are 10 m apart. Rows run along x:
        // sample (3, 2) is at index 2 × 11 + 3 = 25.
        float cell = size / (resolution - 1);
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z * resolution + x] = height(x * cell, z * cell);
        var o = Object("Terrain", origin);
        var t = o.AddComponent<Terrain>();
        t.data = new TerrainData(resolution, size, size, h);
        o.AddComponent<TerrainCollider>();
        return t;
    }

    public Terrain FlatTerrain(float height = 2f) =>
        Terrain(new Vector3(-50, 0, -50), 11, 100, (_, _) => height);

    /// <summary>
    /// Over local 0 to 320 the height stays between 2 and 16.4, with gentle slopes.
    /// </summary>
    public static float Hills(float x, float z) => 6f + 4f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.047f) + 0.02f * x;

    public RigidBody BoxBody(Vector3 position, Vector3 size, float mass, Quaternion? rotation = null)
    {
        var o = Object("Body", position, rotation);
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        var b = o.AddComponent<RigidBody>();
        // Mass comes before the inertia, which depends on it while SetInertiaFromBox receives only
        // the size.
        b.Mass = mass;
        b.SetInertiaFromBox(size);
        b.interpolate = false;
        return b;
    }

    public RigidBody SphereBody(Vector3 position, float radius, float mass)
    {
        var o = Object("Ball", position);
        o.AddComponent<SphereCollider>().radius = radius;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.interpolate = false;
        return b;
    }

    /// <summary>Runs fixed steps of 0.02 s (one per frame).</summary>
    public void Steps(int n)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < n; i++) Runtime.Frame(0.02f);
    }
}

/// <summary>Records the collisions reported to its object.</summary>
internal sealed class CollisionLog : Behaviour
{
    public List<Collision> Seen { get; } = new();
    public bool DestroyOnHit { get; set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Recorded before destroying, so the test can still read the collision afterwards.
        Seen.Add(collision);
        if (DestroyOnHit) SceneObject.Destroy(SceneObject);
    }
}
