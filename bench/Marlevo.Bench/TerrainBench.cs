/*
 * Runs IslandTerrain.Generate ten times for each of levels 1 to 3, after an untimed pass over all
 * three, and prints one line of wall-clock figures per level.
 */
using System.Diagnostics;
using Marlevo.Content;

namespace Marlevo.Bench;

/// <summary>Time to generate each level's island height field (what the scene loader's background work costs).</summary>
public static class TerrainBench
{
    public static void Run()
    {
        for (int level = 1; level <= 3; level++) IslandTerrain.Generate(level); // warm up
        for (int level = 1; level <= 3; level++)
        {
            const int Runs = 10;
            var times = new double[Runs];
            for (int i = 0; i < Runs; i++)
            {
                var sw = Stopwatch.StartNew();
                IslandTerrain.Generate(level);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Ascending order puts the fastest run at times[0]; with ten runs the printed median,
            // times[5], is the upper of the two middle values, not their mean.
            Array.Sort(times);
            Console.WriteLine($"terrain level {level}: median {times[Runs / 2]:F1} ms, best {times[0]:F1} ms ({IslandTerrain.Resolution}² samples, {Environment.ProcessorCount} cores)");
        }
    }
}
