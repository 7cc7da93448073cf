using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server.Testing;

/// <summary>The real server on a free loopback port, with its own empty database: a SQLite file in a temporary
/// folder, or a fresh schema in the PostgreSQL database named by PLUMPFIN_TEST_POSTGRES. The request rate limit
/// and the daily score budget are off unless a test sets them.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "PLUMPFIN_TEST_POSTGRES";
    public const string HighscorePath = "/scripts/hypercasual_highscore.php";
    public const string StatsPath = "/scripts/hypercasual_stats.php";
    public const string DailyPath = Plumpfin.Online.DailyBoard.Path;
    /// <summary>The statistics key multiplier the game's default settings carry.</summary>
    public const int Multiplier = 7919;

    /// <summary>The storage kinds to run against: SQLite always, PostgreSQL when a connection is given.</summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["sqlite"];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) yield return ["postgres"];
    }

    private readonly WebApplication app;
    private readonly string? folder;
    private readonly string? schema;
    private readonly string? postgres;
    private readonly List<HttpClient> clients = [];

    public HttpClient Client { get; }
    public Uri Address { get; }
    /// <summary>The address as the game's WebServer setting takes it: no trailing slash.</summary>
    public string WebServer => Address.GetLeftPart(UriPartial.Authority);
    public string HighscoreScript => new Uri(Address, HighscorePath).ToString();
    public string StatsScript => new Uri(Address, StatsPath).ToString();
    internal Store Store => app.Services.GetRequiredService<Store>();
    internal ServerSettings Settings => app.Services.GetRequiredService<ServerSettings>();
    /// <summary>The settings a command run against this server's database needs.</summary>
    public IReadOnlyList<string> StoreArgs { get; }

    private TestServer(WebApplication app, string? folder, string? postgres, string? schema, IReadOnlyList<string> storeArgs)
    {
        this.app = app;
        this.folder = folder;
        this.postgres = postgres;
        this.schema = schema;
        StoreArgs = storeArgs;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First());
        Client = new HttpClient { BaseAddress = Address };
    }

    /// <param name="settings">extra "Name=value" settings of the Plumpfin section</param>
    public static Task<TestServer> StartAsync(string store, params string[] settings) =>
        StartOnAsync(store == "postgres" ? Environment.GetEnvironmentVariable(PostgresVariable)! : null, asShipped: false, settings);

    /// <summary>On SQLite when <paramref name="postgres"/> is null, else in a fresh schema of that database.
    /// <paramref name="asShipped"/> keeps the shipped limits and the request log (on the console).</summary>
    public static async Task<TestServer> StartOnAsync(string? postgres, bool asShipped, params string[] settings)
    {
        var args = new List<string> { "--urls=http://127.0.0.1:0", "--Plumpfin:StatsKeyMultiplier=" + Multiplier };
        if (!asShipped)
            args.AddRange(["--Logging:LogLevel:Default=Warning", "--Plumpfin:RatePermits=0",
                "--Plumpfin:ScorePostsPerClientPerDay=0", "--Plumpfin:ConnectionsPerClient=0"]);
        var storeArgs = new List<string>();
        string? folder = null, schema = null;
        if (postgres != null)
        {
            schema = "t_" + Guid.NewGuid().ToString("N");
            await PostgresAsync(postgres, "CREATE SCHEMA " + schema); // a generated name, not input
            storeArgs.Add("--Plumpfin:PostgresConnection=" + postgres + ";Search Path=" + schema);
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "plumpfin-server-" + Guid.NewGuid().ToString("N"));
            storeArgs.Add("--Plumpfin:DataFolder=" + folder);
        }
        args.AddRange(storeArgs);
        foreach (var s in settings) args.Add("--Plumpfin:" + s);
        WebApplication app;
        try
        {
            app = await ServerApp.BuildAsync(args.ToArray());
        }
        catch
        {
            await CleanUpAsync(folder, postgres, schema);
            throw;
        }
        await app.StartAsync();
        return new TestServer(app, folder, postgres, schema, storeArgs);
    }

    /// <summary>A client whose connections come from another loopback address (127.0.0.2, ...): to the server,
    /// another player.</summary>
    public HttpClient ClientFrom(string localAddress, Dictionary<string, string>? headers = null)
    {
        var local = IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { BaseAddress = Address };
        foreach (var (name, value) in headers ?? []) client.DefaultRequestHeaders.Add(name, value);
        lock (clients) clients.Add(client);
        return client;
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostAsync(Client, path, fields);

    public static Task<HttpResponseMessage> PostAsync(HttpClient client, string path, params (string Name, string Value)[] fields) =>
        client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public Task<(int Status, string Body)> PostForTextAsync(string path, params (string Name, string Value)[] fields) =>
        PostForTextAsync(Client, path, fields);

    public static async Task<(int Status, string Body)> PostForTextAsync(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var reply = await PostAsync(client, path, fields);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>Stores scores straight away, as if other players had posted them.</summary>
    public Task SeedAsync(params int[] scores) => Store.AddScoresInBulkAsync(scores);

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        lock (clients) foreach (var c in clients) c.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        await CleanUpAsync(folder, postgres, schema);
    }

    private static async Task CleanUpAsync(string? folder, string? postgres, string? schema)
    {
        if (folder != null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (postgres != null && schema != null) await PostgresAsync(postgres, "DROP SCHEMA " + schema + " CASCADE");
    }

    private static async Task PostgresAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
