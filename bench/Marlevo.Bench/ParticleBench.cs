/*
 * Measures two particle loads, one with constant birth and death and one where a fixed set only
 * moves. Each setup lambda builds its emitters and returns the action to run before every step.
 * Measure creates a fresh runtime, runs the setup in it, warms up, and then times the particle
 * step alone and the whole frame, so the gap between the two is the rest of the engine.
 */
using System.Diagnostics;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Engine.Particles;
using Marlevo.Presentation;

namespace Marlevo.Bench;

/// <summary>Cost of stepping 2000 live particles per frame, and what a frame allocates.</summary>
public static class ParticleBench
{
    const float Dt = 1f / 60f;
    const int Frames = 3000;

    public static int Run()
    {
        Console.WriteLine("particles: 2000 live particles, frames of 1/60 s");
        // Steady emission: 20 smoke-like emitters, 50/s each living 2 s, moving so rate over distance runs too.
        Measure("steady emission (20 emitters, gradient + curve)", rt =>
        {
            var list = new List<ParticleEmitter>();
            for (int i = 0; i < 20; i++)
            {
                var ps = Effects.Create("Bench", null, new Vector3(i * 10f, 0f, 0f), Effects.SmokeMaterial);
                ps.startLifetime = 2f;
                ps.startSpeed = new(1f, 3f);
                ps.startSize = new(4f, 7f);
                ps.startColor = StartColor.Between(new Color(0.15f, 0.15f, 0.15f, 0.8f), new Color(0.35f, 0.35f, 0.35f, 0.7f));
                ps.gravityModifier = -0.05f;
                ps.maxParticles = 200;
                // Each emitter settles at 50 × 2 = 100 live particles, well under its cap of 200,
                // and twenty of them give the 2,000.
                ps.rateOverTime = 50f;
                Effects.Fade(ps, Color.White, 1f);
                Effects.Grow(ps, 1f, 4f);
                ps.Play();
                list.Add(ps);
            }
            return () => { foreach (var ps in list) ps.Transform.Position += new Vector3(0f, 0f, 0.5f); };
        });
        // Pure simulation: one emitter holding 2000 long-lived particles, nothing emitted.
        Measure("simulation only (1 emitter, 2000 particles)", rt =>
        {
            var ps = Effects.Create("Bench", null, Vector3.Zero, Effects.FireMaterial);
            // The whole measurement is 8,600 steps, about 143 simulated seconds, so with this
            // lifetime no particle expires and the count holds at 2,000.
            ps.startLifetime = 1e6f;
            ps.startSpeed = new(2f, 5f);
            ps.maxParticles = 2000;
            Effects.Fade(ps, new Color(1f, 0.25f, 0.05f), 1f);
            Effects.Grow(ps, 1f, 0.3f);
            ps.Emit(2000);
            return () => { };
        });
        return 0;
    }

    /// <summary>
    /// The setup has to run after the runtime is constructed, because the emitters it makes are
    /// counted and stepped through that runtime. The per-frame action lies inside both timed loops
    /// and is part of both figures.
    /// </summary>
    static void Measure(string label, Func<Runtime, Action> setup)
    {
        var rt = new Runtime();
        var perFrame = setup(rt);
        // 600 frames are 10 s, five lifetimes of the 2 s particles, so births and deaths have long
        // balanced when the live count is taken.
        for (int i = 0; i < 600; i++) { perFrame(); rt.Frame(Dt); } // warm: pools at size, steady count

        int live = rt.Particles.TotalParticles;
        var gravity = rt.Physics.gravity;
        for (int i = 0; i < 2000; i++) { perFrame(); rt.Particles.Simulate(Dt, gravity); } // let the JIT settle
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) { perFrame(); rt.Particles.Simulate(Dt, gravity); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        long frameBytes0 = GC.GetAllocatedBytesForCurrentThread();
        var swFrame = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) { perFrame(); rt.Frame(Dt); }
        swFrame.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes0;

        // Prints the live count from before and after the measured loops; if the two differ
        // widely, the load was not steady and the averages mix different amounts of work.
        Console.WriteLine($"  {label}: {live} live (now {rt.Particles.TotalParticles})");
        Console.WriteLine($"    particle step: {sw.Elapsed.TotalMicroseconds / Frames,8:F1} µs/frame, {bytes / (double)Frames:F1} bytes/frame");
        Console.WriteLine($"    whole frame:   {swFrame.Elapsed.TotalMicroseconds / Frames,8:F1} µs/frame, {frameBytes / (double)Frames:F1} bytes/frame");
    }
}
