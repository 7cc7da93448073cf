/*
 * Launches the game host without a window on a data folder of its own, with a test server as its
 * web server, and checks what reached that server and the event files. Launch writes the settings
 * and any stored consent before the host starts, Play steps the game while replies arrive, and the
 * checks follow once the host is disposed.
 */
using Plumpfin.Server.Testing;
using System.Text.Json;
using Plumpfin.Hosting;
using Plumpfin.Tests.Online;

namespace Plumpfin.Tests.Ads;

/// <summary>
/// The real program's launch (data folder, event files, settings, the scene in its own order): nothing leaves
/// the game before the stored consent has been applied, and without one nothing leaves until the player answers.
/// </summary>
[Collection(nameof(WaitsOnTheWire))]
public sealed class ConsentAtLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the folder, and with it the
    /// consent, of another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string Data => Path.Combine(dir, "data");

    /// <summary>
    /// A null consent writes no prefs.json, which makes it a first launch. Statistics are switched
    /// on in the settings, so that only the consent can hold them back.
    /// </summary>
    private GameHost Launch(TestServer server, string? consent)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["WebServer"] = server.WebServer, ["SendStatistics"] = true }));
        if (consent != null)
            File.WriteAllText(Path.Combine(Data, "prefs.json"),
                JsonSerializer.Serialize(new Dictionary<string, string> { ["GDPR_AppConsent_8"] = consent }));
        var args = new[] { "--headless", "--data-dir", Data, "--content", Path.Combine(AppContext.BaseDirectory, "content") };
        Assert.True(CommandLine.TryParse(args, out var options, out var error), error);
        var host = GameHost.Start(options);
        host.Scene.Log.EchoToConsole = false;
        return host;
    }

    /// <summary>
    /// Runs at least 120 steps, two seconds of game time, even if the condition holds at once, and
    /// at most 2000. Running out of steps is no failure here; the caller's asserts find what is
    /// missing.
    /// </summary>
    private static void Play(GameHost host, Func<bool>? until = null)
    {
        // web replies arrive on other threads: give them real time too
        for (int i = 0; i < 120 || (until != null && !until() && i < 2000); i++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// A missing file reads as empty, so "nothing written" covers both.
    /// </summary>
    private string Lines(string file) => File.Exists(Path.Combine(Data, file)) ? File.ReadAllText(Path.Combine(Data, file)) : "";

    [Theory]
    [InlineData(null)] // first launch: the dialog is never answered
    [InlineData("{\"advertisingConsent\":2,\"notificationConsent\":0,\"analyticsConsent\":2}")]
    public async Task Without_consent_nothing_is_sent_or_written(string? consent)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using (var host = Launch(server, consent)) Play(host);
        // Gives a post that was already on its way time to arrive before the store is found empty.
        await Task.Delay(200);
        Assert.Empty(await server.Store.EventsAsync());
        Assert.Equal("", Lines("social.jsonl"));
        Assert.DoesNotContain("\"progression\":\"level\"", Lines("analytics.jsonl"));
    }

    [Theory]
    [InlineData(false, false, 0, false)]
    [InlineData(true, true, 1, true)]
    public async Task The_first_answer_lets_out_what_it_allows(bool ads, bool analytics, int starts, bool activation)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using (var host = Launch(server, null))
        {
            Play(host);
            const string content = "ConsentDialog/Panel/Viewport/Content/";
            // The switches start out on, so a click is needed only to refuse.
            if (!ads) Click(host, content + "AdsToggle/Head/Switch");
            if (!analytics) Click(host, content + "AnalyticsToggle/Head/Switch");
            Click(host, content + "AcceptButton");
            Play(host, () => server.Store.EventsAsync().GetAwaiter().GetResult().Count >= starts);
        }
        await Task.Delay(200);
        Assert.Equal(starts, (await server.Store.EventsAsync()).Count(e => e.Item1 == "start"));
        Assert.Equal(activation, Lines("social.jsonl").Contains("fb_mobile_activate_app"));
    }

    /// <summary>
    /// Press and release go in separate steps, so that the game sees the button down for a frame.
    /// </summary>
    private static void Click(GameHost host, string path)
    {
        host.Scene.Ui.Refresh();
        Assert.True(host.Scene.Ui.TryFindControl(path, out var at), path);
        host.Scene.Input.QueueDown(at);
        host.Step(1f / 60f);
        host.Scene.Input.QueueUp(at);
        host.Step(1f / 60f);
    }

    [Fact]
    public async Task A_stored_consent_lets_the_start_out()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using (var host = Launch(server, GameHarness.StoredConsent))
            Play(host, () => server.Store.EventsAsync().GetAwaiter().GetResult().Count > 0);
        // Exactly one event: the start must not go out twice.
        Assert.Equal(("start", "0"), Assert.Single(await server.Store.EventsAsync()));
        Assert.Contains("fb_mobile_activate_app", Lines("social.jsonl"));
    }
}
