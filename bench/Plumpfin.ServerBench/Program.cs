using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plumpfin.Server.Testing;

// Load test of the web server over loopback, checked against a count by hand at every step:
// a million stored scores; score posts from many clients at once, none may be lost and every share they are
// answered must be one the stored scores allow; both answers timed while other clients keep posting; then the
// server as shipped (request log, rate limit, daily budget) with twenty clients from twenty addresses.
// SQLite always, PostgreSQL with --postgres CONNECTION. Prints "name: value" lines; exits 1 when a check fails.

const int MaxScore = 100_000;
int posts = 10_000, clients = 20, stored = 1_000_000, samples = 1_000, posters = 4, backgroundRate = 1_000;
string? postgres = null;
bool replayOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--replay": replayOnly = true; break;
        case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
        case "--posts" when i + 1 < args.Length: posts = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--stored" when i + 1 < args.Length: stored = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--samples" when i + 1 < args.Length: samples = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--background-rate" when i + 1 < args.Length: backgroundRate = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Plumpfin.ServerBench [--replay] [--postgres CONNECTION] [--posts N] [--clients N] [--stored N] [--samples N] [--background-rate POSTS_PER_S]");
            return 2;
    }
}

var output = Console.Out; // the shipped run's request log goes to a file instead
// clients and server share this process's thread pool: enough threads from the start that a burst of clients
// does not wait for the pool to grow, which would time the pool rather than the server
ThreadPool.GetMinThreads(out int workers, out int ports);
ThreadPool.SetMinThreads(Math.Max(workers, 4 * (clients + posters)), ports);
using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(15));
long lostPosts = 0;
int failures = 0;
// verifying daily runs first, on a quiet machine; --replay prints these alone
if (!await ReplayVerify.RunAsync(Print)) failures++;
if (replayOnly) return failures == 0 ? 0 : 1;
await LoadAsync("sqlite", null);
if (postgres != null) await LoadAsync("postgres", postgres);
else output.WriteLine("# PostgreSQL skipped (give --postgres CONNECTION)");
await ShippedAsync();
Print("lost_posts", lostPosts);
Print("oracle_failures", failures);
return failures == 0 && lostPosts == 0 ? 0 : 1;

async Task LoadAsync(string tag, string? connection)
{
    await using var server = await TestServer.StartOnAsync(connection, asShipped: false, "MaxScore=" + MaxScore);
    var oracle = new Oracle(MaxScore);

    var fill = new Random(99);
    var bulk = new int[stored];
    for (int i = 0; i < bulk.Length; i++) bulk[i] = (int)Math.Min(MaxScore, Math.Abs(NormalSample(fill) * 15_000 + 30_000));
    var clock = Stopwatch.StartNew();
    await server.Store.AddScoresInBulkAsync(bulk, ct: limit.Token);
    oracle.AddBase(bulk);
    Print("fill_s_" + tag, clock.Elapsed.TotalSeconds);
    Print("distinct_scores_" + tag, oracle.Distinct);

    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + posters + 1 }) { BaseAddress = server.Address };
    for (int i = 0; i < 50; i++) await PostAsync(http, i % 2 == 0 ? "0" : null); // warm-up: JIT, pools
    oracle.AddBase(Enumerable.Repeat(0, 25));

    // 10,000 posts from 20 clients, as fast as they go
    var records = new List<Post>(posts * 2);
    int next = -1;
    clock.Restart();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var random = new Random(c);
        while (Interlocked.Increment(ref next) < posts)
        {
            var p = await PostScoreAsync(http, random.Next(MaxScore + 1));
            lock (records) records.Add(p);
        }
    })));
    double seconds = clock.Elapsed.TotalSeconds;
    Print("posts_per_s_" + tag, posts / seconds);
    Print("post_ms_p99_" + tag, Percentile(records.Select(r => r.Ms), 0.99));

    // both answers, each timed alone, while other clients keep posting at a steady rate (a saturated server
    // measures its queue, not its answers)
    using var stop = new CancellationTokenSource();
    var background = Enumerable.Range(0, posters).Select(c => Task.Run(async () =>
    {
        var random = new Random(1000 + c);
        var pace = Stopwatch.StartNew();
        long sent = 0;
        double interval = posters / (double)backgroundRate;
        while (!stop.IsCancellationRequested)
        {
            var p = await PostScoreAsync(http, random.Next(MaxScore + 1));
            lock (records) records.Add(p);
            double wait = ++sent * interval - pace.Elapsed.TotalSeconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait));
        }
    })).ToArray();
    var shares = new List<double>(samples);
    var charts = new List<double>(samples);
    var timing = new Random(5);
    long postsBefore = records.Count;
    clock.Restart();
    for (int i = 0; i < samples; i++)
    {
        var p = await PostScoreAsync(http, timing.Next(MaxScore + 1));
        lock (records) records.Add(p);
        shares.Add(p.Ms);
        charts.Add((await PostAsync(http, null)).Ms);
    }
    stop.Cancel();
    await Task.WhenAll(background);
    Print("concurrent_posts_per_s_" + tag, (records.Count - postsBefore - samples) / clock.Elapsed.TotalSeconds);
    Print("share_ms_p50_1m_" + tag, Percentile(shares, 0.5));
    Print("share_ms_p99_1m_" + tag, Percentile(shares, 0.99));
    Print("histogram_ms_p50_1m_" + tag, Percentile(charts, 0.5));
    Print("histogram_ms_p99_1m_" + tag, Percentile(charts, 0.99));
    Print("samples_" + tag, samples);

    // the same answers from the store alone, without the HTTP round trip: what the database part costs
    var storeShares = new List<double>(samples);
    var storeCharts = new List<double>(samples);
    for (int i = 0; i < samples; i++)
    {
        long start = Stopwatch.GetTimestamp();
        await server.Store.ShareAsync(timing.Next(MaxScore + 1), limit.Token);
        storeShares.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        start = Stopwatch.GetTimestamp();
        await server.Store.HistogramAsync(server.Settings.ChartQuantile, limit.Token);
        storeCharts.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    Print("share_store_ms_p50_1m_" + tag, Percentile(storeShares, 0.5));
    Print("share_store_ms_p99_1m_" + tag, Percentile(storeShares, 0.99));
    Print("histogram_store_ms_p50_1m_" + tag, Percentile(storeCharts, 0.5));
    Print("histogram_store_ms_p99_1m_" + tag, Percentile(storeCharts, 0.99));

    await CheckAsync(tag, server, oracle, records);
}

// the server with the shipped settings: the request log on, the rate limit and the daily budget as they come
async Task ShippedAsync()
{
    string log = Path.Combine(Path.GetTempPath(), "plumpfin-bench-log-" + Guid.NewGuid().ToString("N") + ".txt");
    var logWriter = new StreamWriter(log) { AutoFlush = false };
    Console.SetOut(logWriter);
    try
    {
        await using var server = await TestServer.StartOnAsync(null, asShipped: true);
        int budget = server.Settings.ScorePostsPerClientPerDay, max = server.Settings.MaxScore;
        var oracle = new Oracle(max);
        var seed = new Random(3);
        var scores = Enumerable.Range(0, 5000).Select(_ => (int)Math.Clamp(NormalSample(seed) * max / 6 + max / 3, 0, max)).ToArray();
        await server.Store.AddScoresInBulkAsync(scores, ct: limit.Token);
        oracle.AddBase(scores);

        var records = new List<Post>();
        var charts = new List<double>();
        int perClient = Math.Max(1, samples / clients);
        int refused = 0;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var http = server.ClientFrom("127.0.0." + (c + 2).ToString(CultureInfo.InvariantCulture));
            var random = new Random(c);
            for (int i = 0; i < perClient; i++)
            {
                if (i < budget + 2)
                {
                    var p = await PostScoreAsync(http, random.Next(max + 1));
                    if (p.Status == 429) Interlocked.Increment(ref refused);
                    else lock (records) records.Add(p);
                }
                var chart = await PostAsync(http, null);
                lock (charts) charts.Add(chart.Ms);
            }
        })));
        await logWriter.FlushAsync();
        Console.SetOut(output);
        Print("histogram_ms_p99_shipped_sqlite", Percentile(charts, 0.99));
        Print("share_ms_p99_shipped_sqlite", Percentile(records.Select(r => r.Ms), 0.99));
        Print("samples_shipped_sqlite", charts.Count);
        Print("refused_over_budget_shipped_sqlite", refused);
        int expectRefused = clients * Math.Max(0, Math.Min(perClient, budget + 2) - budget);
        if (refused != expectRefused)
        {
            failures++;
            output.WriteLine($"# FAIL shipped: {refused} posts refused, the budget of {budget} a day refuses {expectRefused}");
        }
        await CheckAsync("shipped_sqlite", server, oracle, records);
    }
    finally
    {
        Console.SetOut(output);
        await logWriter.DisposeAsync();
        Print("request_log_lines_shipped_sqlite", File.ReadLines(log).Count(l => l.Contains("Plumpfin.Server.Requests", StringComparison.Ordinal)));
        File.Delete(log);
    }
}

// every acknowledged post stored with its value, the count tree equal to the posts, every share within what the
// stored scores allowed while it was asked, and the chart equal to one worked out by hand
async Task CheckAsync(string tag, TestServer server, Oracle oracle, List<Post> records)
{
    int errors = records.Count(r => r.Status != 200);
    var acked = records.Where(r => r.Status == 200).ToList();
    foreach (var r in acked) oracle.Add(r.Score);
    var storedScores = await server.Store.ScoresAsync(limit.Token);
    var tally = new long[oracle.Max + 1];
    foreach (int s in storedScores) tally[s]++;
    long missing = 0, extra = 0, treeWrong = 0;
    for (int s = 0; s <= oracle.Max; s++)
    {
        long d = oracle.Count(s) - tally[s];
        if (d > 0) missing += d; else extra -= d;
    }
    var tree = await server.Store.CountsAsync(0, limit.Token);
    for (int s = 0; s <= oracle.Max; s++)
        if (tree.GetValueOrDefault(s) != tally[s]) treeWrong++;
    lostPosts += missing;
    int badShares = oracle.CheckShares(acked);
    var (_, chart) = await TestServer.PostForTextAsync(server.Client, TestServer.HighscorePath);
    string expected = oracle.Chart(server.Settings.ChartQuantile);
    bool chartRight = chart == expected;
    Print("errors_" + tag, errors);
    Print("lost_posts_" + tag, missing);
    Print("stored_values_wrong_" + tag, missing + extra);
    Print("tree_counts_wrong_" + tag, treeWrong);
    Print("shares_wrong_" + tag, badShares);
    Print("histogram_right_" + tag, chartRight ? 1 : 0);
    if (!chartRight) output.WriteLine($"# chart {chart}\n# by hand {expected}");
    if (errors > 0 || missing + extra > 0 || treeWrong > 0 || badShares > 0 || !chartRight) failures++;
}

async Task<Post> PostScoreAsync(HttpClient http, int score) => (await PostAsync(http, score.ToString(CultureInfo.InvariantCulture))) with { Score = score };

async Task<Post> PostAsync(HttpClient http, string? score)
{
    var content = new FormUrlEncodedContent(score == null ? [] : [KeyValuePair.Create("score", score)]);
    long start = Stopwatch.GetTimestamp();
    using var reply = await http.PostAsync(TestServer.HighscorePath, content, limit.Token);
    string body = await reply.Content.ReadAsStringAsync(limit.Token);
    long end = Stopwatch.GetTimestamp();
    double share = score != null && reply.IsSuccessStatusCode ? double.Parse(body, CultureInfo.InvariantCulture) : double.NaN;
    return new Post(-1, start, end, (int)reply.StatusCode, share, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
}

void Print(string name, double value) =>
    output.WriteLine(name + ": " + (value == Math.Floor(value) && Math.Abs(value) < 1e15
        ? ((long)value).ToString(CultureInfo.InvariantCulture)
        : value.ToString("0.000", CultureInfo.InvariantCulture)));

static double Percentile(IEnumerable<double> values, double p)
{
    var sorted = values.ToArray();
    if (sorted.Length == 0) return double.NaN;
    Array.Sort(sorted);
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}

// Box-Muller transform: two uniform numbers make one sample with mean 0 and deviation 1.
// NextDouble can return 0 but never 1, so 1 - NextDouble keeps Log away from zero.
static double NormalSample(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

/// <summary>One score post as the client saw it: sent and answered at these timestamps.</summary>
internal sealed record Post(int Score, long Sent, long Answered, int Status, double Share, double Ms);

/// <summary>The scores the server should hold, counted by hand.</summary>
internal sealed class Oracle(int max)
{
    private readonly long[] baseCounts = new long[max + 1];
    private readonly long[] counts = new long[max + 1];
    private long baseTotal;

    public int Max => max;
    public long Count(int s) => counts[s];
    public int Distinct => counts.Count(n => n > 0);

    public void AddBase(IEnumerable<int> scores)
    {
        foreach (int s in scores)
        {
            baseCounts[s]++;
            counts[s]++;
            baseTotal++;
        }
    }

    public void Add(int score) => counts[score]++;

    /// <summary>Each answered share must lie between the share among the posts surely stored when it was asked
    /// (those answered before it was sent) and among those perhaps stored (those sent before it was answered);
    /// answers are rounded down to millionths.</summary>
    public int CheckShares(List<Post> posts)
    {
        var below = new long[max + 2];
        for (int s = 0; s <= max; s++) below[s + 1] = below[s] + baseCounts[s];
        var lowBelow = new long[posts.Count];
        var lowTotal = new long[posts.Count];
        var surely = new Fenwick(max + 1);
        var byAnswer = posts.OrderBy(p => p.Answered).ToList();
        var bySent = Enumerable.Range(0, posts.Count).OrderBy(i => posts[i].Sent).ToList();
        int k = 0;
        foreach (int i in bySent)
        {
            while (k < byAnswer.Count && byAnswer[k].Answered < posts[i].Sent) surely.Add(byAnswer[k++].Score);
            lowBelow[i] = below[posts[i].Score] + surely.Below(posts[i].Score);
            lowTotal[i] = baseTotal + surely.Total + 1; // itself, stored before it is answered
        }
        var perhaps = new Fenwick(max + 1);
        var sentOrder = posts.OrderBy(p => p.Sent).ToList();
        var byAnswerIndex = Enumerable.Range(0, posts.Count).OrderBy(i => posts[i].Answered).ToList();
        int bad = 0;
        k = 0;
        foreach (int i in byAnswerIndex)
        {
            while (k < sentOrder.Count && sentOrder[k].Sent < posts[i].Answered) perhaps.Add(sentOrder[k++].Score);
            long highBelow = below[posts[i].Score] + perhaps.Below(posts[i].Score);
            long highTotal = baseTotal + perhaps.Total;
            double least = (double)lowBelow[i] / highTotal - 1e-6, most = (double)highBelow / lowTotal[i] + 1e-9;
            if (!(posts[i].Share >= least && posts[i].Share <= most)) bad++;
        }
        return bad;
    }

    /// <summary>The chart by hand: the best shown is the highest score once the top (1 - quantile) of the posts
    /// are set aside; sixteen equal tranches from 0 up to it, the set-aside posts in the last.</summary>
    public string Chart(double quantile)
    {
        long total = counts.Sum();
        if (total == 0) return "1" + string.Concat(Enumerable.Repeat(",0", 16));
        long aside = (long)Math.Floor(total * (1 - quantile)), above = 0;
        int best = max;
        while (above + counts[best] <= aside) above += counts[best--];
        var tranche = new long[16];
        for (int s = 0; s <= max; s++)
            tranche[s > best ? 15 : (int)(16L * s / (best + 1))] += counts[s];
        long largest = tranche.Max();
        var sb = new StringBuilder((best + 1).ToString(CultureInfo.InvariantCulture));
        foreach (long n in tranche) sb.Append(',').Append(((double)n / largest).ToString("0.####", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}

internal sealed class Fenwick(int size)
{
    private readonly long[] tree = new long[size + 1];
    public long Total { get; private set; }

    public void Add(int index)
    {
        Total++;
        for (int i = index + 1; i < tree.Length; i += i & -i) tree[i]++;
    }

    /// <summary>How many added are below <paramref name="index"/>.</summary>
    public long Below(int index)
    {
        long n = 0;
        for (int i = index; i > 0; i -= i & -i) n += tree[i];
        return n;
    }
}
