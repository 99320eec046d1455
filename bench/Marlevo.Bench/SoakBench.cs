using System.Diagnostics;
using System.Numerics;
using Marlevo.Automation;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Gui;
using Marlevo.Flow;
using Marlevo.Presentation;
using Marlevo.Presentation.Hud;
using Marlevo.World;

namespace Marlevo.Bench;

/// <summary>The whole game headless at full speed for hours of game time: the scripted pilot flies and lands
/// every stage with everything the game sends (ships, balloons, zeppelins, fighters on their schedule, whales),
/// and a player works the screens in between through the GUI, level after level, starting over after the
/// last. Every simulated ten minutes it prints what it counted: values that are not numbers, the sizes of the
/// pools, the managed heap. It exits 1 on any NaN, a heap that grows, a pool that grows without bound or a
/// game that stops moving on.</summary>
public static class SoakBench
{
    const float Dt = 1f / 60f;
    static int leakPerMinute;
    static readonly List<byte[]> Leaked = new();

    sealed class Counts
    {
        public long plane, opponents, rounds, particles, whales;
        public long Total => plane + opponents + rounds + particles + whales;
    }

    readonly record struct Sample(double Minutes, int Level, long Heap, int Emitters, long Capacity, int Tracers, int Whales, int OneShots, int Behaviours);

    public static int Run(string[] args)
    {
        double hours = Option(args, "--hours", 10.0);
        double every = Option(args, "--every", 10.0);
        int seed = (int)Option(args, "--seed", 1);
        // "--leak KB" keeps that much more alive every simulated minute: a way to see the heap check fail.
        leakPerMinute = (int)Option(args, "--leak", 0) * 1024;
        if (!(hours > 0) || !(every > 0))
        {
            Console.Error.WriteLine("soak: --hours and --every must be positive numbers");
            return 2;
        }

        var dir = Directory.CreateTempSubdirectory("marlevo-soak-").FullName;
        try { return Soak(dir, hours, every, seed); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Option(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out double v)
            ? v : fallback;
    }

    static int Soak(string dir, double hours, double every, int seed)
    {
        var rt = new Runtime(Path.Combine(dir, "settings.json"), seed);
        var errors = 0;
        rt.Log.Sink = e => { if (e.Level == LogLevel.Error) { errors++; Console.WriteLine($"error: {e.Message}"); } };
        MarlevoGame.Boot(rt);
        Loc.Language = "en";
        var player = new Player(rt);
        var nan = new Counts();
        var samples = new List<Sample>();
        int stages = 0, landed = 0, destroyed = 0, finished = 0, stuck = 0;
        long totalFrames = (long)(hours * 3600 / Dt), reportEvery = (long)(every * 60 / Dt);
        var phase = StagePhase.Transition;
        long phaseSince = 0;
        var wall = Stopwatch.StartNew();

        Console.WriteLine($"soak: {hours} h of game time, a line every {every} min, seed {seed}");
        for (long frame = 1; frame <= totalFrames; frame++)
        {
            var gm = GameManager.Instance;
            if (gm == null)
            {
                rt.Frame(Dt);
                Thread.Sleep(1); // a scene loading in the background
                continue;
            }
            if (gm.Phase != phase)
            {
                if (gm.Phase == StagePhase.Flying) stages++;
                if (gm.Phase == StagePhase.Results) landed++;
                if (gm.Phase == StagePhase.Destroyed) destroyed++;
                if (gm.Phase == StagePhase.Final) finished++;
                phase = gm.Phase;
                phaseSince = frame;
            }
            // A game that stays in one phase for a long while has stopped moving on.
            if (frame - phaseSince > 60 * 60 * 20)
            {
                Console.WriteLine($"stuck: {phase} for 20 minutes at level {gm.Level}");
                stuck++;
                break;
            }
            player.Act(gm);
            rt.Frame(Dt);
            // Levels 2 and 3 load on a background thread while the card is up.
            if (gm.Phase == StagePhase.Transition) Thread.Sleep(1);
            if (frame % 60 == 0) Check(rt, nan);
            if (leakPerMinute > 0 && frame % 3600 == 0) Leaked.Add(new byte[leakPerMinute]);
            if (frame % reportEvery == 0)
            {
                var s = Measure(rt, frame * Dt / 60.0);
                samples.Add(s);
                Console.WriteLine($"{s.Minutes,6:F0} min  level {GameManager.Instance?.Level ?? 0} {phase,-10} stages {stages,4} (landed {landed}, " +
                                  $"destroyed {destroyed}, finished {finished})  heap {s.Heap / 1048576.0,6:F1} MB  emitters {s.Emitters,3} " +
                                  $"(room for {s.Capacity,6} particles)  tracers {s.Tracers,3}  whales {s.Whales}  splashes+pops {s.OneShots,2}  " +
                                  $"behaviours {s.Behaviours,4}  NaN {nan.Total}  ({wall.Elapsed.TotalSeconds:F0} s)");
            }
        }

        var verdict = Judge(samples, out string heapNote, out string poolNote);
        bool nanFree = nan.Total == 0;
        bool ok = nanFree && verdict && stuck == 0 && errors == 0 && stages > 0;
        Console.WriteLine($"soak {(ok ? "ok" : "FAILED")}: {hours} h simulated in {wall.Elapsed.TotalMinutes:F1} min, {stages} stages flown " +
                          $"({landed} landed, {destroyed} destroyed, {finished} games finished); NaN: plane {nan.plane}, opponents {nan.opponents}, " +
                          $"rounds {nan.rounds}, particles {nan.particles}, whales {nan.whales}; heap {heapNote}; pools {poolNote}; " +
                          $"{errors} errors logged{(stuck > 0 ? "; the game got stuck" : "")}");
        return ok ? 0 : 1;
    }

    // Flat: after the first 30 minutes (scenes, pools and caches filling), the median heap of the last third
    // of the samples is within 10 % of the first third's, level by level (a level's scene has a size of its
    // own, so only samples taken on the same level are compared).
    static bool Judge(List<Sample> samples, out string heapNote, out string poolNote)
    {
        var steady = samples.Where(s => s.Minutes > 30.0).ToList();
        if (steady.Count < 3)
        {
            heapNote = $"not judged ({steady.Count} samples after the first 30 min; run longer)";
            poolNote = "not judged";
            return true;
        }
        int third = steady.Count / 3;
        var first = steady.Take(third).ToList();
        var last = steady.Skip(steady.Count - third).ToList();
        var levels = new List<string>();
        bool flat = true;
        foreach (int level in steady.Select(s => s.Level).Distinct().Order())
        {
            var a0 = first.Where(s => s.Level == level).Select(s => (double)s.Heap).ToList();
            var b0 = last.Where(s => s.Level == level).Select(s => (double)s.Heap).ToList();
            if (a0.Count == 0 || b0.Count == 0) continue;
            double a = Median(a0), b = Median(b0);
            flat &= b <= a * 1.10;
            double change = Math.Round((b / a - 1) * 100, 1);
            levels.Add($"level {level} {a / 1048576.0:F1} → {b / 1048576.0:F1} MB ({(change == 0 ? 0 : change):+0.0;-0.0} %)");
        }
        if (levels.Count == 0) flat = false;
        heapNote = $"{(flat ? "flat" : "GROWING")} (median of the first third → the last: {string.Join(", ", levels)})";
        // Pools that start again with each stage (tracers, emitters) peak as high as that stage's fighting goes,
        // so one busy stage late in the run is not growth: growth is a largest size that rises from third to
        // third and ends more than a quarter (and 2) above the first third's.
        var middle = steady.Skip(third).Take(steady.Count - 2 * third).ToList();
        var grown = new List<string>();
        void Pool(string name, Func<Sample, double> size)
        {
            double before = first.Max(size), between = middle.Count > 0 ? middle.Max(size) : before, after = last.Max(size);
            if (between > before && after > between && after > before * 1.25 + 2) grown.Add($"{name} {before:F0} → {between:F0} → {after:F0}");
        }
        Pool("emitters", s => s.Emitters);
        Pool("particle room", s => s.Capacity);
        Pool("tracers", s => s.Tracers);
        Pool("whales", s => s.Whales);
        Pool("splashes and pops", s => s.OneShots);
        Pool("behaviours", s => s.Behaviours);
        poolNote = grown.Count == 0 ? "bounded" : "GROWING: " + string.Join(", ", grown);
        return flat && grown.Count == 0;
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static Sample Measure(Runtime rt, double minutes)
    {
        long capacity = 0;
        foreach (var e in rt.Particles.Emitters) capacity += e.Capacity;
        var gm = GameManager.Instance;
        var whales = Scenes.FindFirst<WhaleSpawner>();
        return new Sample(minutes, gm?.Level ?? 0, GC.GetTotalMemory(forceFullCollection: true), rt.Particles.Emitters.Count, capacity,
            gm?.Bullets.TracerCount ?? 0, whales?.Pool.Count ?? 0, Effects.PooledOneShots, rt.Behaviours.Count);
    }

    static bool Bad(Vector3 v) => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z);

    static void Check(Runtime rt, Counts nan)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.airplane is { } plane)
        {
            if (Bad(plane.Transform.Position)) nan.plane++;
            if (plane.Body is { } body && (Bad(body.velocity) || Bad(body.angularVelocity))) nan.plane++;
        }
        foreach (var f in gm.Enemies) if (Bad(f.Transform.Position)) nan.opponents++;
        foreach (var s in gm.Ships) if (Bad(s.Transform.Position)) nan.opponents++;
        foreach (var o in gm.figures) if (o.Exists && Bad(o.Transform.Position)) nan.opponents++;
        var rounds = gm.Bullets.Active;
        for (int i = 0; i < rounds.Count; i++)
            if (Bad(rounds[i].t.Position) || Bad(rounds[i].velocity)) nan.rounds++;
        foreach (var e in rt.Particles.Emitters)
            foreach (var p in e.LiveParticles)
                if (Bad(p.position) || Bad(p.velocity) || !float.IsFinite(p.size)) nan.particles++;
        if (Scenes.FindFirst<WhaleSpawner>() is { } spawner)
            foreach (var w in spawner.Pool)
                if (Bad(w.Transform.Position) || Bad(w.Velocity)) nan.whales++;
    }

    /// <summary>Flies each stage with a new scripted pilot and, between flights, presses the screens' buttons
    /// with the mouse as a player would: on to the hangar, the next level while there is one (the fee waived,
    /// so that the cycle never stops for want of coins), the finish after level 3, and a fresh start.</summary>
    sealed class Player(Runtime rt)
    {
        ScriptedPilot? pilot;
        GameManager? flying;
        int wait;

        float Scale => MathF.Max(0.6f, Math.Min(rt.ScreenWidth, rt.ScreenHeight) / 720f);

        public void Act(GameManager gm)
        {
            gm.levelFee = 0;
            if (gm.Phase is StagePhase.Transition or StagePhase.Ready or StagePhase.Flying)
            {
                if (!ReferenceEquals(flying, gm))
                {
                    pilot = new ScriptedPilot();
                    flying = gm;
                }
                pilot!.Drive(rt);
                return;
            }
            flying = null;
            // A player reads the screen before pressing: a second between presses.
            if (++wait < 60) return;
            wait = 0;
            string? press = gm.Phase switch
            {
                StagePhase.Results => Loc.T("to_hangar"),
                StagePhase.Destroyed => Loc.T("retry_level"),
                // The finish takes coins: with none, fly the last level again to earn some.
                StagePhase.Hangar when gm.IsLastLevel && gm.Coins > 0 => Loc.T("finish_game"),
                StagePhase.Hangar when gm.IsLastLevel => Loc.T("replay"),
                StagePhase.Hangar => Loc.T("next_level", gm.Level + 1, gm.levelFee),
                StagePhase.Finish => Scenes.FindFirst<GameHUD>() is { } hud ? Loc.T("pay_finish", hud.finishAmount) : null,
                StagePhase.Final => Loc.T("start_over"),
                _ => null,
            };
            if (press == null) return;
            if (Button(press) is { } at) Click(at);
            else if (gm.Phase == StagePhase.Finish && Button(Loc.T("back_hangar")) is { } back) Click(back);
            else if (gm.Phase == StagePhase.Hangar && Button(Loc.T("replay")) is { } replay) Click(replay);
        }

        Vector2? Button(string text)
        {
            rt.RunGui();
            var commands = rt.Gui.Commands;
            for (int i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (c.Kind == GuiCommandKind.Text && c.Control == GuiControl.Button && c.Text == text) return c.GuiRect.center;
            }
            return null;
        }

        void Click(Vector2 gui)
        {
            var screen = new Vector2(gui.X * Scale, rt.ScreenHeight - gui.Y * Scale);
            foreach (bool held in (ReadOnlySpan<bool>)[true, false])
            {
                rt.Input.MousePosition = screen;
                rt.Input.SetMouseButton(0, held);
                rt.Frame(Dt);
                rt.RunGui();
            }
        }
    }
}
