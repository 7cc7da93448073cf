namespace Plumpfin.LevelCheck;

/// <summary>
/// Runs many independent attempts on threads of their own, one per core: the thread pool stays free for the tests
/// beside these that wait on network replies.
/// </summary>
public static class Attempts
{
    public static void ForEach(int count, Action<int> body)
    {
        int next = -1;
        Exception? failed = null;
        var threads = new Thread[Math.Min(count, Environment.ProcessorCount)];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                try
                {
                    for (int i; (i = Interlocked.Increment(ref next)) < count && Volatile.Read(ref failed) == null;) body(i);
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failed, e, null); }
            }) { IsBackground = true, Name = "attempts" };
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
        if (failed != null) throw new AggregateException(failed);
    }
}
