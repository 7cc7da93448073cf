/*
 * Checks that LogSink writes a span of characters just as it writes a string, and allocates
 * nothing for it while nobody listens to Written.
 */
using Plumpfin.Platform;

namespace Plumpfin.Tests.Platform;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// The test does not create this folder; the sink does, and Dispose relies on that.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_line_from_a_buffer_is_written_as_a_string_line_is_and_makes_no_string_without_a_listener()
    {
        var path = Path.Combine(dir, "log.txt");
        var buffer = "level bar 0.5 1.25 and the rest of a kept buffer".ToCharArray();
        var heard = new List<string>();
        using (var sink = new LogSink(path, console: false))
        {
            sink.Write("a string line");
            sink.Write(buffer.AsSpan(0, 18));
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The same write went through once before, so set-up costs are not measured. The 18
            // characters are "level bar 0.5 1.25".
            sink.Write(buffer.AsSpan(0, 18));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // A listener takes a string, so it is attached after the measurement and hears only
            // the last write.
            sink.Written += heard.Add;
            sink.Write(buffer.AsSpan(0, 9));
        }
        Assert.Equal(new[] { "level bar" }, heard);
        Assert.Equal(new[] { "a string line", "level bar 0.5 1.25", "level bar 0.5 1.25", "level bar" }, File.ReadAllLines(path));
    }
}
