using System.Globalization;
using System.Text.Json;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

/// <summary>The real program, headless, on a data folder of its own: one call is one launch, and launches on the same folder share the player's preferences.</summary>
internal static class HeadlessLaunch
{
    /// <summary>A fresh data folder under <paramref name="root"/> with a stored consent and <paramref name="prefs"/>.</summary>
    public static string NewDataDir(string root, Dictionary<string, object>? prefs = null)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var stored = new Dictionary<string, object>(prefs ?? []) { [PrefKeys.GdprAppConsent] = GameHarness.StoredConsent };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(stored));
        return data;
    }

    /// <summary>Plays <paramref name="script"/> for <paramref name="frames"/> frames and hands back the report.</summary>
    public static JsonElement Run(string data, string script, int frames)
    {
        var input = Path.Combine(data, "in.txt");
        var report = Path.Combine(data, "report.json");
        File.WriteAllText(input, script);
        Assert.True(CommandLine.TryParse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
            "--input", input, "--report", report, "--content", Path.Combine(AppContext.BaseDirectory, "content")], out var options, out var error), error);
        using (var host = GameHost.Start(options)) host.RunHeadless();
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    public static JsonElement StoredPrefs(string data) => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
}
