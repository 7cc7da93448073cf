/*
 * Runs the real server inside the test process, so that client code is tested over HTTP against
 * real storage. StartAsync builds and starts it on its own data folder, tests seed or read the
 * Store directly, and TickUntil advances the game while replies are on their way. Disposing stops
 * the server and deletes the folder.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Plumpfin.Server;
using Plumpfin.Server.Storage;

namespace Plumpfin.Tests.Online;

/// <summary>The game's own web server on a free loopback port with an empty SQLite database of its own.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    /// <summary>
    /// The server is started with this value, and a tracker has to be given the same one, or the
    /// server could not unscramble its scores.
    /// </summary>
    public const int Multiplier = 7919;

    private readonly WebApplication app;
    private readonly string folder;

    public string Address { get; }
    internal Store Store => app.Services.GetRequiredService<Store>();

    private LocalServer(WebApplication app, string folder)
    {
        this.app = app;
        this.folder = folder;
        // Port 0 lets the system choose a free port, so the real address is known only once the
        // app has started.
        Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public string HighscoreScript => Address + "/scripts/hypercasual_highscore.php";
    public string StatsScript => Address + "/scripts/hypercasual_stats.php";

    public static async Task<LocalServer> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "plumpfin-online-" + Guid.NewGuid().ToString("N"));
        var app = await ServerApp.BuildAsync([
            "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Plumpfin:RatePermits=0",
            "--Plumpfin:DataFolder=" + folder, "--Plumpfin:StatsKeyMultiplier=" + Multiplier,
        ]);
        await app.StartAsync();
        return new LocalServer(app, folder);
    }

    /// <summary>Stores scores straight away, as if other players had posted them.</summary>
    public async Task SeedAsync(params int[] scores)
    {
        foreach (int s in scores) await Store.AddScoreAsync(s);
    }

    /// <summary>Ticks the harness until <paramref name="done"/> holds; the web replies arrive on other threads.</summary>
    public static void TickUntil(GameHarness h, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The limit is wall-clock time, not scene time, and the short sleep lets the server's
        // threads run between frames.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the routine did not finish");
            h.Frames(1);
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server is shut down before the folder goes, so that it no longer uses the database
        // in it.
        await app.StopAsync();
        await app.DisposeAsync();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
