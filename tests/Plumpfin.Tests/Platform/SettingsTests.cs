using System.Text.Json;
using Plumpfin.Platform;
using Plumpfin.Platform.Settings;

namespace Plumpfin.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run side by side, or leftovers of a run that was cut short, from
    /// reading each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Has to be recursive: Directory.Delete throws on a folder that still holds files.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The serializer skips public fields by default, so a setting held in a field would drop out
    /// of both dumps and a difference in it would go unseen.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// As text, a collection such as AdProviders is compared by its contents, and a setting added
    /// later joins the comparison with no change here.
    /// </summary>
    private static string Dump(BuildSettings s) => JsonSerializer.Serialize(s, Fields);

    private string Write(string name, string json)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    private static (BuildSettings, List<string>) Load(params string[] files)
    {
        var capture = new LogCapture();
        var log = capture.Lines;
        // The tuple is built before the capture is disposed, so the list already holds what Load
        // logged when the caller reads it.
        using (capture) { return (SettingsLoader.Load(files), log); }
    }

    [Fact]
    public void The_shipped_file_loads_without_a_complaint_and_keeps_the_defaults()
    {
        // a new key is one line in BuildSettings; the shipped file shows the build's values and may leave it out
        var (s, log) = Load(Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName));
        // A misspelt or badly typed key would show up only here, since the default stays in force
        // and the dumps would still match.
        Assert.Empty(log);
        Assert.Equal(Dump(new BuildSettings()), Dump(s));
    }

    [Fact]
    public void The_data_folder_file_overrides_key_by_key_and_a_missing_file_changes_nothing()
    {
        var shipped = Write("shipped.json", """{ "ShowAds": false, "WebTimeoutSeconds": 3, "HasShopSystem": false }""");
        var mine = Write("mine.json", """{ "ShowAds": true, "AdProviders": [ { "Name": "Solo", "PrivacyPolicy": "https://solo.example/p" } ] }""");
        // ShowAds goes to false and then to true, while the timeout of 3 and HasShopSystem survive
        // because the second file does not name them.
        var (s, log) = Load(shipped, mine, Path.Combine(dir, "absent.json"));
        Assert.Empty(log);
        Assert.True(s.ShowAds);
        Assert.Equal(3f, s.WebTimeoutSeconds);
        Assert.False(s.HasShopSystem);
        // Single also demands that the list from the file is not appended to entries already
        // there.
        Assert.Equal(new AdProvider("Solo", "https://solo.example/p"), Assert.Single(s.AdProviders));
        Assert.Equal(new BuildSettings().WebServer, s.WebServer);
    }

    [Fact]
    public void The_graphics_quality_is_read_by_name()
    {
        var (s, log) = Load(Write("quality.json", """{ "Quality": "Low" }"""));
        Assert.Empty(log);
        Assert.Equal(Plumpfin.Platform.Rendering.QualityLevel.Low, s.Quality);
    }

    [Fact]
    public void The_statistics_switch_and_an_address_lookup_to_do_without_are_fine()
    {
        // An empty address is a valid choice for this key, whereas a blank AnalyticsServiceName is
        // refused in the theory below.
        var (s, log) = Load(Write("stats.json", """{ "SendStatistics": true, "WhatIsMyIpAddress": "" }"""));
        Assert.Empty(log);
        Assert.True(s.SendStatistics);
        Assert.Equal("", s.WhatIsMyIpAddress);
        (s, _) = Load(Write("lookup.json", """{ "WhatIsMyIpAddress": "https://ip.example/plain" }"""));
        Assert.Equal("https://ip.example/plain", s.WhatIsMyIpAddress);
    }

    [Theory]
    [InlineData("\"ShowAds\": 1", "ShowAds", "true or false")]
    [InlineData("\"ShowAds\": null", "ShowAds", "true or false")]
    [InlineData("\"WebTimeoutSeconds\": \"10\"", "WebTimeoutSeconds", "a number")]
    [InlineData("\"WebTimeoutSeconds\": 0", "WebTimeoutSeconds", "must be from 0.1 to 600")]
    [InlineData("\"WebMaxReplyBytes\": 1.5", "WebMaxReplyBytes", "a whole number")]
    [InlineData("\"StatsKeyMultiplier\": 99999999999", "StatsKeyMultiplier", "a whole number")]
    [InlineData("\"ScorePerCurrency\": 1e40", "ScorePerCurrency", "a number a float can hold")]
    [InlineData("\"WebServer\": \"http://plumpfin.example.com\"", "WebServer", "must be https://")]
    [InlineData("\"WebServer\": \"http://127.0.0.1.example.com\"", "WebServer", "must be https://")]
    [InlineData("\"WhatIsMyIpAddress\": \"ftp://ip.example\"", "WhatIsMyIpAddress", "absolute http:// or https://")]
    [InlineData("\"PrivacyPolicyUrl\": \"/privacy\"", "PrivacyPolicyUrl", "absolute http:// or https://")]
    [InlineData("\"AnalyticsServiceName\": \" \"", "AnalyticsServiceName", "must not be empty")]
    [InlineData("\"AdProviders\": [ { \"Name\": \"X\" } ]", "AdProviders", "a list of")]
    [InlineData("\"AdProviders\": [ { \"Name\": \"X\", \"PrivacyPolicy\": \"https://x.example\", \"Extra\": 1 } ]", "AdProviders", "a list of")]
    [InlineData("\"AdProviders\": [ { \"Name\": \"X\", \"PrivacyPolicy\": \"http://x.example\" } ]", "AdProviders", "PrivacyPolicy\" of X")]
    [InlineData("\"ShowAdds\": false", "ShowAdds", "unknown key")]
    [InlineData("\"Quality\": \"Ultra\"", "Quality", "one of \"Auto\", \"High\", \"Low\"")]
    [InlineData("\"Quality\": 7", "Quality", "one of \"Auto\", \"High\", \"Low\"")]
    public void A_bad_value_or_unknown_key_is_logged_by_name_and_the_default_stays(string entry, string key, string why)
    {
        // a good key beside the bad one still counts
        var file = Write("s.json", "{ " + entry + ", \"HasCurrency\": false }");
        var (s, log) = Load(file);
        var line = Assert.Single(log);
        Assert.Contains(file, line);
        Assert.Contains("\"" + key + "\"", line);
        Assert.Contains(why, line);
        Assert.False(s.HasCurrency);
        // The good key turned this off; putting it back lets the whole dump be compared with the
        // defaults, which shows that the bad entry touched no other setting.
        s.HasCurrency = true;
        Assert.Equal(Dump(new BuildSettings()), Dump(s));
    }

    [Fact]
    public void A_bad_value_in_the_override_keeps_the_shipped_value()
    {
        var shipped = Write("shipped.json", """{ "AdLoadSeconds": 7 }""");
        var mine = Write("mine.json", """{ "AdLoadSeconds": -1 }""");
        var (s, log) = Load(shipped, mine);
        Assert.Equal(7f, s.AdLoadSeconds);
        // The reported value is the one in force from the earlier file, not the built-in default.
        Assert.Contains("keeping 7", Assert.Single(log));
    }

    /// <summary>
    /// The first and last contents fail to parse; the middle one is valid JSON but has an array at
    /// its root.
    /// </summary>
    [Theory]
    [InlineData("{ \"ShowAds\": false,")]
    [InlineData("[ { \"ShowAds\": false } ]")]
    [InlineData("")]
    public void A_file_that_is_not_a_json_object_is_logged_and_ignored(string content)
    {
        var file = Write("broken.json", content);
        var (s, log) = Load(file);
        Assert.Contains(file, Assert.Single(log));
        Assert.Equal(Dump(new BuildSettings()), Dump(s));
    }

    // damaged text in a key or a value, written as bytes: that key is logged and skipped, the good one beside it counts
    public static TheoryData<byte[], string> DamagedKeys => new()
    {
        { TestFiles.Bytes("{ \"AnalyticsServiceName\": \"Fi", 0xFF, "sh\", \"HasCurrency\": false }"), "\"AnalyticsServiceName\"" },
        { TestFiles.Bytes("{ \"AnalyticsServiceName\": \"\\ud800\", \"HasCurrency\": false }"), "\"AnalyticsServiceName\"" },
        { TestFiles.Bytes("{ \"Show", 0xC3, "Ads\": false, \"HasCurrency\": false }"), "damaged text" },
        { TestFiles.Bytes("{ \"\\udfffShowAds\": false, \"HasCurrency\": false }"), "damaged text" },
        { TestFiles.Bytes("{ \"AdProviders\": [ { \"Name\": \"", 0xE2, 0x82, "\", \"PrivacyPolicy\": \"https://x.example\" } ], \"HasCurrency\": false }"), "\"AdProviders\"" },
        { TestFiles.Bytes("{ \"ShowAds\": \"", 0xFF, "\", \"HasCurrency\": false }"), "\"ShowAds\"" },
    };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void Damaged_text_in_a_key_or_value_is_logged_and_that_key_skipped(byte[] content, string logged)
    {
        var file = Path.Combine(dir, "s.json");
        File.WriteAllBytes(file, content);
        var (s, log) = Load(file);
        Assert.Contains(logged, Assert.Single(log));
        Assert.False(s.HasCurrency);
        s.HasCurrency = true;
        Assert.Equal(Dump(new BuildSettings()), Dump(s));
    }

    [Fact]
    public void A_list_past_its_bound_is_refused_before_it_is_read()
    {
        var providers = string.Join(", ", Enumerable.Range(0, 5000).Select(i => "{ \"Name\": \"P" + i + "\", \"PrivacyPolicy\": \"https://p.example\" }"));
        var (s, log) = Load(Write("s.json", "{ \"AdProviders\": [" + providers + "] }"));
        Assert.Contains("at most 32 entries, not 5000", Assert.Single(log));
        Assert.Equal(3, s.AdProviders.Length);
    }

    // a pipe (no writer: the start would wait forever), a device that never ends, a folder, a file past the bound
    [Theory]
    [InlineData("pipe", "not a regular file")]
    [InlineData("/dev/zero", "larger than")]
    [InlineData("folder", "it is a folder")]
    [InlineData("huge", "larger than")]
    public void Only_a_regular_file_of_a_sane_size_is_read(string kind, string why)
    {
        var file = Path.Combine(dir, "settings.json");
        switch (kind)
        {
            case "pipe":
                if (!OperatingSystem.IsLinux()) return;
                TestFiles.Fifo(file);
                break;
            case "folder": Directory.CreateDirectory(file); break;
            case "huge": File.WriteAllText(file, "{ \"ShowAds\": false, \"x\": \"" + new string(' ', SettingsLoader.MaxBytes) + "\" }"); break;
            default:
                if (!File.Exists(kind)) return;
                File.CreateSymbolicLink(file, kind);
                break;
        }
        var (s, log) = Load(file);
        Assert.Contains(why, Assert.Single(log));
        Assert.True(s.ShowAds);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_fine_in_a_hand_written_file()
    {
        // Standard JSON allows neither of these and System.Text.Json refuses both by default, so
        // the loader has to opt in.
        var (s, log) = Load(Write("s.json", "{\n  // no ads on this machine\n  \"ShowAds\": false,\n}\n"));
        Assert.Empty(log);
        Assert.False(s.ShowAds);
    }

    [Fact]
    public void The_server_address_joins_a_path_with_or_without_a_trailing_slash()
    {
        var s = new BuildSettings { WebServer = "https://fish.example/" };
        // The base ends in a slash and the path begins with one, yet only one may remain between
        // them.
        Assert.Equal("https://fish.example/scripts/hypercasual_highscore.php", s.ServerAddress("/scripts/hypercasual_highscore.php"));
        s.WebServer = "http://127.0.0.1:5080";
        Assert.Equal("http://127.0.0.1:5080/scripts/hypercasual_stats.php", s.ServerAddress("/scripts/hypercasual_stats.php"));
    }
}
