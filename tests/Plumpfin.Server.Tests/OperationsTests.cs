/*
 * Runs the maintenance commands against the database of a serving test server, then checks their
 * output, their exit status and what the store holds. CommandAsync builds a second app on the same
 * database, as a separate command would, while the first goes on answering posts. The removal test
 * keeps its own list of posts and compares it with the store's posts, counts and shares after each
 * step. The stop test needs a real process, because it sends a signal and reads the exit code.
 * SharedDatabaseTests has several servers build the missing score counts at the same moment.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Plumpfin.Server.Tests;

/// <summary>The maintenance commands, run as an operator runs them while the server serves, and the server's
/// health check and stop.</summary>
public class OperationsTests
{
    private const string Script = TestServer.HighscorePath;

    /// <summary>Runs a command against the server's database; its exit status and what it printed.</summary>
    private static async Task<(int Status, string Output, string Error)> CommandAsync(TestServer server, params string[] words)
    {
        // The command words and the settings go in as one list, as on a command line, and Split
        // parts them. StoreArgs is what points the new app at the running server's database.
        var (command, settings) = Commands.Split([.. words, .. server.StoreArgs, "--Logging:LogLevel:Default=Warning"]);
        await using var app = await ServerApp.BuildAsync(settings);
        var output = new StringWriter();
        var error = new StringWriter();
        int status = await Commands.RunAsync(app, command, output, error);
        return (status, output.ToString(), error.ToString());
    }

    private static async Task<string> ShareAsync(TestServer server, int score)
    {
        var (status, body) = await server.PostForTextAsync(Script, ("score", TestServer.Text(score)));
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>Every score's share and the chart must be those of the posts left, counted by hand.</summary>
    private static async Task AssertCountsMatchThePostsAsync(TestServer server, List<int> left, int max)
    {
        // Both sides are sorted, since only which scores remain matters here, not the order of the
        // posts.
        Assert.Equal(left.Order(), (await server.Store.ScoresAsync()).Order());
        var counts = await server.Store.CountsAsync();
        // Expects one entry per score, in rising order. A score whose last post was removed must
        // vanish from the counts: an entry left at zero would make the sequences differ.
        Assert.Equal(left.GroupBy(s => s).OrderBy(g => g.Key).Select(g => (g.Key, (long)g.Count())),
            counts.Select(kv => (kv.Key, kv.Value)));
        // Steps of 37 probe scores that were posted and scores that were not. The list must not be
        // empty, as the share would then be 0 divided by 0.
        for (int probe = 0; probe <= max; probe += 37)
        {
            double share = await server.Store.ShareAsync(probe);
            Assert.Equal((double)left.Count(s => s < probe) / left.Count, share, 12);
        }
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task A_removal_takes_the_posts_it_names_and_their_counts_and_the_shares_are_those_of_the_rest(string store)
    {
        await using var server = await TestServer.StartAsync(store, "MaxScore=1000");
        var posted = new List<(int Score, string Client)>();
        var random = new Random(4);
        // Each accepted post is also written to the list, which is the record that the store is
        // checked against. Posts made any other way would have to be added by hand.
        async Task PostFrom(string client, int n)
        {
            var http = server.ClientFrom(client);
            for (int i = 0; i < n; i++)
            {
                int s = random.Next(1001);
                Assert.Equal(200, (await TestServer.PostForTextAsync(http, Script, ("score", TestServer.Text(s)))).Status);
                posted.Add((s, client));
            }
        }
        await PostFrom("127.0.0.2", 40);
        await PostFrom("127.0.0.3", 40); // the cheat: removed by client
        // The pauses on both sides of each bound keep the posts well clear of it, so the result
        // does not hang on clock steps or on whether a bound is inclusive.
        await Task.Delay(20);
        var since = DateTimeOffset.UtcNow;
        await Task.Delay(20);
        await PostFrom("127.0.0.4", 30); // a burst: removed by time
        await Task.Delay(20);
        var until = DateTimeOffset.UtcNow;
        await Task.Delay(20);
        // These ten come after the second bound: a removal that ignored --until would take them
        // too.
        await PostFrom("127.0.0.2", 10);

        var (status, output, _) = await CommandAsync(server, "scores", "remove", "--client", "127.0.0.3");
        Assert.Equal(0, status);
        Assert.Contains("removed 40 score posts", output);
        Assert.Equal(40, Regex.Matches(output, "^removed id ", RegexOptions.Multiline).Count); // each one logged
        posted.RemoveAll(p => p.Client == "127.0.0.3");
        // Of 120 posts 80 are left here, then 50 after the removal by time and 49 after the
        // removal by id.
        await AssertCountsMatchThePostsAsync(server, posted.Select(p => p.Score).ToList(), 1000);

        (status, output, _) = await CommandAsync(server, "scores", "remove",
            "--since", since.ToString("O", CultureInfo.InvariantCulture), "--until", until.ToString("O", CultureInfo.InvariantCulture));
        Assert.Equal(0, status);
        Assert.Contains("removed 30 score posts", output);
        posted.RemoveAll(p => p.Client == "127.0.0.4");
        await AssertCountsMatchThePostsAsync(server, posted.Select(p => p.Score).ToList(), 1000);

        var top = await server.Store.TopAsync(1);
        (status, output, _) = await CommandAsync(server, "scores", "remove", "--id", top[0].Id.ToString(CultureInfo.InvariantCulture));
        Assert.Contains("removed 1 score posts", output);
        // Several posts may have this score. Any one of them can go from the list, because from
        // here on only scores are compared.
        posted.Remove(posted.First(p => p.Score == top[0].Score));
        await AssertCountsMatchThePostsAsync(server, posted.Select(p => p.Score).ToList(), 1000);
        // and the server answers from them at once
        Assert.Equal((double)posted.Count(p => p.Score < 500) / (posted.Count + 1),
            double.Parse(await ShareAsync(server, 500), CultureInfo.InvariantCulture), 5);
    }

    [Fact]
    public async Task Top_lists_the_best_posts_and_export_writes_every_post()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        foreach (int s in new[] { 30, 900, 45, 900, 7 }) await ShareAsync(server, s);
        var (status, output, _) = await CommandAsync(server, "scores", "top", "3");
        Assert.Equal(0, status);
        // The score is the fourth word of a line. Equal scores are each listed, so the two 900s
        // take two of the three places.
        Assert.Equal(["900", "900", "45"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[3]));

        string file = Path.Combine(Path.GetTempPath(), "plumpfin-export-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            (status, _, _) = await CommandAsync(server, "scores", "export", file);
            Assert.Equal(0, status);
            var lines = File.ReadAllLines(file);
            Assert.Equal("id,score,posted_at,client", lines[0]);
            // The export keeps the order of posting, unlike the ranked list above.
            Assert.Equal(["30", "900", "45", "900", "7"], lines.Skip(1).Select(l => l.Split(',')[1]));
            Assert.All(lines.Skip(1), l => Assert.EndsWith(",127.0.0.1", l));
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so an export that failed before
            // writing does not hide its own error here.
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("scores", "remove")] // no condition would remove everything
    [InlineData("scores", "remove", "--client")]
    [InlineData("scores", "remove", "--since", "yesterday")]
    [InlineData("scores", "top", "many")]
    [InlineData("scores", "drop")]
    [InlineData("backup")]
    public async Task A_malformed_command_prints_the_usage_and_changes_nothing(params string[] words)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // One post is stored first, so that a remove without a condition would show as a count of
        // 0.
        await ShareAsync(server, 5);
        var (status, _, error) = await CommandAsync(server, words);
        // Status 2 stands for a command that was not understood. A command that was understood but
        // could not be done gives 1, as with the second backup below.
        Assert.Equal(2, status);
        Assert.StartsWith("usage:", error);
        Assert.Equal(1, await server.Store.ScorePostCountAsync());
    }

    [Fact]
    public async Task A_backup_is_a_whole_copy_made_while_the_server_takes_posts()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        await server.SeedAsync(Enumerable.Range(0, 5000).ToArray());
        string folder = Path.Combine(Path.GetTempPath(), "plumpfin-backup-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "copy.db");
        Directory.CreateDirectory(folder);
        try
        {
            using var stop = new CancellationTokenSource();
            // Posts go on for the whole length of the backup, so the copy is taken between or
            // during writes. The loop is stopped and awaited before the checks, which also brings
            // out a post that failed.
            var posting = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested) await ShareAsync(server, 3);
            });
            var (status, output, _) = await CommandAsync(server, "backup", file);
            stop.Cancel();
            await posting;
            Assert.Equal(0, status);
            Assert.Contains("backed up", output);
            // Without pooling the file is closed when the connection is disposed. That happens at
            // the end of the try block, before the folder is deleted.
            await using var copy = new SqliteConnection("Data Source=" + file + ";Pooling=False");
            await copy.OpenAsync();
            await using var cmd = copy.CreateCommand();
            // Level 0 of the tree holds the counts per score, so its sum must equal the number of
            // posts. A copy that caught a post without its count would give two different numbers.
            cmd.CommandText = "SELECT (SELECT COUNT(*) FROM score_posts), (SELECT SUM(n) FROM score_tree WHERE level = 0)";
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            // A lower bound only: how many of the posts made meanwhile are in the copy depends on
            // timing.
            Assert.True(r.GetInt64(0) >= 5000);
            Assert.Equal(r.GetInt64(0), r.GetInt64(1)); // one moment's posts and counts
            Assert.Equal(1, (await CommandAsync(server, "backup", file)).Status); // never over an existing file
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_health_check_answers_when_the_database_does()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var reply = await server.Client.GetAsync("/healthz");
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal("ok", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task SIGTERM_lets_the_request_in_flight_finish_and_the_server_exits_0()
    {
        string folder = Path.Combine(Path.GetTempPath(), "plumpfin-stop-" + Guid.NewGuid().ToString("N"));
        string program = Path.Combine(AppContext.BaseDirectory, "Plumpfin.Server.dll");
        // Port 0 lets the system choose a free port, so the real one has to be read from the log.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { program, "--urls=http://127.0.0.1:0", "--Plumpfin:DataFolder=" + folder },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            // the host logs where it listens
            int port = 0;
            // The loop ends at the first address found, or at the end of the output if the server
            // stops early. The port is then still 0 and the check below fails instead of waiting.
            while (port == 0 && await process.StandardOutput.ReadLineAsync() is { } line)
                if (Regex.Match(line, @"http://127\.0\.0\.1:(\d+)") is { Success: true } m) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.NotEqual(0, port);
            // The output must still be read to the end, or a full pipe could block the server when
            // it logs.
            _ = process.StandardOutput.ReadToEndAsync();

            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", port);
            var stream = tcp.GetStream();
            // the server says "100 Continue" when the script starts reading the body: from then on the request is in flight
            byte[] head = Encoding.ASCII.GetBytes("POST " + Script + " HTTP/1.1\r\nHost: x\r\n" +
                "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 8\r\nExpect: 100-continue\r\n\r\n");
            // Only the head is sent. It promises 8 bytes, the length of "score=42", so the request
            // cannot finish until the test sends them.
            await stream.WriteAsync(head);
            var buffer = new byte[4096];
            int n = await stream.ReadAsync(buffer);
            Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(buffer, 0, n));
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            // Gives the signal time to take effect. If the body went out at once, the request
            // might be over before the stop began and the test would show nothing.
            await Task.Delay(300);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("score=42"));
            n = await stream.ReadAsync(buffer);
            Assert.StartsWith("HTTP/1.1 200", Encoding.ASCII.GetString(buffer, 0, n));
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // A server that does not stop within 30 seconds ends the wait with an exception
            // instead of hanging the test.
            await process.WaitForExitAsync(exit.Token);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // A failed check leaves the server running, so it is killed before its data folder is
            // removed.
            if (!process.HasExited) process.Kill();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

public class SharedDatabaseTests
{
    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Servers_starting_together_on_a_database_from_before_the_counts_build_them_once(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // 3000 is 4 * 700 + 200, so scores 0 to 199 occur five times and 200 to 699 four times.
        await server.SeedAsync(Enumerable.Range(0, 3000).Select(i => i % 700).ToArray());
        // as a database kept by an older server: posts, no counts
        await server.Store.ClearCountsAsync();
        // The four builds are started before any is awaited, so that they meet on the database.
        // Nothing but disposal follows them, so the counts must be complete once BuildAsync
        // returns.
        var starting = Enumerable.Range(0, 4).Select(_ => ServerApp.BuildAsync(
            [.. server.StoreArgs, "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"])).ToArray();
        // WhenAll throws if any build failed, so a server that finds another one already building
        // must still come up.
        var apps = await Task.WhenAll(starting);
        foreach (var app in apps) await app.DisposeAsync();
        var counts = await server.Store.CountsAsync();
        Assert.Equal(700, counts.Count);
        // Counts built twice and added up would be 8 or 10 here, and their sum 6000.
        Assert.All(counts.Values, n => Assert.True(n is 4 or 5, "counted " + n));
        Assert.Equal(3000, counts.Values.Sum());
    }
}
