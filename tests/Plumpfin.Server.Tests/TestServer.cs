/*
 * Runs the server in the test process and gives each test its own storage. StartAsync prepares a
 * schema or picks a folder name, builds and starts the app, and only then calls the constructor,
 * which reads the bound address. Tests post through Client and look at the results through Store.
 * DisposeAsync stops the app before it removes the storage.
 */
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server.Tests;

/// <summary>The real server on a free loopback port, with its own empty database: a SQLite file in a temporary
/// folder, or a fresh schema in the PostgreSQL database named by PLUMPFIN_TEST_POSTGRES.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string PostgresVariable = "PLUMPFIN_TEST_POSTGRES";

    /// <summary>The storage kinds to run against: SQLite always, PostgreSQL when a connection is given.</summary>
    public static TheoryData<string> Stores()
    {
        var data = new TheoryData<string> { "sqlite" };
        // Without the variable the PostgreSQL cases are left out of the theory instead of failing.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable))) data.Add("postgres");
        return data;
    }

    private readonly WebApplication app;
    /// <summary>
    /// One of folder and schema is set and the other null; that decides what DisposeAsync removes.
    /// </summary>
    private readonly string? folder;
    private readonly string? schema;

    public HttpClient Client { get; }
    public Uri Address { get; }
    /// <summary>
    /// Taken from the running app's own services, so tests can check what its requests stored.
    /// </summary>
    internal Store Store => app.Services.GetRequiredService<Store>();
    internal ServerSettings Settings => app.Services.GetRequiredService<ServerSettings>();

    private TestServer(WebApplication app, string? folder, string? schema)
    {
        this.app = app;
        this.folder = folder;
        this.schema = schema;
        // The app must already be started: with port 0 the system chooses the port, and the real
        // address is known only after binding.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First());
        Client = new HttpClient { BaseAddress = Address };
    }

    /// <param name="settings">extra "Name=value" settings of the Plumpfin section</param>
    public static async Task<TestServer> StartAsync(string store, params string[] settings)
    {
        // RatePermits=0 keeps the rate limit out of the way; the brute force test alone posts 159
        // scores in quick succession.
        var args = new List<string> { "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Plumpfin:RatePermits=0" };
        string? folder = null, schema = null;
        if (store == "postgres")
        {
            string connection = Environment.GetEnvironmentVariable(PostgresVariable)!;
            // A leading letter and lower-case hex digits make a name that PostgreSQL accepts
            // without quotes.
            schema = "t_" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(connection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c); // a generated name, not input
                await cmd.ExecuteNonQueryAsync();
            }
            // The search path sends unqualified table names to the new schema, so tests sharing
            // one database don't see each other's rows.
            args.Add("--Plumpfin:PostgresConnection=" + connection + ";Search Path=" + schema);
        }
        else
        {
            // Only a name is made here; creating the folder is left to the server.
            folder = Path.Combine(Path.GetTempPath(), "plumpfin-server-" + Guid.NewGuid().ToString("N"));
            args.Add("--Plumpfin:DataFolder=" + folder);
        }
        // Added after the defaults so that a test can replace them, as LimitsTests does with
        // RatePermits and DataFolder.
        foreach (var s in settings) args.Add("--Plumpfin:" + s);
        var app = await ServerApp.BuildAsync(args.ToArray());
        await app.StartAsync();
        return new TestServer(app, folder, schema);
    }

    /// <summary>
    /// Names and values are escaped here, so callers pass plain text; a test of broken escapes has
    /// to use Client directly.
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public async Task<(int Status, string Body)> PostForTextAsync(string path, params (string Name, string Value)[] fields)
    {
        using var reply = await PostAsync(path, fields);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // The folder may not exist when a test pointed DataFolder elsewhere.
        if (folder != null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (schema != null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await c.OpenAsync();
            // CASCADE is needed because the schema still holds the server's tables.
            await using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
