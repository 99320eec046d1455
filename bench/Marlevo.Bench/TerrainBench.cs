using System.Diagnostics;
using Marlevo.Content;
using Marlevo.Engine;

namespace Marlevo.Bench;

/// <summary>Cost of a level's islands: the height field alone, the whole background preparation (heights, tree
/// placement, tree batches, depth map) and the main-thread part that creates the objects and colliders.</summary>
public static class TerrainBench
{
    const int Runs = 10;

    public static void Run()
    {
        for (int level = 1; level <= 3; level++) IslandScenery.Prepare(level); // warm up
        Console.WriteLine($"{IslandTerrain.Resolution}² samples, {Environment.ProcessorCount} cores; median and best of {Runs} runs");
        for (int level = 1; level <= 3; level++)
        {
            var generate = Time(() => IslandTerrain.Generate(level));
            IslandScenery.Prepared? prepared = null;
            var prepare = Time(() => prepared = IslandScenery.Prepare(level));
            var build = Time(() =>
            {
                var rt = new Runtime();
                rt.MakeCurrent();
                IslandScenery.Build(prepared!);
            });
            int tris = prepared!.Jungle.Chunks.Sum(c => c.near.Sum(m => m?.TriangleCount ?? 0));
            int farTris = prepared.Jungle.Chunks.Sum(c => c.far.Sum(m => m?.TriangleCount ?? 0));
            Console.WriteLine($"level {level}: height field {generate.median:F1} ms (best {generate.best:F1}); " +
                              $"background preparation {prepare.median:F1} ms (best {prepare.best:F1}); " +
                              $"objects and colliders {build.median:F1} ms (best {build.best:F1}); " +
                              $"{prepared.Jungle.Trees.Count} trees in {prepared.Jungle.Chunks.Count} squares, {tris} triangles full, {farTris} far");
        }
    }

    static (double median, double best) Time(Action work)
    {
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            work();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[Runs / 2], times[0]);
    }
}
