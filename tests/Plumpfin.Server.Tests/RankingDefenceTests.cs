using System.Globalization;

namespace Plumpfin.Server.Tests;

/// <summary>What forged posts can do to a ranking of real players, with the server as shipped.</summary>
public class RankingDefenceTests
{
    private const string Script = TestServer.HighscorePath;

    /// <summary>The game's line: "TOP n", n the smallest whole percent that holds the player.</summary>
    private static int TopPercent(string reply) =>
        Math.Max(1, (int)Math.Ceiling((1m - decimal.Parse(reply, CultureInfo.InvariantCulture)) * 100m));

    private static (int Best, double[] Bars) Chart(string reply)
    {
        var parts = reply.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture) - 1,
            parts.Skip(1).Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray());
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Forged_posts_leave_a_real_players_ranking_and_the_charts_shape_within_a_bar(string store)
    {
        // the shipped budgets, a proxy in front; the rate limit is off only so that the test can post quickly
        await using var server = await TestServer.StartAsync(store, "ScorePostsPerClientPerDay=10", "Proxies=127.0.0.1",
            "ConnectionsPerClient=8");
        int max = server.Settings.MaxScore;
        var random = new Random(11);
        var real = Enumerable.Range(0, 8000)
            .Select(_ => Math.Clamp((int)(max * (0.3 + 0.12 * Normal(random))), 0, max)).ToArray();
        await server.SeedAsync(real);
        int player = real.Order().ElementAt(4800); // about "TOP 40"
        var asking = server.ClientFrom("127.0.0.50");
        var (_, before) = await TestServer.PostForTextAsync(asking, Script, ("score", TestServer.Text(player)));
        var (_, chartBefore) = await TestServer.PostForTextAsync(asking, Script);

        // one wild score, refused outright; then the highest a run can score, posted as often as allowed
        var forger = server.ClientFrom("127.0.0.2");
        Assert.Equal(400, (await TestServer.PostForTextAsync(forger, Script, ("score", "100000"))).Status);
        for (int i = 0; i < 20; i++) await TestServer.PostForTextAsync(forger, Script, ("score", TestServer.Text(max)));
        // 330 zeros from three addresses
        for (int a = 3; a <= 5; a++)
        {
            var from = server.ClientFrom("127.0.0." + a);
            for (int i = 0; i < 110; i++) await TestServer.PostForTextAsync(from, Script, ("score", "0"));
        }
        // 300 zeros through the proxy, each naming another client before the hop the proxy adds
        for (int i = 0; i < 300; i++)
        {
            var through = server.ClientFrom("127.0.0.1", new() { ["X-Forwarded-For"] = "10.1." + (i / 200) + "." + (i % 200) + ", 198.51.100.7" });
            await TestServer.PostForTextAsync(through, Script, ("score", "0"));
        }

        var (_, after) = await TestServer.PostForTextAsync(asking, Script, ("score", TestServer.Text(player)));
        var (_, chartAfter) = await TestServer.PostForTextAsync(asking, Script);
        Assert.InRange(TopPercent(after), TopPercent(before) - 1, TopPercent(before) + 1);
        var (bestBefore, barsBefore) = Chart(chartBefore);
        var (bestAfter, barsAfter) = Chart(chartAfter);
        // the range moves by less than a bar, the tallest bar by at most one, and the bar the zeros land in grows
        // by less than a sixteenth of the chart
        string why = chartBefore + " became " + chartAfter;
        Assert.True(Math.Abs(bestAfter - bestBefore) < (bestBefore + 1) / 16, why);
        Assert.True(Math.Abs(Array.IndexOf(barsAfter, 1.0) - Array.IndexOf(barsBefore, 1.0)) <= 1, why);
        Assert.True(barsAfter[0] - barsBefore[0] < 1.0 / 16, why);
    }

    private static double Normal(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}
