using System.Runtime;

namespace Plumpfin.Tests;

/// <summary>
/// Counts managed bytes allocated by a piece of work on this thread. The work runs where no collection may start:
/// a collection set off by the test host's other threads retires this thread's allocation buffer into its count.
/// A window that a collection broke into anyway is measured again; any other window counts, so an allocation the
/// work makes only now and then still fails the test it lands in.
/// </summary>
public static class AllocationProbe
{
    private const long NoGcBudget = 32L * 1024 * 1024;
    private const int Windows = 5;

    // the no-collection region is the process's: test classes run in parallel, so one probe holds it at a time
    private static readonly object RegionGate = new();

    /// <summary>
    /// The bytes <paramref name="work"/> allocated in the first window no collection broke into; <paramref name="before"/>,
    /// unmeasured, sets up each window.
    /// </summary>
    public static long Measure(Action work, Action? before = null)
    {
        for (int window = 0; window < Windows; window++)
        {
            before?.Invoke();
            long bytes = 0;
            bool clean = false;
            WithoutCollections(() =>
            {
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                work();
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                clean = GC.CollectionCount(0) == collections;
            });
            if (clean) return bytes;
        }
        Assert.Fail("a collection broke into every one of " + Windows + " windows: nothing measured");
        return -1;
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
