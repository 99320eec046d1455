using System.Diagnostics;
using System.Numerics;
using Marlevo.Content;
using Marlevo.Desktop;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Engine.Rendering;
using Marlevo.World;

namespace Marlevo.Bench;

/// <summary>The water's life. "water foam": the cost of pinning full foam emitters to the waves each frame,
/// with the wave terms worked out per point (as the sum reads) against the game's per-tick terms.
/// "water frame": frame times of the window on a take-off run with spray, foam and two whales on screen
/// (the "waterlife" set piece), 600 frames; needs a display (xvfb-run -a) and, for software GL, LP_NUM_THREADS.
/// Extra arguments go to the host, e.g. "water frame --window 1920x1080".</summary>
public static class WaterBench
{
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "foam";
        return what switch
        {
            "foam" => Foam(),
            "frame" => Frame(args[1..]),
            _ => Usage(),
        };
    }

    static int Usage()
    {
        Console.WriteLine("usage: water foam | water frame [host options]");
        return 2;
    }

    static int Frame(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        try
        {
            string[] fixedArgs =
            [
                "--shot", "waterlife", "--frames", "600", "--window", "1280x720", "--no-audio", "--data-dir", data,
                "--screenshot", Path.Combine(data, "last.png"),
            ];
            HostOptions options;
            try { options = HostOptions.Parse([.. fixedArgs, .. args]); }
            catch (HostOptionsException e)
            {
                Console.Error.WriteLine($"water: {e.Message}");
                return 2;
            }
            using var host = new DesktopHost(options);
            return host.Run();
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static int Foam()
    {
        const int emitters = 4, frames = 600;
        var rt = new Runtime();
        var cam = new SceneObject("Cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -14);
        var sea = new SceneObject("Ocean").AddComponent<OceanWaves>();
        var plane = new SceneObject("Plane");
        var foams = new List<ParticleEmitter>();
        for (int i = 0; i < emitters; i++)
        {
            var foam = WaterSprayRig.Foam();
            foam.startLifetime = 1e6f;
            foam.startSpeed = 0f;
            // A trail 150 m long behind the plane, as a run at full speed leaves it.
            for (int k = 0; k < WaterSpray.BufferSize; k++)
            {
                foam.Transform.Position = new Vector3(i * 1.1f - 1.6f, 0f, -k * 0.3f);
                foam.Emit(1);
            }
            foams.Add(foam);
        }
        var spray = plane.AddComponent<WaterSpray>();
        rt.Frame(Dt);
        int particles = foams.Sum(f => f.ParticleCount);
        Console.WriteLine($"water foam: {emitters} foam emitters, {particles} particles pinned a frame, {particles * 4} wave sums of {sea.waves.Length} waves");

        var buffer = new Particle[WaterSpray.BufferSize];
        double perPoint = Measure(rt, frames, () =>
        {
            var c = cam.Transform.Position;
            foreach (var f in foams)
            {
                int n = f.GetParticles(buffer);
                for (int k = 0; k < n; k++) buffer[k].position.Y = PlainHeight(sea, c, buffer[k].position) + WaterSpray.FoamLift;
                f.OverwriteParticles(buffer.AsSpan(0, n));
            }
        }, out long plainBytes);
        double perTick = Measure(rt, frames, () =>
        {
            foreach (var f in foams) spray.KeepOnSurface(f, sea);
        }, out long gameBytes);
        Console.WriteLine($"  terms per point (every wave's direction, speed and steepness per sum): {perPoint,8:F1} µs/frame, {plainBytes / (double)frames:F1} bytes/frame");
        Console.WriteLine($"  terms per tick (the game's OceanWaves):                              {perTick,8:F1} µs/frame, {gameBytes / (double)frames:F1} bytes/frame");
        Console.WriteLine($"  {perPoint / perTick:F2}x");
        return 0;
    }

    static double Measure(Runtime rt, int frames, Action pin, out long bytes)
    {
        for (int i = 0; i < 200; i++) { pin(); rt.Frame(Dt); } // let the JIT settle
        long ticks = 0, alloc = 0;
        for (int i = 0; i < frames; i++)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            pin();
            ticks += Stopwatch.GetTimestamp() - t0;
            alloc += GC.GetAllocatedBytesForCurrentThread() - a;
            rt.Frame(Dt); // the clock moves on: the waves move
        }
        bytes = alloc;
        return ticks * 1e6 / Stopwatch.Frequency / frames;
    }

    /// <summary>The height query with every wave term worked out inside the sum, for every point.</summary>
    static float PlainHeight(OceanWaves sea, Vector3 cam, Vector3 q)
    {
        float px = q.X, pz = q.Z;
        for (int i = 0; i < 3; i++)
        {
            var d = PlainSum(sea, cam, px, pz);
            px = q.X - d.X;
            pz = q.Z - d.Z;
        }
        return sea.seaLevel + PlainSum(sea, cam, px, pz).Y;
    }

    static Vector3 PlainSum(OceanWaves sea, Vector3 cam, float px, float pz)
    {
        float cx = px - cam.X, cz = pz - cam.Z;
        float r = MathF.Sqrt(cx * cx + cz * cz);
        float t = OceanWaves.CurrentTime;
        var sum = Vector3.Zero;
        foreach (var w in sea.waves)
        {
            float fade = MathX.Clamp01(1f - r / (8f * w.W));
            float k = 2f * MathF.PI / w.W;
            float c = MathF.Sqrt(9.8f / k);
            float len = MathF.Sqrt(w.X * w.X + w.Y * w.Y);
            float dx = len > 0 ? w.X / len : 0f, dy = len > 0 ? w.Y / len : 0f;
            float f = k * (dx * px + dy * pz - c * t);
            float a = w.Z * fade / k;
            float cos = MathF.Cos(f);
            sum.X += dx * a * cos;
            sum.Y += a * MathF.Sin(f);
            sum.Z += dy * a * cos;
        }
        return sum;
    }
}
