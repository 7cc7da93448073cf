namespace Plumpfin.Tests;

public class AllocationProbeTests
{
    private static object? kept;

    [Fact]
    public void An_allocation_in_one_frame_of_many_is_counted()
    {
        int frame = 0;
        Action step = () => { if (++frame == 40) kept = new byte[100]; };
        step(); // the lambda's first call meets its code
        var count = AllocationProbe.CountFrames(() =>
        {
            for (int i = 0; i < 60; i++) AllocationProbe.Frame(step);
        });
        Assert.True(count.Bytes >= 100, count.ToString());
        Assert.NotNull(kept);
    }

    [Fact]
    public void Work_that_allocates_only_sometimes_is_counted_when_it_does()
    {
        int calls = 0;
        Action work = () => { if (++calls % 2 == 0) kept = new byte[100]; };
        work();
        // the second call allocates, and it is the one measured
        Assert.True(AllocationProbe.Measure(work) >= 100);
    }
}
