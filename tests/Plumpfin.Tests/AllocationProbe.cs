using System.Runtime;

namespace Plumpfin.Tests;

/// <summary>
/// Counts managed bytes allocated by a piece of work on this thread. A collection set off by the test host's
/// other threads can show up in the count, so the work runs where no collection may start, and the least of a
/// few windows is taken: any allocation the work itself makes still shows in every window.
/// </summary>
public static class AllocationProbe
{
    private const long NoGcBudget = 32L * 1024 * 1024;

    // the no-collection region is the process's: test classes run in parallel, so one probe holds it at a time
    private static readonly object RegionGate = new();

    public static long LeastOf(int windows, Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
            WithoutCollections(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                work();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            });
        return least;
    }

    /// <summary>Runs <paramref name="work"/> with collections held off (as far as the runtime allows).</summary>
    public static void WithoutCollections(Action work)
    {
        lock (RegionGate) RunWithoutCollections(work);
    }

    private static void RunWithoutCollections(Action work)
    {
        bool held = false;
        try
        {
            GC.Collect();
            held = GC.TryStartNoGCRegion(NoGcBudget);
        }
        catch (InvalidOperationException) { }
        try { work(); }
        finally
        {
            if (held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
