/*
 * Registers 4000 names from eight threads at once, then checks that no two share an id and that
 * ids and names still lead to each other.
 */
using Marlevo.Engine.Rendering;

namespace Marlevo.Engine.Tests.Rendering;

public class ShaderPropertyTests
{
    [Fact]
    public void Names_registered_from_many_threads_at_once_get_distinct_ids()
    {
        const int threads = 8, perThread = 500;
        var ids = new int[threads, perThread];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds each thread until all eight have arrived, so that the registrations really
            // overlap.
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++) ids[t, i] = ShaderProperty.Id($"_RaceTest{t}_{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var all = ids.Cast<int>().ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // Steps of 97 check six names per thread, 0 to 485.
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i += 97)
            {
                Assert.Equal(ids[t, i], ShaderProperty.Id($"_RaceTest{t}_{i}"));
                Assert.Equal($"_RaceTest{t}_{i}", ShaderProperty.Name(ids[t, i]));
            }
    }
}
