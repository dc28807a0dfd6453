namespace Vimtrel.Tests;

/// <summary>Allocation proofs that hold while other tests run beside them (linked into each test project).</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="work"/> allocated on this thread in up to three runs of it. A
    /// collection that another thread starts hands this thread a fresh allocation buffer and counts the
    /// unused rest of the old one as allocated; a real allocation shows in every run.
    /// </summary>
    public static long Least(Action work)
    {
        var least = long.MaxValue;
        for (var run = 0; run < 3 && least > 0; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
