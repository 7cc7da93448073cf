/*
 * Exercises the log sink: lines go to a file and to listeners of Written, from strings or from
 * character spans. The cases check that the file stays one line per entry, that repeats are cut
 * short and counted, and that an unusable path costs the file but never throws. Sinks are disposed
 * before their file is read, since closing can still add a last count.
 */
using Plumpfin.Platform;

namespace Plumpfin.Tests.Platform;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// Not created here: the sink makes the folder for its file itself.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Longer than the line it holds: the first 18 characters are "level bar 0.5 1.25", and the
    /// rest must not leak into the log.
    /// </summary>
    private readonly char[] buffer = "level bar 0.5 1.25 and the rest of a kept buffer".ToCharArray();

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }

    [Fact]
    public void A_line_from_a_buffer_is_written_and_heard_as_a_string_line_is()
    {
        var path = Path.Combine(dir, "log.txt");
        var heard = new List<string>();
        using (var sink = new LogSink(path, console: false))
        {
            sink.Written += heard.Add;
            sink.Write("a string line");
            sink.Write(buffer.AsSpan(0, 18));
        }
        Assert.Equal(new[] { "a string line", "level bar 0.5 1.25" }, heard);
        Assert.Equal(new[] { "a string line", "level bar 0.5 1.25" }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_line_from_a_buffer_makes_no_string_without_a_listener()
    {
        using var sink = new LogSink(Path.Combine(dir, "log.txt"), console: false);
        // A first write before measuring keeps one-time setup out of the count.
        sink.Write(buffer.AsSpan(0, 18));
        Assert.Equal(0, AllocationProbe.Measure(() => sink.Write(buffer.AsSpan(0, 18))));
    }

    /// <summary>Runs only where /dev/full exists (Linux), on which every write fails with "No space left on device".</summary>
    public sealed class FactWithDevFullAttribute : FactAttribute
    {
        public FactWithDevFullAttribute()
        {
            // Setting Skip makes xUnit report the test as skipped, with this reason, on systems
            // without the device.
            if (!File.Exists("/dev/full")) Skip = "no /dev/full here to fail every write";
        }
    }

    [FactWithDevFull]
    public void A_log_file_that_cannot_be_written_is_dropped_without_throwing_and_said_so_once()
    {
        var errors = new StringWriter();
        // The writer passed as errors catches the sink's own complaint; ten failing lines must
        // give a single one.
        using (var sink = new LogSink("/dev/full", console: false, errors: errors))
            for (int i = 0; i < 10; i++) sink.Write("line " + i);
        Assert.Contains("logging to the console only", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Every_line_written_is_one_line_with_its_control_characters_escaped()
    {
        var path = Path.Combine(dir, "log.txt");
        var heard = new List<string>();
        using (var sink = new LogSink(path, console: false))
        {
            sink.Written += heard.Add;
            sink.Write("settings: unknown key \"a\nfake: line\" ignored");
            sink.Write("bell\a, tab\t, cr\r, escape\u001b[31m, separator\u2028 end");
        }
        Assert.Equal(new[]
        {
            "settings: unknown key \"a\\nfake: line\" ignored",
            "bell\\u0007, tab\\t, cr\\r, escape\\u001B[31m, separator\\u2028 end",
        }, File.ReadAllLines(path));
        Assert.Equal("bell\a, tab\t, cr\r, escape\u001b[31m, separator\u2028 end", heard[1]); // listeners get the text as it is
    }

    [Fact]
    public void A_line_repeated_is_written_a_bounded_number_of_times_then_counted()
    {
        var path = Path.Combine(dir, "log.txt");
        using (var sink = new LogSink(path, console: false))
        {
            // The lines differ only in their number and still count as repeats of one another.
            for (int i = 0; i < 10_000; i++) sink.Write("script line " + (i + 1) + ": click Nowhere/Button: no visible control with that path; going on");
            sink.Write("another line");
            for (int i = 0; i < 12; i++) sink.Write("the same");
        }
        var lines = File.ReadAllLines(path);
        // Ten lines and a count, the other line, then ten lines and a count: 23 in all. The first
        // count is 10,000 - 10 = 9,990.
        Assert.Equal(LogSink.MaxRepeats + 1 + 1 + LogSink.MaxRepeats + 1, lines.Length);
        Assert.Equal("script line 10: click Nowhere/Button: no visible control with that path; going on", lines[LogSink.MaxRepeats - 1]);
        Assert.Equal("\u2026 9,990 more", lines[LogSink.MaxRepeats]);
        Assert.Equal("another line", lines[LogSink.MaxRepeats + 1]);
        // written at the end too
        Assert.Equal("\u2026 2 more", lines[^1]);
    }

    [Theory]
    [InlineData("symlink")]
    [InlineData("pipe")]
    public void The_log_refuses_a_link_or_a_pipe_in_its_place_and_leaves_it_alone(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(target, "precious\n");
        var path = Path.Combine(dir, "log.txt");
        if (kind == "symlink") File.CreateSymbolicLink(path, target);
        else TestFiles.Fifo(path);
        // Opening a pipe for writing can block until someone reads it, so the sink must notice the
        // kind of file and not hang here.
        using (var sink = new LogSink(path, console: false))
        {
            // The sink stays usable without its file: the write below must not throw.
            Assert.False(sink.WritesFile);
            sink.Write("a line");
        }
        // Writing through the link would have changed this text.
        Assert.Equal("precious\n", File.ReadAllText(target));
    }

    [Fact]
    public void An_existing_log_is_appended_to()
    {
        var path = Path.Combine(dir, "log.txt");
        using (var sink = new LogSink(path, console: false)) sink.Write("first run");
        // A second sink on the same path stands for the next run of the program and must not
        // truncate the file.
        using (var sink = new LogSink(path, console: false)) sink.Write("second run");
        Assert.Equal(new[] { "first run", "second run" }, File.ReadAllLines(path));
    }
}
