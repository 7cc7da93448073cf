/*
 * Starts whole headless hosts on a temporary data folder and checks what a launch reads from it
 * and leaves in it: preferences, settings, log, lock and report. Tests put their input files in
 * place first, build options through the real command line parser, and read a report back once the
 * host that wrote it is disposed. A data folder admits one writing host at a time, so a second
 * host in the same test is either read-only, expected to be refused, or started after the first
 * has gone.
 */
using System.Text.Json;
using Plumpfin.Level.Content;
using Plumpfin.Platform.Input;
using Plumpfin.Hosting;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Hosting;

public sealed class GameHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a folder of its own and
    /// cases cannot see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs after the test method has returned and its using declarations have disposed their
        // hosts, so no host still holds the folder when it is deleted.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The extra arguments are added to the fixed ones. The parser refuses a repeated option, as
    /// its --seed case shows, so a test that needs another content folder builds its own list.
    /// </summary>
    private LaunchOptions Headless(params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data"), "--content", Path.Combine(AppContext.BaseDirectory, "content") };
        args.AddRange(extra);
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        return o;
    }

    /// <summary>A data folder whose player already answered the consent dialog.</summary>
    private void StoreConsent()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["GDPR_AppConsent_8"] = GameHarness.StoredConsent }));
    }

    [Fact]
    public void A_headless_run_writes_the_report_and_keeps_its_data_in_the_data_folder()
    {
        var report = Path.Combine(dir, "out", "report.json");
        var script = Path.Combine(dir, "in.txt");
        Directory.CreateDirectory(dir);
        StoreConsent();
        // The press is never released, which is why the pointer must still be down after the run.
        File.WriteAllText(script, "0.5 down 0.5 0.2\n");
        using (var host = GameHost.Start(Headless("--frames", "90", "--dt", "0.02", "--report", report, "--input", script, "--size", "600x800")))
        {
            // Nothing here saves this value explicitly; it has to be in prefs.json by the time the
            // host is disposed.
            host.Scene.Prefs.SetInt("probe", 7);
            host.RunHeadless();
            Assert.True(host.Scene.Input.IsDown);
            Assert.Equal((600, 800), (host.Scene.Screen.Width, host.Scene.Screen.Height));
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
        // 90 frames of 0.02 s make 1.8 s, compared to four decimals because the steps are
        // floating-point numbers.
        Assert.Equal(1.8, doc.RootElement.GetProperty("time").GetDouble(), 4);
        var fish = doc.RootElement.GetProperty("fish");
        Assert.Equal(2, fish.GetProperty("viewport").GetArrayLength());
        Assert.InRange(fish.GetProperty("viewport")[0].GetDouble(), 0.0, 1.0);
        Assert.InRange(fish.GetProperty("screenHeight").GetDouble(), 0.04, 0.5);
        Assert.Contains("\"probe\": 7", File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir, "data", "log.txt")));
    }

    [Fact]
    public void Quitting_from_the_title_ends_the_run_after_that_frame_with_its_report()
    {
        var report = Path.Combine(dir, "report.json");
        var input = Path.Combine(dir, "in.txt");
        Directory.CreateDirectory(dir);
        StoreConsent();
        // Escape on the title opens the quit dialog, and its Yes button is clicked a second later.
        File.WriteAllText(input, "1 key Escape\n2 click QuitConfirm/Panel/YesButton\n");
        using (var host = GameHost.Start(Headless("--frames", "600", "--report", report, "--input", input)))
        {
            host.RunHeadless();
            // An ordinary quit by the player leaves no stop status.
            Assert.Null(host.StopStatus);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The click at 2 s falls at about frame 120 with 60 frames a second, so the run must end
        // within a few frames of it and not go on to the 600 asked for.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 120, 125);
        // The report is made with the dialog still open, as the run ends before anything closes
        // it.
        Assert.Equal("QuitConfirm", doc.RootElement.GetProperty("modal").GetString());
    }

    /// <summary>
    /// Both rows hold from 1 s to 3 s, one with the key and one with the pointer, and must pass the
    /// same checks.
    /// </summary>
    [Theory]
    [InlineData("1 keydown Space\n3 keyup Space\n")]
    [InlineData("1 down 0.5 0.25\n3 up\n")]
    public void Space_held_starts_a_run_as_a_press_in_the_play_area_does(string script)
    {
        var report = Path.Combine(dir, "report.json");
        var input = Path.Combine(dir, "in.txt");
        Directory.CreateDirectory(dir);
        StoreConsent();
        File.WriteAllText(input, script);
        using (var host = GameHost.Start(Headless("--frames", "240", "--report", report, "--input", input)))
            host.RunHeadless();

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("PLAYING", root.GetProperty("game").GetProperty("mode").GetString());
        Assert.Equal(1, root.GetProperty("session").GetProperty("NumGames").GetInt32());
        // Normal time and no modal show that the run is really going, with no pause or dialog over
        // it.
        Assert.Equal(1, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("modal").ValueKind);
        Assert.Equal(JsonValueKind.Array, root.GetProperty("ui").ValueKind);
    }

    [Fact]
    public void The_data_folders_settings_override_the_shipped_ones_and_their_faults_land_in_the_log()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // One valid override and one value of the wrong type, so a single start shows both how a
        // setting is taken over and how a fault is handled.
        File.WriteAllText(Path.Combine(dir, "data", "settings.json"), """{ "ShowAds": false, "WebTimeoutSeconds": "soon" }""");
        using (var host = GameHost.Start(Headless("--frames", "2")))
        {
            host.RunHeadless();
            Assert.False(host.Scene.Settings.ShowAds);
            // The override must also reach the ads manager, not just the settings object.
            Assert.False(Plumpfin.Ads.AdsManager.Instance!.ShowAds);
            // The faulty entry is dropped by itself and its earlier value of 10 stays, without
            // spoiling the valid one beside it.
            Assert.Equal(10f, host.Scene.Settings.WebTimeoutSeconds);
            // A setting the file does not mention keeps its shipped value.
            Assert.True(host.Scene.Settings.DoesShowBanner);
        }
        // Single demands exactly one such line, so the valid override must not be logged as a
        // fault.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(dir, "data", "log.txt")), l => l.StartsWith("settings:", StringComparison.Ordinal));
        Assert.Contains("\"WebTimeoutSeconds\" must be a number, not \"soon\"; keeping 10", line);
    }

    [Fact]
    public void A_bad_script_stops_the_start_before_anything_is_written()
    {
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "bad.txt");
        // The second line goes back in time, from 0.5 to 0.2, which the script reader refuses.
        File.WriteAllText(script, "0.5 down 0.5 0.2\n0.2 up\n");
        var e = Assert.Throws<PointerScriptException>(() => GameHost.Start(Headless("--input", script)));
        Assert.StartsWith(script + ":2: ", e.Message);
        // The script has to be read before the data folder is created, or a refused start would
        // leave a folder behind.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    /// <summary>
    /// Maps the name of each file directly in the folder to its full bytes, so an added, missing or
    /// altered file makes two snapshots differ. The lock file is left out of the comparison.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != DataFolder.LockFileName).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f));

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_without_touching_the_first_ones_files()
    {
        var data = Path.Combine(dir, "data");
        using (var first = GameHost.Start(Headless("--frames", "5")))
        {
            first.Scene.Prefs.SetInt("highscore", 725);
            first.RunHeadless();
            // Taken after the run, when the high score of 725 is already on disk; the read-only
            // copy below reads it from there.
            var before = Snapshot(data);

            var e = Assert.Throws<DataFolderInUseException>(() => GameHost.Start(Headless("--frames", "5")));
            Assert.Contains("in use by another copy", e.Message);
            Assert.Equal(before, Snapshot(data));

            // read-only, it plays with the first copy's preferences and writes nothing
            var report = Path.Combine(dir, "second.json");
            using (var second = GameHost.Start(Headless("--frames", "30", "--read-only-data", "--report", report)))
            {
                Assert.Equal(725, second.Scene.Prefs.GetInt("highscore"));
                // This change stays in the second copy's memory: the snapshot that follows must
                // equal the one from before.
                second.Scene.Prefs.SetInt("highscore", 1);
                second.RunHeadless();
            }
            Assert.Equal(before, Snapshot(data));
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // Holding back writes in read-only mode must not be counted as failed saves.
            Assert.Equal(0, doc.RootElement.GetProperty("saveErrors").GetInt32());
        }
        // the lock goes with the run
        using (GameHost.Start(Headless("--frames", "1"))) { }
    }

    [Fact]
    public void A_copy_whose_deleted_lock_another_copy_took_writes_nothing_more_into_the_folder()
    {
        var data = Path.Combine(dir, "data");
        StoreConsent();
        using var first = GameHost.Start(Headless());
        // Half a second of play, so that the host is well under way when it loses its lock.
        for (int i = 0; i < 30; i++) first.Step(LaunchOptions.DefaultDt);
        // With the lock file gone, the claim below succeeds although the first host is still
        // alive.
        File.Delete(Path.Combine(data, DataFolder.LockFileName));
        // The folder is emptied except for the log, so anything the first host writes later shows
        // up as a new file.
        foreach (var f in Directory.GetFiles(data, "*", SearchOption.AllDirectories)) if (!f.EndsWith("log.txt", StringComparison.Ordinal)) File.Delete(f);
        // its recording at exit too, though no preference changed since
        using (DataFolder.Claim(data, readOnly: false)) first.Finish();
        // The lock file is expected even though the claim has been disposed by now. The names are
        // sorted because GetFiles promises no order.
        Assert.Equal(new[] { "log.txt", DataFolder.LockFileName }, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // hostile but valid stored numbers: each held to a range the game can live with, logged, and stored so
    [Theory]
    [InlineData("playerLevel", 2147483647, "session.playerLevel", 164)]
    [InlineData("playerLevel", -4, "session.playerLevel", 1)]
    [InlineData("highscore", -20, "session.highscore", 0)]
    [InlineData("highscore", 2147483647, "session.highscore", 100000000)]
    [InlineData("currency", -5, "currency", 0)]
    [InlineData("currency", 2147483647, "currency", 1000000000)]
    [InlineData("LevelPartNum_Sea", 2147483647, null, 1000000)]
    [InlineData("deaths", -1, null, 0)]
    public void Hostile_stored_numbers_are_held_to_sane_ranges_at_start(string key, int stored, string? reportMember, int expected)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"" + key + "\": " + stored + ", \"GDPR_AppConsent_8\": \"{}\"}");
        var report = Path.Combine(dir, "report.json");
        // (a level of int.MaxValue once took 25 s to start: the level's experience is found without a loop past the
        // last level, which the session's tests check)
        using (var host = GameHost.Start(Headless("--frames", "3", "--report", report)))
            host.RunHeadless();

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Some keys have no matching member in the report; for those the stored file and the log
        // are the only evidence.
        if (reportMember != null)
        {
            var v = doc.RootElement;
            // Walks the dotted path one member at a time: "session.playerLevel" goes to session
            // first and then to playerLevel.
            foreach (var part in reportMember.Split('.')) v = v.GetProperty(part);
            Assert.Equal(expected, v.GetInt32());
        }
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        // The corrected number must be written back, not merely used: a stored playerLevel of -4
        // reads 1 after these three frames.
        Assert.Equal(expected, prefs.RootElement.GetProperty(key).GetInt32());
        // The log quotes the number as it was stored, so the replaced value can still be found.
        Assert.Contains("\"" + key + "\" is " + stored, File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Fact]
    public void Content_that_cannot_make_a_level_stops_the_start_with_the_empty_category_in_the_log()
    {
        var content = Path.Combine(dir, "content");
        // The category folder exists but holds no piece, so the start fails on an empty category.
        Directory.CreateDirectory(Path.Combine(content, "ProcGen", "Easy"));
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data"), "--content", content };
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        var e = Assert.Throws<ContentException>(() => GameHost.Start(o));
        Assert.Contains("ProcGen/Easy", e.Message);
        // The log has to be open before the content is checked, or the reason for a refused start
        // would not reach the data folder.
        Assert.Contains("content: no loadable level piece in ProcGen/Easy", File.ReadAllText(Path.Combine(dir, "data", "log.txt")));
        // nothing holds the folder after the refusal
        using (GameHost.Start(Headless("--frames", "1"))) { }
    }
}
