/*
 * Builds a synthetic island terrain with trees, casts prepared rays through it, and finally times
 * whole frames with a plane-like body sliding among the trees. Rays are generated before any
 * timing, so the loops in Measure hold only the casts. MeasureStep comes last because it adds a
 * body with colliders to the same world, which the ray figures should not include.
 */
using System.Diagnostics;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Physics;

namespace Marlevo.Bench;

/// <summary>Ray casts over a 9000 m island terrain (257 × 257 samples) with 3000 static trees
/// (capsule trunks and box crowns): time and allocations per cast for downward and horizontal rays.</summary>
public static class RaycastBench
{
    const int Rays = 10_000;
    const int Trees = 3000;
    const float Size = 9000f;
    const int Resolution = 257;

    public static int Run()
    {
        var runtime = new Runtime();
        var world = runtime.Physics;
        var heights = new float[Resolution * Resolution];
        // 257 samples span 256 cells, so a cell is 9000 / 256 ≈ 35.16 m wide.
        float cell = Size / (Resolution - 1);
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                heights[z * Resolution + x] = Height(x * cell, z * cell);
        var ground = new SceneObject("Terrain");
        // Centres the terrain on the origin and lowers it by 20 m, so a stored height of 20 lies
        // at world height 0.
        ground.Transform.Position = new Vector3(-Size / 2, -20, -Size / 2);
        ground.AddComponent<Terrain>().data = new TerrainData(Resolution, Size, Size, heights);
        ground.AddComponent<TerrainCollider>();
        var terrain = ground.GetComponent<Terrain>()!;

        // The fixed seed repeats the same trees and rays in every run. Both draw from this one
        // generator, so a change to the tree loop also moves the rays.
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int placed = 0;
        while (placed < Trees)
        {
            var p = new Vector3(R(-4000, 4000), 0, R(-4000, 4000));
            float h = terrain.WorldHeight(p);
            // Keeps trees off the sea floor and the low shore. A rejected spot does not count, so
            // the loop goes on until all 3,000 stand.
            if (h < 3f) continue;
            var tree = new SceneObject("Tree");
            tree.Transform.Position = new Vector3(p.X, h, p.Z);
            // Alternates the shapes, giving 1,500 of each. The capsule reaches from the ground to
            // 12 m, the box from 3 m to 11 m above it.
            if (placed % 2 == 0)
            {
                var trunk = tree.AddComponent<CapsuleCollider>();
                trunk.radius = 0.6f; trunk.height = 12f; trunk.center = new Vector3(0, 6, 0);
            }
            else
            {
                var crown = tree.AddComponent<BoxCollider>();
                crown.size = new Vector3(5, 8, 5); crown.center = new Vector3(0, 7, 0);
            }
            placed++;
        }

        var downOrigins = new Vector3[Rays];
        var sideOrigins = new Vector3[Rays];
        var sideDirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            downOrigins[i] = new Vector3(R(-4400, 4400), R(50, 400), R(-4400, 4400));
            sideOrigins[i] = new Vector3(R(-4400, 4400), R(0, 60), R(-4400, 4400));
            float a = R(0, MathF.Tau);
            sideDirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }

        // Without this untimed cast, the first measured pass would also pay for the build.
        world.Raycast(Vector3.Zero, Vector3.UnitY, out _, 1, Physics.DefaultRaycastLayers); // builds the grid
        Console.WriteLine($"raycast: {Trees} trees on a {Resolution}x{Resolution} terrain of {Size} m");
        // Origins lie at 50 to 400 m, so 500 m downwards always gets below the lowest ground at
        // -20 m.
        Measure("down, 500 m", world, downOrigins, null, 500f);
        Measure("horizontal, 300 m", world, sideOrigins, sideDirs, 300f);
        Measure("horizontal, 3000 m", world, sideOrigins, sideDirs, 3000f);
        Measure("horizontal, unbounded", world, sideOrigins, sideDirs, float.PositiveInfinity);
        MeasureStep(runtime, terrain);
        return 0;
    }

    /// <summary>
    /// Casts the whole set twice and prints only the second pass; the first warms up code and
    /// caches. Null directions mean straight down.
    /// </summary>
    static void Measure(string name, PhysicsWorld world, Vector3[] origins, Vector3[]? dirs, float length)
    {
        int hits = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // Reset per pass, or the hit rate would count both passes and could go above 100%.
            hits = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++)
            {
                var d = dirs == null ? -Vector3.UnitY : dirs[i];
                if (world.Raycast(origins[i], d, out _, length, Physics.DefaultRaycastLayers)) hits++;
            }
            sw.Stop();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (pass == 1)
                Console.WriteLine($"  {name,-24} {sw.Elapsed.TotalMilliseconds * 1000 / origins.Length,8:F2} µs/ray  {(double)alloc / origins.Length,6:F1} B/ray  hits {hits * 100.0 / origins.Length:F0}%");
        }
    }

    /// <summary>Time of one fixed step with a plane-sized body of four boxes sliding over the ground among the trees.</summary>
    static void MeasureStep(Runtime runtime, Terrain terrain)
    {
        var start = new Vector3(0, 0, 0);
        // Walks along z = 0 in 50 m steps to the first ground above 10 m, so that the body starts
        // on land. If no point qualified, the last one tried, x = 3950, would be used.
        for (float x = -4000; x < 4000; x += 50) { start = new Vector3(x, 0, 0); if (terrain.WorldHeight(start) > 10) break; }
        var plane = new SceneObject("Plane");
        // The lowest boxes reach 1.65 m below the body's origin, so at 3 m it starts with about
        // 1.35 m of air under it at this point and drops to the ground.
        plane.Transform.Position = start + new Vector3(0, terrain.WorldHeight(start) + 3, 0);
        var body = plane.AddComponent<RigidBody>();
        body.Mass = 1200;
        foreach (var (c, size) in new[] { (new Vector3(0, 0, 0.5f), new Vector3(1.6f, 1.8f, 10)), (new Vector3(0, 1.2f, 0.8f), new Vector3(16, 0.3f, 2)),
                                          (new Vector3(-1.6f, -1.4f, 0), new Vector3(0.5f, 0.5f, 6)), (new Vector3(1.6f, -1.4f, 0), new Vector3(0.5f, 0.5f, 6)) })
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(plane.Transform, false);
            part.Transform.LocalPosition = c;
            part.AddComponent<BoxCollider>().size = size;
        }
        body.velocity = new Vector3(0, 0, 30);
        const int steps = 500;
        // Warm up long enough for the JIT to reach its optimised code.
        for (int i = 0; i < 1500; i++) { if (i % 100 == 0) body.velocity = new Vector3(0, body.velocity.Y, 30); runtime.Frame(0.02f); }
        // Gives compilation on background threads time to finish before the stopwatch starts.
        Thread.Sleep(300);
        body.velocity = new Vector3(0, 0, 30);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            // Contact with the ground slows the body, so every 100 frames, or 2 s, it gets its
            // forward speed back. The vertical speed is kept so that falling and resting on the
            // ground go on undisturbed.
            if (i % 100 == 0) body.velocity = new Vector3(0, body.velocity.Y, 30);
            runtime.Frame(0.02f);
        }
        sw.Stop();
        Console.WriteLine($"  frame with one fixed step, plane body and 3000 trees: {sw.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs");
    }

    /// <summary>Islands rising from a sea floor at −20 m (heights relative to the terrain's origin).</summary>
    static float Height(float x, float z)
    {
        // Maps the terrain's width to one full turn, so whole-number factors give that many waves
        // across it. Where the waves sum to 0 the result is 20, world height 0; at -1/3 or less it
        // is cut to 0, the flat sea floor.
        float u = x / Size * MathF.Tau, v = z / Size * MathF.Tau;
        float hills = MathF.Sin(u * 3) * MathF.Cos(v * 2) + 0.5f * MathF.Sin(u * 7 + 1) * MathF.Sin(v * 6 + 2) + 0.25f * MathF.Cos(u * 17) * MathF.Sin(v * 13);
        return MathF.Max(0f, 20f + hills * 60f);
    }
}
