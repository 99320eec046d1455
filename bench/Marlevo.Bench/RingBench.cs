/*
 * Measures ring layout on generated islands and prints the results as text; nothing is checked, so
 * Run returns 0 whenever it finishes. World builds a Runtime with one level's terrain and a
 * RingField. Run times Generate on level 1, then for each level prints a table of attempts, a
 * Summary with and without the terrain collider, and a Survey of the islands. Several runtimes
 * exist at once, so the right one has to be made current before its field is used. Generate is
 * followed by a Frame on the same runtime wherever rings are requested.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marlevo.Content;
using Marlevo.Engine;
using Marlevo.Engine.Physics;
using Marlevo.Flow;
using Marlevo.World;

namespace Marlevo.Bench;

/// <summary>Time of one ring layout with the stage's default request on level 1's islands, and what each
/// level's islands give: rings of each kind, and how many gold and silver came from passages, slopes and sky.</summary>
public static class RingBench
{
    const int Copper = 300, Silver = 60, Gold = 40;
    const int TimedRuns = 30;

    public static int Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"ring layout, request {Copper} copper, {Silver} silver, {Gold} gold"));

        // Timing on level 1.
        var (rt, field) = World(1);
        int seed = GameManager.RingSeed(1, 0);
        // The first call is timed apart because it also pays for JIT compilation and first-use
        // set-up, which would distort the median.
        var cold = Stopwatch.StartNew();
        field.Generate(seed, Copper, Silver, Gold);
        double coldMs = cold.Elapsed.TotalMilliseconds;
        rt.Frame(1f / 60f);
        // Three untimed rounds warm the code up before the samples that count.
        for (int i = 0; i < 3; i++) { field.Generate(seed, Copper, Silver, Gold); rt.Frame(1f / 60f); }
        var times = new double[TimedRuns];
        for (int i = 0; i < TimedRuns; i++)
        {
            // The watch is read before Frame runs, so a sample holds Generate alone. Each run has
            // its own seed, which spreads the samples over different layouts.
            var sw = Stopwatch.StartNew();
            field.Generate(GameManager.RingSeed(1, i), Copper, Silver, Gold);
            times[i] = sw.Elapsed.TotalMilliseconds;
            rt.Frame(1f / 60f);
        }
        Array.Sort(times);
        // With 30 sorted samples the median is element 15, the upper of the two middle ones.
        Console.WriteLine(string.Create(inv,
            $"Generate on level 1, {TimedRuns} seeds: median {times[TimedRuns / 2]:F2} ms, min {times[0]:F2} ms, max {times[^1]:F2} ms (goal < 50 ms); first call in the process {coldMs:F2} ms"));

        // Placement per level: the first stage's seed and the next four retries.
        Console.WriteLine();
        Console.WriteLine("level attempt  copper silver gold | gold: gap cliff sky | silver: cliff sky");
        for (int level = 1; level <= GameManager.LevelCount; level++)
        {
            (rt, field) = World(level);
            for (int attempt = 0; attempt < 5; attempt++)
            {
                field.Generate(GameManager.RingSeed(level, attempt), Copper, Silver, Gold);
                rt.Frame(1f / 60f);
                int P(RingField.Builder b, RingKind k) => field.PlacedBy(b, k);
                Console.WriteLine(string.Create(inv,
                    $"{level,5} {attempt,7}  {field.Total[0],6} {field.Total[1],6} {field.Total[2],4} |" +
                    $"       {P(RingField.Builder.Gap, RingKind.Gold),3} {P(RingField.Builder.Cliff, RingKind.Gold),5} {P(RingField.Builder.Sky, RingKind.Gold),3} |" +
                    $"         {P(RingField.Builder.Cliff, RingKind.Silver),5} {P(RingField.Builder.Sky, RingKind.Silver),3}"));
            }
            Summary($"level {level}", level, rt, field);
            // Same level and same seeds but no collider, so the difference between the two
            // summaries is what the solid terrain does to placement.
            var (bareRt, bareField) = World(level, solidTerrain: false);
            Summary($"level {level} without a terrain collider", level, bareRt, bareField);
            // Summary has just made the bare runtime current; Survey takes no runtime and uses
            // static ground queries, so the solid world must be put back first.
            rt.MakeCurrent();
            Survey(level, field);
        }
        return 0;
    }

    /// <summary>Over the first 20 stages of a level: the fewest rings of each kind placed, and the average
    /// number of gold and silver from each kind of cluster.</summary>
    static void Summary(string label, int level, Runtime rt, RingField field)
    {
        const int stages = 20;
        // Starting at int.MaxValue lets the first stage set each minimum. The slots follow
        // field.Total: copper, silver, gold.
        var min = new[] { int.MaxValue, int.MaxValue, int.MaxValue };
        double gGap = 0, gCliff = 0, gSky = 0, sCliff = 0, sSky = 0;
        for (int attempt = 0; attempt < stages; attempt++)
        {
            rt.MakeCurrent();
            field.Generate(GameManager.RingSeed(level, attempt), Copper, Silver, Gold);
            rt.Frame(1f / 60f);
            for (int k = 0; k < 3; k++) min[k] = Math.Min(min[k], field.Total[k]);
            gGap += field.PlacedBy(RingField.Builder.Gap, RingKind.Gold);
            gCliff += field.PlacedBy(RingField.Builder.Cliff, RingKind.Gold);
            gSky += field.PlacedBy(RingField.Builder.Sky, RingKind.Gold);
            sCliff += field.PlacedBy(RingField.Builder.Cliff, RingKind.Silver);
            sSky += field.PlacedBy(RingField.Builder.Sky, RingKind.Silver);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label}, {stages} stages: fewest placed {min[0]} copper, {min[1]} silver, {min[2]} gold; " +
            $"average gold gap {gGap / stages:F1}, cliff {gCliff / stages:F1}, sky {gSky / stages:F1}; silver cliff {sCliff / stages:F1}, sky {sSky / stages:F1}"));
    }

    /// <summary>
    /// Builds a fresh runtime holding one level's islands and an empty ring field. The terrain is
    /// set up before the field, and the caller gets the runtime too because it has to step it and
    /// switch back to it.
    /// </summary>
    static (Runtime, RingField) World(int level, bool solidTerrain = true)
    {
        var rt = new Runtime();
        var islands = new SceneObject("Islands");
        islands.Transform.Position = new Vector3(IslandTerrain.Origin, IslandTerrain.BaseHeight, IslandTerrain.Origin);
        islands.AddComponent<Terrain>().data = IslandTerrain.Generate(level);
        // The islands are solid to the plane, and so to the placement test's sphere overlap as well.
        if (solidTerrain) islands.AddComponent<TerrainCollider>();
        var field = new SceneObject("Collectible Rings").AddComponent<RingField>();
        field.Setup(RingMaterials.Copper(), RingMaterials.Silver(), RingMaterials.Gold(), null);
        return (rt, field);
    }

    /// <summary>How often a random spot passes each test of the passage and slope clusters on an empty
    /// field: tells which island features are missing when those clusters rarely succeed.</summary>
    static void Survey(int level, RingField field)
    {
        const int spots = 20000;
        // The seed depends only on the level (982 for level 1), so repeated runs sample the same
        // spots.
        var rnd = new SharedRandom(level * 977 + 5);
        int land = 0, gapOpen = 0, gapWalled = 0, cliffHigh = 0, cliffSteep = 0, cliffRoom = 0;
        // A request for no rings empties the field, so rings left by Summary cannot block the
        // clearance tests.
        field.Generate(0, 0, 0, 0);
        for (int i = 0; i < spots; i++)
        {
            // Spots stay 200 m inside the edge of the ring area.
            var d = rnd.InsideUnitCircle * (field.areaRadius - 200f);
            var spot = new Vector3(d.X, 0f, d.Y);
            float h0 = RingField.GroundHeight(spot);
            if (h0 > 1f) land++;

            var p = new Vector3(spot.X, rnd.Range(45f, 130f), spot.Z);
            // Passage test: the ground must be no higher than 1 m, the same limit that separates
            // land above, and the point needs 25 m of clearance.
            if (RingField.GroundHeight(p) <= 1f && field.Clear(p, 25f))
            {
                gapOpen++;
                // Headings of 0, 45, 90 and 135 degrees are enough, since each is probed forwards
                // and backwards. The break counts a spot once however many headings pass.
                for (int k = 0; k < 4; k++)
                {
                    float h = k * 45f * MathX.Deg2Rad;
                    var dir = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
                    // Each wall may be up to 280 m away, but the gap between them at most 420 m:
                    // 280 + 140 passes, 250 + 200 does not.
                    if (RingField.WallWithin(p, dir, 280f, out float a) && RingField.WallWithin(p, -dir, 280f, out float b) && a + b <= 420f)
                    {
                        gapWalled++;
                        break;
                    }
                }
            }

            if (h0 >= 70f)
            {
                cliffHigh++;
                // Ground slope from heights 25 m to either side, divided by the 50 m between them.
                // A steepness of 0.75 is a rise of 37.5 m over that distance, about 37 degrees.
                float gx = (RingField.GroundHeight(spot + new Vector3(25f, 0, 0)) - RingField.GroundHeight(spot - new Vector3(25f, 0, 0))) / 50f;
                float gz = (RingField.GroundHeight(spot + new Vector3(0, 0, 25f)) - RingField.GroundHeight(spot - new Vector3(0, 0, 25f))) / 50f;
                float steep = MathF.Sqrt(gx * gx + gz * gz);
                if (steep >= 0.75f)
                {
                    cliffSteep++;
                    // Unit vector pointing uphill; the steepness test above keeps the divisor away
                    // from zero.
                    var up = new Vector3(gx, 0f, gz) / steep;
                    // The centre sits at 57.5 % of the ground height, so it starts inside the
                    // hill: 57.5 m under a 100 m spot. The loop moves it downhill in 12 m steps,
                    // up to 120 m, until it has 15 m of clearance. On a 0.75 slope the ground
                    // drops 9 m per step, so that centre comes out of the hill at the fifth.
                    var c = new Vector3(spot.X, h0 * 0.575f, spot.Z);
                    for (int s = 0; s <= 10; s++)
                        if (field.Clear(c - up * (s * 12f), 15f)) { cliffRoom++; break; }
                }
            }
        }
        // Single tries on an empty field, as the first gold pass makes them.
        const int tries = 3000;
        int gapOk = 0, cliffOk = 0;
        Rng.InitState(level * 31 + 7);
        for (int i = 0; i < tries; i++)
        {
            // A success leaves rings behind, so the field is emptied before the next try;
            // otherwise later tries would compete with them.
            if (field.GapCluster(RingKind.Gold, 8) > 0) { gapOk++; field.Generate(0, 0, 0, 0); }
            if (field.CliffCluster(RingKind.Gold, 8) > 0) { cliffOk++; field.Generate(0, 0, 0, 0); }
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"  level {level} single tries on an empty field: passage cluster succeeds {Pct(gapOk, tries)}, slope cluster {Pct(cliffOk, tries)}"));
        // All these shares are of the full number of spots, not of those that passed the previous
        // test. Divide two of them to see how selective one step is.
        Console.WriteLine(string.Create(inv,
            $"  level {level} survey of {spots} spots: land {Pct(land, spots)}; passage: open water clear at 45-130 m {Pct(gapOpen, spots)}, " +
            $"walls both sides within 420 m {Pct(gapWalled, spots)}; slope: ground >= 70 m {Pct(cliffHigh, spots)}, " +
            $"steepness >= 0.75 {Pct(cliffSteep, spots)}, centre ring has room {Pct(cliffRoom, spots)}"));
    }

    static string Pct(int n, int of) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * n / of:F2} %");
}
