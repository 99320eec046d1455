/*
 * Renders each of two songs repeatedly and prints wall time, processor time, allocation and a hash
 * of the samples. Measure does all the work for one song: warm-up renders, one render for the
 * hash, then the timed ones. The goal only chooses the wording of the printed line; the exit code
 * is 0 either way.
 */
using System.Diagnostics;
using Marlevo.Presentation;

namespace Marlevo.Bench;

/// <summary>Time to render each generated tune (the game renders one under the black screen at level entry).</summary>
static class MusicBench
{
    const int Warmup = 3;
    const int Runs = 20;
    const double GoalMs = 30;

    public static int Run()
    {
        Console.WriteLine($"music render, {Runs} runs after {Warmup} warm-up, goal < {GoalMs} ms per tune");
        Measure("Levels", ChipMusic.Levels);
        Measure("Victory", ChipMusic.Victory);
        return 0;
    }

    // A hash of the sample bits, so a faster render can be checked to give the same samples.
    static ulong Fnv(float[] samples)
    {
        // FNV-1a with whole 32-bit words in place of bytes: XOR first, then a multiplication that
        // wraps at 64 bits. It works on the bit patterns, so even 0 and -0 give different hashes,
        // and the order of the samples counts.
        ulong h = 14695981039346656037UL;
        foreach (float x in samples)
        {
            h ^= BitConverter.SingleToUInt32Bits(x);
            h *= 1099511628211UL;
        }
        return h;
    }

    static void Measure(string name, ChipMusic.Song song)
    {
        for (int i = 0; i < Warmup; i++) ChipMusic.Render(song);
        var times = new double[Runs];
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        long allocated = 0;
        ulong hash = Fnv(ChipMusic.Render(song));
        for (int i = 0; i < Runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var samples = ChipMusic.Render(song);
            sw.Stop();
            // Overwritten in each run, so the printed allocation is that of the last render.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
            GC.KeepAlive(samples);
        }
        // Drops the cached process data so that the processor time is read anew. That time covers
        // all threads, so it can exceed the wall time.
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Runs;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine(
            $"{name,-8} samples {ChipMusic.Length(song),7}  median {times[Runs / 2],6:F2} ms  mean {mean,6:F2} ms  " +
            $"min {times[0],6:F2} ms  max {times[^1],6:F2} ms  cpu {cpuMs,6:F2} ms  allocated {allocated / 1024.0,7:F0} KiB  " +
            (times[Runs / 2] < GoalMs ? "within goal" : "OVER GOAL") + $"  sample hash {hash:x16}");
    }
}
