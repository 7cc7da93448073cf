/*
 * Parses the options, then runs the same benchmark once per storage backend and adds up the
 * failures that decide the exit code: 0 for none, 1 for a failed check, 2 for bad usage. A run
 * hosts the server inside this process with throwaway storage, posts to it over HTTP, and compares
 * what was sent with what the Store reports. Its steps depend on their order: warm-up, baseline
 * count, measured posts, comparison, bulk fill, timed answers, shutdown, removal of the storage.
 * The option variables and the time limit are shared with the local functions.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Plumpfin.Server;
using Plumpfin.Server.Storage;

// Load test of the web server over loopback: score posts from many clients at once, none may be lost;
// then both answers timed over a million stored scores. SQLite always, PostgreSQL with --postgres CONNECTION.
// Bounded: a fixed number of requests, and the whole run is cancelled after a time limit.

const string Script = "/scripts/hypercasual_highscore.php";
// Also handed to the server as its MaxScore setting, so random scores up to and including this
// value are accepted.
const int MaxScore = 100_000;
int posts = 10_000, clients = 20, stored = 1_000_000, timedAnswers = 50;
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    // Each option takes the next argument as its value; an option that comes last without one
    // fails its guard and ends in the usage message.
    switch (args[i])
    {
        case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
        case "--posts" when i + 1 < args.Length: posts = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--stored" when i + 1 < args.Length: stored = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Plumpfin.ServerBench [--postgres CONNECTION] [--posts N] [--clients N] [--stored N]");
            return 2;
    }
}

// One limit spans both backends. Cleanup does not use this token, so storage is still removed
// after the time has run out.
using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(10));
int failures = 0;
failures += await RunAsync("SQLite", null);
if (postgres != null) failures += await RunAsync("PostgreSQL", postgres);
else Console.WriteLine("PostgreSQL: skipped (give --postgres CONNECTION)");
return failures == 0 ? 0 : 1;

async Task<int> RunAsync(string name, string? connection)
{
    Console.WriteLine($"== {name}");
    var (app, cleanup) = await StartAsync(connection);
    try
    {
        var store = app.Services.GetRequiredService<Store>();
        // The server is asked for port 0, so the real port is known only once it has started.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        // As many connections as clients, so that no worker waits for a free one and has that wait
        // counted as latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = address };

        // warm-up outside the measurement: JIT, connection pools
        for (int i = 0; i < 20; i++) (await http.PostAsync(Script, Form(("score", "0")), limit.Token)).Dispose();
        // Taken after the warm-up because those posts store scores too; the differences below
        // leave them out.
        long before = await store.ScorePostCountAsync(limit.Token);

        var latencies = new double[posts];
        // Increment returns the new value, so starting at -1 makes 0 the first index claimed. Each
        // index goes to one worker, and a worker stops when its claim reaches posts.
        int next = -1, errors = 0;
        var wall = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            int i;
            while ((i = Interlocked.Increment(ref next)) < posts)
            {
                long start = Stopwatch.GetTimestamp();
                using var reply = await http.PostAsync(Script, Form(("score", random.Next(MaxScore + 1).ToString(CultureInfo.InvariantCulture))), limit.Token);
                await reply.Content.ReadAsStringAsync(limit.Token);
                // No lock is needed here, since no two workers hold the same index; errors is
                // shared and needs the interlocked increment.
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!reply.IsSuccessStatusCode) Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        wall.Stop();

        long rows = await store.ScorePostCountAsync(limit.Token) - before;
        var histogram = await store.HistogramAsync(limit.Token);
        // The histogram holds the warm-up scores as well, hence the same baseline. Checking it
        // beside the row count shows whether the two views of the store agree.
        long counted = histogram.Counts.Sum() - before;
        Array.Sort(latencies);
        Console.WriteLine($"{posts} score posts from {clients} clients: {rows} rows stored, {counted} counted, {errors} errors");
        Console.WriteLine($"  latency p50 {Percentile(latencies, 0.50):0.00} ms, p99 {Percentile(latencies, 0.99):0.00} ms, " +
                          $"max {latencies[^1]:0.00} ms; throughput {posts / wall.Elapsed.TotalSeconds:0} posts/s ({wall.Elapsed.TotalSeconds:0.00} s)");
        bool lost = rows != posts || counted != posts || errors != 0;
        if (lost) Console.WriteLine("  FAIL: a score was lost or refused");

        long have = await store.ScorePostCountAsync(limit.Token);
        var fill = new Random(99);
        // Tops the store up to the target: with 10,020 scores present and 1,000,000 wanted,
        // 989,980 are added. Max yields an empty array when the target is already passed.
        var bulk = new int[Math.Max(0, stored - (int)have)];
        // A bell curve around 30,000, folded at zero and capped: a sample of -2.5 gives -7,500 and
        // becomes 7,500, while 5 gives 105,000 and becomes 100,000.
        for (int i = 0; i < bulk.Length; i++) bulk[i] = (int)Math.Min(MaxScore, Math.Abs(NormalSample(fill) * 15_000 + 30_000));
        var filling = Stopwatch.StartNew();
        await store.AddScoresInBulkAsync(bulk, limit.Token);
        Console.WriteLine($"filled to {await store.ScorePostCountAsync(limit.Token)} stored scores in {filling.Elapsed.TotalSeconds:0.0} s");

        // Each share request also stores its score, so these times include a write; the empty form
        // below only reads.
        var share = await TimeAnswersAsync(http, () => Form(("score", fill.Next(MaxScore + 1).ToString(CultureInfo.InvariantCulture))));
        var distribution = await TimeAnswersAsync(http, () => Form());
        Console.WriteLine($"  share answer:        p50 {Percentile(share, 0.5):0.00} ms, p99 {Percentile(share, 0.99):0.00} ms");
        Console.WriteLine($"  distribution answer: p50 {Percentile(distribution, 0.5):0.00} ms, p99 {Percentile(distribution, 0.99):0.00} ms");
        return lost ? 1 : 0;
    }
    finally
    {
        // The server must stop and release its Store before cleanup deletes the folder or drops
        // the schema beneath it.
        await app.StopAsync();
        await app.DisposeAsync();
        await cleanup();
    }
}

// Sends one request at a time, so the times hold no queueing behind other clients. The form is a
// factory so that each request can carry a new score. Returns the times sorted, as Percentile
// requires.
async Task<double[]> TimeAnswersAsync(HttpClient http, Func<FormUrlEncodedContent> form)
{
    var times = new double[timedAnswers];
    for (int i = 0; i < times.Length; i++)
    {
        long start = Stopwatch.GetTimestamp();
        using var reply = await http.PostAsync(Script, form(), limit.Token);
        await reply.Content.ReadAsStringAsync(limit.Token);
        reply.EnsureSuccessStatusCode();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    Array.Sort(times);
    return times;
}

async Task<(WebApplication, Func<Task>)> StartAsync(string? connection)
{
    // RatePermits=0 turns the limiter off; all clients share the loopback address and would soon
    // be refused under one common limit.
    var args = new List<string>
    {
        "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Plumpfin:RatePermits=0",
        "--Plumpfin:MaxScore=" + MaxScore,
    };
    Func<Task> cleanup;
    if (connection != null)
    {
        // A GUID in "N" form is only hex digits, so the name needs no quoting in SQL. The schema
        // must exist before BuildAsync creates the tables that Search Path directs into it.
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        await Sql(connection, "CREATE SCHEMA " + schema);
        args.Add("--Plumpfin:PostgresConnection=" + connection + ";Search Path=" + schema);
        cleanup = () => Sql(connection, "DROP SCHEMA " + schema + " CASCADE");
    }
    else
    {
        string folder = Path.Combine(Path.GetTempPath(), "plumpfin-bench-" + Guid.NewGuid().ToString("N"));
        args.Add("--Plumpfin:DataFolder=" + folder);
        cleanup = () => { Directory.Delete(folder, recursive: true); return Task.CompletedTask; };
    }
    var app = await ServerApp.BuildAsync(args.ToArray());
    await app.StartAsync(limit.Token);
    return (app, cleanup);
}

static async Task Sql(string connection, string sql)
{
    await using var c = new NpgsqlConnection(connection);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
    new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));

static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

// Box-Muller transform: two uniform numbers make one sample with mean 0 and deviation 1.
// NextDouble can return 0 but never 1, so 1 - NextDouble keeps Log away from zero.
static double NormalSample(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
