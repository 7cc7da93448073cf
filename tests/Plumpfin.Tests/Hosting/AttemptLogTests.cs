/*
 * Plays one fixed level piece in a headless host from a scripted tap and checks the attempt lines
 * the host has gathered. Stored consent and the input script go into a temporary folder of the
 * test's own, which Dispose removes.
 */
using System.Text.Json;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

public sealed class AttemptLogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-attempts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Each_attempt_at_a_test_piece_is_one_line_with_its_end_its_time_its_deaths_and_its_puff_zones()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["GDPR_AppConsent_8"] = GameHarness.StoredConsent }));
        var input = Path.Combine(dir, "tap.txt");
        // a tap starts the run; then the fish is left alone, which no hard piece lets through
        File.WriteAllText(input, "1.0 down 0.5 0.2\n1.2 up\n");
        Assert.True(CommandLine.TryParse(["--headless", "--frames", "2400", "--test-piece", "Hard/Needles", "--input", input,
            "--data-dir", Path.Combine(dir, "data"), "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        using var host = GameHost.Start(options);
        host.RunHeadless();

        var lines = host.Attempts!.Lines;
        // The script ends at 1.2 s, so the second attempt has to begin without any further input.
        Assert.True(lines.Count >= 2, string.Join('\n', lines));
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.StartsWith("attempt " + (i + 1) + ": ", lines[i]);
            // A death gives the position and what was hit, a stall only the position.
            Assert.Matches(@": (died at -?\d+\.\d,-?\d+\.\d on \S+|stalled at -?\d+\.\d,-?\d+\.\d), \d+\.\d s, deaths \d+; puff zones: 1 ", lines[i]);
        }
        // The death count adds up over attempts instead of restarting, so the first two attempts
        // must both end in a death.
        Assert.Contains("deaths 1;", lines[0]);
        Assert.Contains("deaths 2;", lines[1]);
    }
}
