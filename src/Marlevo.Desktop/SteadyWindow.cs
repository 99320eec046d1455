using System.Diagnostics;

namespace Marlevo.Desktop;

/// <summary>What an automated run costs in a steady window of frames [From, To): wall time per frame and the
/// bytes the game thread allocates per frame, split between the game's own code (scripted pilot, set piece,
/// the runtime's frame, the GUI pass) and the host's (input, renderer, GUI drawing, audio hand-off,
/// presenting).</summary>
public sealed class SteadyWindow
{
    long frameStartBytes, sectionStartBytes, totalBytes, gameBytes, frameStartTicks, ticks, drawCalls, triangles, flushes;
    bool inWindow;
    // Room for every frame of the window, made once.
    readonly double[] frameMs;

    public SteadyWindow(int from, int to)
    {
        From = from;
        To = to;
        frameMs = new double[Math.Max(0, to - from)];
    }

    public int From { get; }
    public int To { get; }
    /// <summary>Frames of the window measured so far.</summary>
    public int Frames { get; private set; }

    public double FrameMs => Frames > 0 ? Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / Frames : 0;
    public double BytesPerFrame => Frames > 0 ? totalBytes / (double)Frames : 0;
    public double GameBytesPerFrame => Frames > 0 ? gameBytes / (double)Frames : 0;
    /// <summary>What the host and its renderer allocate per frame: the frame's total less the game's sections.</summary>
    public double HostBytesPerFrame => BytesPerFrame - GameBytesPerFrame;
    public double DrawCallsPerFrame => Frames > 0 ? drawCalls / (double)Frames : 0;
    public double TrianglesPerFrame => Frames > 0 ? triangles / (double)Frames : 0;
    /// <summary>How often per frame the renderer handed its work to the driver before the swap.</summary>
    public double FlushesPerFrame => Frames > 0 ? flushes / (double)Frames : 0;

    /// <summary>The wall time of each measured frame, in the order run.</summary>
    public ReadOnlySpan<double> FrameTimes => frameMs.AsSpan(0, Frames);

    /// <summary>The frame time below which the given share (0..1) of the measured frames fall (nearest rank).</summary>
    public double Percentile(double share)
    {
        if (Frames == 0) return 0;
        var sorted = FrameTimes.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The window of a run of <paramref name="frames"/> frames: from frame 300 (well past loading, shader
    /// compiling and the first uploads), or from half way in a shorter run, to the last frame but one (the last
    /// writes the screenshot).</summary>
    public static SteadyWindow ForRun(int frames) => new(Math.Min(300, frames / 2), Math.Max(frames / 2, frames - 1));

    public void BeginFrame(int frame)
    {
        inWindow = frame >= From && frame < To;
        if (!inWindow) return;
        frameStartTicks = Stopwatch.GetTimestamp();
        frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void BeginGame()
    {
        if (inWindow) sectionStartBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndGame()
    {
        if (inWindow) gameBytes += GC.GetAllocatedBytesForCurrentThread() - sectionStartBytes;
    }

    /// <summary>Ends a frame of the window with what the renderer drew in it.</summary>
    public void EndFrame(int drawCallsDrawn = 0, int trianglesDrawn = 0, int flushesMade = 0)
    {
        if (!inWindow) return;
        totalBytes += GC.GetAllocatedBytesForCurrentThread() - frameStartBytes;
        long frameTicks = Stopwatch.GetTimestamp() - frameStartTicks;
        ticks += frameTicks;
        drawCalls += drawCallsDrawn;
        triangles += trianglesDrawn;
        flushes += flushesMade;
        if (Frames < frameMs.Length) frameMs[Frames] = Stopwatch.GetElapsedTime(0, frameTicks).TotalMilliseconds;
        Frames++;
        inWindow = false;
    }
}
