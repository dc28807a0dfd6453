using Vimtrel.Engine;
using Vimtrel.Engine.Automation;

namespace Vimtrel.Planner.Desktop;

/// <summary>
/// What drawing the last frame allocated, for the script command "expect-steady-draw N": it runs N
/// frames and fails if drawing any of them allocated managed memory (the backend's steady state). While
/// the command runs, each frame is drawn where no garbage collection can run, as the tests measure: a
/// collection, which another thread's allocations start at any moment, retires the drawing thread's
/// allocation buffer and counts its unused rest (up to 8 KB) as allocated by the frame.
/// </summary>
internal sealed class DrawMeter
{
    // Room for what every thread of the program allocates while one frame is drawn.
    private const long Budget = 64L * 1024 * 1024;

    /// <summary>The last measured frame's bytes; null when no frame was measured, or a collection spoiled the count.</summary>
    public long? lastDrawBytes { get; private set; }

    /// <summary>Whether frames are being measured (a running "expect-steady-draw").</summary>
    public bool measuring { get; private set; }

    /// <summary>Measures the frames drawn from now on.</summary>
    public void Start()
    {
        measuring = true;
        lastDrawBytes = null;
    }

    public void Stop() => measuring = false;

    /// <summary>Draws one frame, measured while a command asks for it.</summary>
    public void Draw(IFrameHost host, World world)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!measuring)
        {
            host.Draw(world);
            return;
        }
        lastDrawBytes = null;
        if (!GC.TryStartNoGCRegion(Budget))
        {
            host.Draw(world);
            return;
        }
        long allocated;
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Draw(world);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (!EndRegion())
            {
                allocated = -1;
            }
        }
        lastDrawBytes = allocated >= 0 ? allocated : null;
    }

    /// <summary>Ends the region; false when a garbage collection ended it first (the runtime says so by refusing).</summary>
    private static bool EndRegion()
    {
        try
        {
            GC.EndNoGCRegion();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public void Register(ScriptCommandRegistry registry) =>
        registry.Register("expect-steady-draw", "expect-steady-draw N", "run N frames; fail if drawing any of them allocated memory", arguments =>
        {
            var frames = arguments.Int("N", min: 1);
            long worst = 0;
            var measured = 0;
            return ScriptCommand.Steps((context, calls) =>
            {
                if (calls == 0)
                {
                    Start();
                }
                else if (lastDrawBytes is { } bytes)
                {
                    worst = Math.Max(worst, bytes);
                    measured++;
                }

                if (calls < frames)
                {
                    return false;
                }

                Stop();
                if (worst > 0)
                {
                    context.Fail($"drawing a frame allocated {worst} bytes");
                }

                if (measured == 0)
                {
                    context.Fail("no frame could be measured: a garbage collection ran in each");
                }

                return true;
            });
        });
}
