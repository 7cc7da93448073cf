using System.Diagnostics;

namespace Plumpfin.Tests.Online;

public static class WebTicks
{
    /// <summary>Ticks the harness until <paramref name="done"/> holds; the web replies arrive on other threads.</summary>
    public static void Until(GameHarness h, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the routine did not finish");
            h.Frames(1);
            Thread.Sleep(1);
        }
    }
}
