namespace Vimtrel.Engine.Automation;

/// <summary>
/// Counts what the calling thread allocates between <see cref="Begin"/> and <see cref="End"/>, inside a
/// region where no garbage collection runs: a collection, which any thread's allocations may start,
/// retires the thread's allocation buffer and counts its unused rest as allocated.
/// </summary>
internal sealed class AllocationProof
{
    // Room for what every thread of the process allocates meanwhile.
    private const long Budget = 256L * 1024 * 1024;

    private long before;
    private bool started;

    public void Begin()
    {
        started = GC.TryStartNoGCRegion(Budget);
        before = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bytes allocated since <see cref="Begin"/>; null when a collection ran meanwhile and the count proves nothing.</summary>
    public long? End()
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!started)
        {
            return null;
        }

        try
        {
            GC.EndNoGCRegion();
            return allocated;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
