using System.Diagnostics;
using System.Globalization;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// Times a run of frames for <c>--bench-frames N</c>: each frame from its start to the next one's
/// (the world's step, the drawing, the swap and any wait for the frame cap), the step on its own, and
/// the managed memory the frames allocated.
/// </summary>
sealed class FrameBench
{
    readonly double[] frames;
    readonly double[] steps;
    long frameStart;
    long allocatedAtStart;
    long allocated;
    int measured = -1;

    public FrameBench(int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        frames = new double[frameCount];
        steps = new double[frameCount];
    }

    public bool done => measured >= frames.Length;

    /// <summary>A frame starts: the previous one ends here.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (measured < 0)
        {
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (measured < frames.Length)
        {
            frames[measured] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            if (measured == frames.Length - 1)
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        }
        measured++;
        frameStart = now;
    }

    /// <summary>The world's step of the frame being measured has ended.</summary>
    public void Stepped()
    {
        if (measured >= 0 && measured < steps.Length)
            steps[measured] = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
    }

    /// <summary>One line: "bench: N frames, mean … ms a frame (median …, step …), … bytes allocated a frame".</summary>
    public void Report(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {frames.Length} frames, mean {Mean(frames):0.000} ms a frame (median {Median(frames):0.000} ms; world step mean {Mean(steps):0.000} ms, median {Median(steps):0.000} ms), {allocated / frames.Length} bytes allocated a frame"));
    }

    static double Mean(double[] values)
    {
        var sum = 0.0;
        foreach (var v in values)
            sum += v;
        return sum / values.Length;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
