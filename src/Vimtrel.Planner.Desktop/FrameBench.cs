using System.Diagnostics;
using System.Globalization;
using Vimtrel.Engine;
using Vimtrel.Engine.Rendering;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// Times a run of frames for <c>--bench-frames N</c>: each frame from its start to the next one's
/// (the world's step, the drawing, the swap and any wait for the frame cap), the step on its own, and
/// the managed memory the frames allocated.
/// </summary>
internal sealed class FrameBench
{
    private readonly double[] frames;
    private readonly double[] steps;
    private long frameStart;
    private long allocatedAtStart;
    private long allocated;
    private int measured = -1;
    private readonly List<string> scenes = [];
    private string? pendingScene;
    private TimeSpan pendingAt;

    public FrameBench(int frameCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        frames = new double[frameCount];
        steps = new double[frameCount];
    }

    public bool done => measured >= frames.Length;

    /// <summary>A scene was loaded: the next frame drawn is the first that shows it.</summary>
    public void SceneLoaded(string name)
    {
        pendingScene = name;
        pendingAt = SinceStart();
    }

    /// <summary>A frame was drawn.</summary>
    public void Drawn()
    {
        if (pendingScene is null)
        {
            return;
        }

        scenes.Add(string.Create(CultureInfo.InvariantCulture, $"{pendingScene} loaded {pendingAt.TotalSeconds:0.000} s and first drawn {SinceStart().TotalSeconds:0.000} s after the start"));
        pendingScene = null;
    }

    private static TimeSpan SinceStart() => DateTime.Now - Process.GetCurrentProcess().StartTime;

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
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            }
        }
        measured++;
        frameStart = now;
    }

    /// <summary>The world's step of the frame being measured has ended.</summary>
    public void Stepped()
    {
        if (measured >= 0 && measured < steps.Length)
        {
            steps[measured] = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        }
    }

    /// <summary>
    /// "bench: N frames, mean … ms a frame (median …, world step …), … bytes allocated a frame", then the
    /// screen camera as the bare baseline (bench/Vimtrel.Planner.BareWindow) takes it with --camera, and
    /// the screen UI as it takes it with --ui (<see cref="BenchUiList"/>).
    /// </summary>
    public void Report(TextWriter output, World world)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(world);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {frames.Length} frames, mean {Mean(frames):0.000} ms a frame (median {Median(frames):0.000} ms; world step mean {Mean(steps):0.000} ms, median {Median(steps):0.000} ms), {allocated / frames.Length} bytes allocated a frame"));
        foreach (var scene in scenes)
        {
            output.WriteLine("bench scene: " + scene);
        }

        if (Camera.ScreenCameraOf(world) is { } camera)
        {
            var p = camera.transform.position;
            var f = camera.transform.forward;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench camera: {p.X:0.####},{p.Y:0.####},{p.Z:0.####},{f.X:0.####},{f.Y:0.####},{f.Z:0.####},{camera.fieldOfView:0.##}"));
        }

        BenchUiList.Write(output);
    }

    private static double Mean(double[] values)
    {
        var sum = 0.0;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum / values.Length;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
