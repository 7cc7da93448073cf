/*
 * Checks the event files that Analytics and SocialSdk write, one JSON object to a line. A test
 * configures a path, switches submission on, sends events and reads the file back after disposing
 * the writer. The other cases measure allocations once the first event is out, and block the path
 * to see the events dropped with a single message.
 */
using System.Text.Json;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Tests.Platform;

public class EventFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-events-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before the tests that write into it or block a path in it.
    /// </summary>
    public EventFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Parses line by line, so an event spread over two lines or two events on one would throw
    /// here.
    /// </summary>
    private static JsonElement[] Lines(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void Events_are_appended_one_json_line_each_after_what_the_file_held()
    {
        var file = Path.Combine(dir, "analytics.jsonl");
        File.WriteAllText(file, "{\"event\":\"earlier\"}\n");
        using (var analytics = new Analytics())
        {
            analytics.Configure(file);
            analytics.SubmissionEnabled = true;
            analytics.ProgressionEvent(ProgressionStatus.Start, "level");
            analytics.ProgressionEvent(ProgressionStatus.Complete, "level", 42);
            analytics.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, "shellcast", "GAME_OVER");
            // Events sent from here on are dropped: the Fail below must not reach the file.
            analytics.SubmissionEnabled = false;
            analytics.ProgressionEvent(ProgressionStatus.Fail, "level");
        }
        using (var social = new SocialSdk())
        {
            social.Configure(Path.Combine(dir, "social.jsonl"));
            social.SetAdvertiserIdCollectionEnabled(true);
            social.LogAppEvent("fb_mobile_level_achieved", 1f, new Dictionary<string, string> { ["fb_level"] = "3" });
        }

        var lines = Lines(file);
        // The line held before plus Start, Complete and FailedShow.
        Assert.Equal(4, lines.Length);
        Assert.Equal("earlier", lines[0].GetProperty("event").GetString());
        Assert.Equal("Start", lines[1].GetProperty("status").GetString());
        // An event sent without a score leaves the property out; it is not written as null or 0.
        Assert.False(lines[1].TryGetProperty("score", out _));
        Assert.Equal(42, lines[2].GetProperty("score").GetInt32());
        Assert.Equal("Complete", lines[2].GetProperty("status").GetString());
        Assert.Equal("FailedShow", lines[3].GetProperty("action").GetString());
        Assert.Equal("RewardedVideo", lines[3].GetProperty("type").GetString());
        Assert.Equal("GAME_OVER", lines[3].GetProperty("placement").GetString());
        Assert.True(lines[3].GetProperty("time").TryGetDateTime(out _));
        var app = Assert.Single(Lines(Path.Combine(dir, "social.jsonl")));
        Assert.Equal("3", app.GetProperty("parameters").GetProperty("fb_level").GetString());
    }

    [Fact]
    public void An_event_after_the_first_makes_no_garbage()
    {
        using var analytics = new Analytics();
        analytics.Configure(Path.Combine(dir, "analytics.jsonl"));
        analytics.SubmissionEnabled = true;
        // Sent outside the measurement, so whatever the first event sets up is not counted.
        analytics.ProgressionEvent(ProgressionStatus.Start, "level");
        long bytes = AllocationProbe.Measure(() =>
        {
            // Both kinds of event are measured, one with a score and one with an ad placement.
            analytics.ProgressionEvent(ProgressionStatus.Complete, "level", 7);
            analytics.AdEvent(AdAction.Show, AdType.Banner, "default", "banner");
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_file_that_cannot_be_written_drops_the_events_and_says_so_once()
    {
        // a folder where the file should be
        var file = Path.Combine(dir, "analytics.jsonl");
        // Opening a folder as a file fails even for a user with full rights, which makes the
        // failure repeatable.
        Directory.CreateDirectory(file);
        using var log = new LogCapture();
        using var analytics = new Analytics();
        analytics.Configure(file);
        analytics.SubmissionEnabled = true;
        analytics.ProgressionEvent(ProgressionStatus.Start, "level");
        // A second event after the failure: it must neither throw nor log the message again.
        analytics.ProgressionEvent(ProgressionStatus.Complete, "level");
        Assert.Single(log.Lines, l => l.StartsWith("events: cannot write " + file, StringComparison.Ordinal));
    }
}
