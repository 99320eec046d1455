/*
 * Boots the main scene from prepared preferences, then freezes it into two staged situations and
 * measures only the GUI pass in each. The preferences must be written before the boot, and the
 * routines stopped before fade and phase are set by hand, so that no running routine overwrites
 * them. No frame is advanced once the phase is set, so the scene stays as staged while Measure
 * repeats the pass.
 */
using System.Diagnostics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Flow;
using Marlevo.Opponents;
using Marlevo.Presentation.Hud;

namespace Marlevo.Bench;

/// <summary>Cost of the game overlay's GUI pass in the real main scene, drawn alone (the flight instruments
/// are switched off): in flight with a few radar contacts and a draining tank, and on the hangar screen with
/// damage to repair and a return row. Reports time and managed allocation per pass.</summary>
public static class HudBench
{
    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-bench-").FullName;
        var rt = new Runtime(Path.Combine(dir, "settings.json")) { ScreenWidth = 2400, ScreenHeight = 1080 };
        rt.Prefs.SetInt(GameManager.CoinsKey, 57);
        rt.Prefs.SetFloat(GameManager.HealthKey, 61.5f);
        rt.Prefs.SetInt(GameManager.StageKey, 3);
        rt.Prefs.SetInt(GameManager.PassedKey, 3);
        MarlevoGame.Boot(rt);
        rt.Frame(1f / 60f);
        var gm = GameManager.Instance!;
        gm.StopAllRoutines();
        gm.FadeAlpha = 0f;
        gm.FadeTitle = null;
        foreach (var f in Scenes.FindAll<FlightHUD>()) f.enabled = false;
        for (int i = 0; i < 4; i++)
        {
            // Spreads the contacts over different bearings and distances: x runs -1200, -400, 400,
            // 1200 while z runs 1500, 2400, 3300, 4200.
            var e = new SceneObject("Enemy " + i).AddComponent<EnemyPlane>();
            e.Transform.Position = new System.Numerics.Vector3(800 * i - 1200, 300, 1500 + 900 * i);
            gm.Enemies.Add(e);
        }
        var ship = new SceneObject("Warship").AddComponent<EnemyShip>();
        ship.Transform.Position = new System.Numerics.Vector3(-2500, 0, -600);
        gm.Ships.Add(ship);
        rt.Frame(1f / 60f);

        gm.Phase = StagePhase.Flying;
        // Burns 0.01 of fuel before each pass and refills to capacity once 1 or less is left, so
        // the displayed amount keeps changing however many passes run.
        Measure(rt, "flight", () => gm.Fuel.Fuel = gm.Fuel.Fuel > 1f ? gm.Fuel.Fuel - 0.01f : gm.Fuel.capacity);
        gm.Phase = StagePhase.Hangar;
        Measure(rt, "hangar", null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Warms up with 2,000 passes, then sums the ticks of 20,000. The between action runs before
    /// each pass and outside the timed span, but what it allocates counts towards the bytes.
    /// </summary>
    static void Measure(Runtime rt, string name, Action? between)
    {
        for (int i = 0; i < 2000; i++) { between?.Invoke(); rt.RunGui(); }
        const int Passes = 20000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0;
        for (int i = 0; i < Passes; i++)
        {
            between?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            rt.RunGui();
            ticks += Stopwatch.GetTimestamp() - t0;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Ticks become µs through the timer frequency: 4,000,000 ticks at 10 MHz are 400,000 µs,
        // or 20 µs per pass.
        double us = ticks * 1e6 / Stopwatch.Frequency / Passes;
        Console.WriteLine($"hud {name}: {rt.Gui.Commands.Count} commands per pass, language {Marlevo.Shared.Loc.Language}");
        Console.WriteLine($"hud {name}: {us:F1} µs per pass, {bytes / (double)Passes:F0} bytes allocated per pass");
    }
}
