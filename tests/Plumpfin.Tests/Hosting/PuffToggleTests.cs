using System.Globalization;
using System.Text.Json;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

/// <summary>"Puff: toggle": a press puffs and the next shrinks, whether it comes from the mouse, a key or a pad.</summary>
public sealed class PuffToggleTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-toggle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // the run starts with a tap, then three short presses: on, off, on
    private static string Script(string press, string release) => string.Join('\n',
        "1.0 " + press, "1.1 " + release, "2.0 " + press, "2.1 " + release, "3.0 " + press, "3.1 " + release, "4.0 " + press, "4.1 " + release);

    [Theory]
    [InlineData("down 0.5 0.2", "up")]
    [InlineData("keydown Space", "keyup Space")]
    [InlineData("pad A down", "pad A up")]
    public void Each_press_switches_the_puff_and_the_tap_that_starts_the_run_is_only_a_tap(string press, string release)
    {
        // after the starting tap; puffed after the first press, still after letting go; shrunk after the next; puffed again
        var expected = new[] { (90, false), (125, true), (150, true), (190, false), (250, true) };
        foreach (var (frames, big) in expected)
            Assert.True(big == Play(Script(press, release), frames), "frame " + frames + ": the fish should be " + (big ? "puffed" : "small"));
    }

    private bool Play(string script, int frames)
    {
        var data = Path.Combine(dir, "data-" + frames + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["GDPR_AppConsent_8"] = GameHarness.StoredConsent,
            [PrefKeys.PuffToggle] = 1,
        }));
        var input = Path.Combine(data, "in.txt");
        var report = Path.Combine(data, "report.json");
        File.WriteAllText(input, script);
        Assert.True(CommandLine.TryParse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
            "--input", input, "--report", report, "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        using (var host = GameHost.Start(options)) host.RunHeadless();
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("PLAYING", doc.RootElement.GetProperty("game").GetProperty("mode").GetString());
        return doc.RootElement.GetProperty("fish").GetProperty("isBig").GetBoolean();
    }
}
