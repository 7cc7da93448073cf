namespace Plumpfin.Tests;

public class AllocationProbeTests
{
    private static object? kept;

    [Fact]
    public void An_allocation_in_a_few_frames_of_many_is_counted()
    {
        int frame = 0;
        // one frame in ten: a frame the runtime broke into is left out, the others still count
        Action step = () => { if (++frame % 10 == 0) kept = new byte[100]; };
        step();
        var count = AllocationProbe.CountFrames(() =>
        {
            for (int i = 0; i < 60; i++) AllocationProbe.Frame(step);
        });
        Assert.True(count.Bytes >= 100, count.ToString());
        Assert.NotNull(kept);
    }
}
