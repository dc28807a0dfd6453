using System.Runtime;

namespace Vimtrel.Tests;

/// <summary>Allocation proofs that hold while other tests run beside them (linked into each test project).</summary>
internal static class Allocations
{
    // Room for what every thread of the test process allocates while one proof runs.
    private const long Budget = 256L * 1024 * 1024;

    // One no-collection region at a time in a process.
    private static readonly object proofs = new();

    /// <summary>
    /// The bytes <paramref name="work"/> allocated on this thread, measured where no collection can
    /// run: a collection, which another thread's allocations start at any moment, retires this thread's
    /// allocation buffer and counts its unused rest (up to 8 KB) as allocated.
    /// </summary>
    public static long Measure(Action work)
    {
        // Another test may allocate the whole budget meanwhile and end the region: the proof runs again.
        for (var attempt = 1; ; attempt++)
        {
            if (TryMeasure(work, out var allocated))
            {
                return allocated;
            }

            if (attempt == 3)
            {
                throw new InvalidOperationException("The process allocated more than " + Budget + " bytes during each of three proofs, so a collection ran in each.");
            }
        }
    }

    private static bool TryMeasure(Action work, out long allocated)
    {
        lock (proofs)
        {
            if (!GC.TryStartNoGCRegion(Budget))
            {
                throw new InvalidOperationException("The runtime refused a region without collections.");
            }

            bool held;
            try
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                work();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            finally
            {
                held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
                if (held)
                {
                    GC.EndNoGCRegion();
                }
            }

            // A count that a collection may have spoiled proves nothing either way.
            return held;
        }
    }
}
