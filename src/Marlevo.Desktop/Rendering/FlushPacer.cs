using System.Diagnostics;

namespace Marlevo.Desktop.Rendering;

/// <summary>Hands the draws submitted so far to the driver every <see cref="Budget"/> of the frame, so that
/// a software rasteriser's threads fill those pixels while this thread goes on submitting the rest. Without it
/// such a driver keeps the whole frame until the swap: the game thread submits everything while the raster
/// threads wait, then waits while they fill it. A flush changes nothing in the picture, and on a GPU nothing
/// is gained, so the host turns pacing on for software renderers only.</summary>
sealed class FlushPacer
{
    /// <summary>The budget that measured best on software GL with 8 raster threads (frames paired with 1 ms
    /// ones in one run: 1.25 to 2 ms were 0.1 to 0.3 ms faster, 0.6 and 3 ms slower): fewer flushes leave the
    /// raster threads idle longer, more cost more than they overlap.</summary>
    public static readonly TimeSpan SoftwareBudget = TimeSpan.FromMilliseconds(1.5);

    readonly Func<long> clock;
    readonly long ticksPerSecond;
    readonly Action flush;
    long budgetTicks, last;

    /// <param name="flush">Hands what has been drawn to the driver.</param>
    /// <param name="clock">Now, in ticks of <paramref name="ticksPerSecond"/>.</param>
    public FlushPacer(Action flush, Func<long> clock, long ticksPerSecond)
    {
        this.flush = flush;
        this.clock = clock;
        this.ticksPerSecond = ticksPerSecond;
    }

    /// <summary>Flushes through OpenGL, timed by the system's stopwatch.</summary>
    public FlushPacer() : this(GlEntry.Flush, Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    /// <summary>How much of the frame may pass between flushes; zero (the default) never flushes.</summary>
    public TimeSpan Budget
    {
        get => TimeSpan.FromSeconds(budgetTicks / (double)ticksPerSecond);
        set => budgetTicks = value <= TimeSpan.Zero ? 0 : Math.Max(1, (long)(value.TotalSeconds * ticksPerSecond));
    }

    /// <summary>Flushes made since the frame began.</summary>
    public int Flushes { get; private set; }

    bool paced;

    /// <summary>The frame starts: the driver holds nothing of it yet. An unpaced frame never flushes (to measure
    /// what pacing saves).</summary>
    public void BeginFrame(bool paced = true)
    {
        this.paced = paced;
        last = clock();
        Flushes = 0;
    }

    /// <summary>Called after each draw: flushes once the budget has passed since the last flush (or the frame's
    /// start).</summary>
    public void Tick()
    {
        if (budgetTicks == 0 || !paced) return;
        if (clock() - last < budgetTicks) return;
        Flush();
    }

    /// <summary>Flushes at once whatever the budget (in a paced frame with a budget): for a draw that is much work
    /// for the raster threads and little for this one, so that they start on it before anything else is
    /// submitted. The next budget is measured from here.</summary>
    public void FlushNow()
    {
        if (budgetTicks == 0 || !paced) return;
        Flush();
    }

    void Flush()
    {
        flush();
        last = clock();
        Flushes++;
    }
}
