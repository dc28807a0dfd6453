namespace Vimtrel.Tests;

/// <summary>
/// Classes with allocation proofs run in this collection, alone, after the others: a collection started
/// by a test beside them (a garbage collection) would end the region the proof measures in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationProofs
{
    public const string Name = "Allocation proofs";
}

/// <summary>Allocation proofs that hold while other tests run beside them (linked into each test project).</summary>
internal static class Allocations
{
    // Room for what every thread of the test process allocates while one proof runs.
    private const long Budget = 256L * 1024 * 1024;

    // One no-collection region at a time in a process.
    private static readonly object Proofs = new();

    /// <summary>
    /// The bytes <paramref name="work"/> allocated on this thread, measured where no collection can
    /// run: a garbage collection, which another thread's allocations start at any moment, retires this thread's
    /// allocation buffer and counts its unused rest (up to 8 KB) as allocated.
    /// </summary>
    public static long Measure(Action work)
    {
        lock (Proofs)
        {
            if (!GC.TryStartNoGCRegion(Budget))
            {
                throw new InvalidOperationException("The runtime refused a region without collections.");
            }

            long allocated;
            try
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                work();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            catch
            {
                EndRegion();
                throw;
            }

            // A count that a collection may have spoiled proves nothing either way.
            return EndRegion() ? allocated : throw new InvalidOperationException("The process allocated more than " + Budget + " bytes during the proof, so a garbage collection ran in it.");
        }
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
}
