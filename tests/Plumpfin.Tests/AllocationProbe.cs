using System.Runtime;

namespace Plumpfin.Tests;

/// <summary>
/// Counts managed bytes allocated by a piece of work on this thread. Two things the runtime does for the whole
/// process count part of this thread's allocation buffer that it never used, a few KB in work that made nothing:
/// a collection, and the JIT putting code in place (tiered compilation swaps a method's code with the threads
/// stopped). The work runs where no collection may start, and a window or frame that either broke into is left
/// out. Everything else counts: an allocation the work makes only now and then fails the test it lands in.
/// </summary>
public static class AllocationProbe
{
    private const long NoGcBudget = 32L * 1024 * 1024;
    private const int Windows = 20;

    // the no-collection region is the process's: test classes run in parallel, so one probe holds it at a time
    private static readonly object RegionGate = new();

    [ThreadStatic] private static FrameCount? counting;

    /// <summary>What the process did since <see cref="Mark"/> that counts bytes this thread never used.</summary>
    public readonly record struct Mark(int Collections, long Compiled)
    {
        public static Mark Now() => new(GC.CollectionCount(0), System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false));
        public bool BrokenSince => Now() != this;
    }

    /// <summary>
    /// The bytes <paramref name="work"/> allocated in the first window nothing broke into; <paramref name="before"/>,
    /// unmeasured, sets up each window. For short work; work of many frames counts them with <see cref="CountFrames"/>.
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
                var mark = Mark.Now();
                long start = GC.GetAllocatedBytesForCurrentThread();
                work();
                bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                clean = !mark.BrokenSince;
            });
            if (clean) return bytes;
        }
        Assert.Fail("a collection or the JIT broke into every one of " + Windows + " windows: nothing measured");
        return -1;
    }

    /// <summary>The bytes of the frames of some work, and of the work between them, less the frames something broke into.</summary>
    public sealed class FrameCount
    {
        public long Bytes, CleanFrameBytes;
        public int Frames, Broken, WorstFrame = -1;
        public long Worst;

        public override string ToString() =>
            Bytes + " bytes over " + Frames + " frames (" + Worst + " of them in frame " + WorstFrame + "), " + Broken + " frames left out";
    }

    /// <summary>Counts the bytes <paramref name="work"/> allocates, where the frames it steps go through <see cref="Frame"/>.</summary>
    public static FrameCount CountFrames(Action work)
    {
        var count = new FrameCount();
        WithoutCollections(() =>
        {
            counting = count;
            try
            {
                var mark = Mark.Now();
                long start = GC.GetAllocatedBytesForCurrentThread();
                work();
                long all = GC.GetAllocatedBytesForCurrentThread() - start;
                // a compile or a collection may also break in between two frames, where no frame's mark sees it:
                // then only the frames nothing broke into are counted
                count.Bytes = mark.BrokenSince ? count.CleanFrameBytes : all;
            }
            finally { counting = null; }
        });
        return count;
    }

    /// <summary>Steps one frame; within <see cref="CountFrames"/>, a frame something broke into has its bytes taken off the count.</summary>
    public static void Frame(Action step)
    {
        if (counting == null)
        {
            step();
            return;
        }
        var mark = Mark.Now();
        long start = GC.GetAllocatedBytesForCurrentThread();
        step();
        Counted(mark, start);
    }

    /// <summary>Ticks <paramref name="engine"/> one frame, as <see cref="Frame(Action)"/> steps one.</summary>
    public static void Frame(Plumpfin.Platform.Engine engine, float dt)
    {
        if (counting == null)
        {
            engine.Tick(dt);
            return;
        }
        var mark = Mark.Now();
        long start = GC.GetAllocatedBytesForCurrentThread();
        engine.Tick(dt);
        Counted(mark, start);
    }

    private static void Counted(Mark mark, long start)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var count = counting!;
        int frame = count.Frames++;
        if (mark.BrokenSince)
        {
            count.Broken++;
            return;
        }
        count.CleanFrameBytes += bytes;
        if (bytes > count.Worst) (count.Worst, count.WorstFrame) = (bytes, frame);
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
