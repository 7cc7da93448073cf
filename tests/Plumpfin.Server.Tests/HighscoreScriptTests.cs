/*
 * Posts forms to the highscore script and compares its answers with counts worked out from a plain
 * list of scores. A form with a score stores it and answers with the share of posts strictly below
 * it; an empty form answers with the chart, which is the top of the range followed by sixteen
 * tranche heights. HighscoreScriptTests covers shares, small charts and refused forms, while
 * ChartRangeTests covers larger populations where the highest half percent no longer sets the
 * range. Each class has its own hand count, and a change to the chart's rules must be made in
 * both.
 */
using System.Globalization;
using System.Text;

namespace Plumpfin.Server.Tests;

public class HighscoreScriptTests
{
    private const string Script = "/scripts/hypercasual_highscore.php";

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task Shares_and_the_distribution_match_a_brute_force_count(string store)
    {
        await using var server = await TestServer.StartAsync(store, "MaxScore=1000");
        // The fixed seed gives the same scores on each run and for each store. About a quarter of
        // the draws land in 300 to 304 to form the cluster.
        var random = new Random(7);
        var posted = new List<int>();
        // ties, both ends of the range and a cluster, so tranche edges and "strictly lower" both matter
        var scores = new List<int> { 0, 1000, 500, 500, 0, 62, 63, 64, 999 };
        for (int i = 0; i < 150; i++) scores.Add(random.Next(4) == 0 ? 300 + random.Next(5) : random.Next(1001));

        foreach (int s in scores)
        {
            var (status, body) = await server.PostForTextAsync(Script, ("score", TestServer.Text(s)));
            Assert.Equal(200, status);
            posted.Add(s);
            // The new post counts in the total but not below itself. After 0, 1000, 500 the third
            // share is 1/3, and the script cuts it to 0.333333 rather than rounding, hence the
            // Floor.
            double expected = (double)posted.Count(p => p < s) / posted.Count;
            Assert.Equal(Math.Floor(expected * 1e6) / 1e6, double.Parse(body, CultureInfo.InvariantCulture), 9);
        }

        var (hStatus, histogram) = await server.PostForTextAsync(Script);
        Assert.Equal(200, hStatus);
        // This count takes the plain maximum as the best. That agrees with the script only below
        // 200 posts, where half a percent comes to less than one post; there are 159 here.
        Assert.Equal(BruteForceDistribution(posted), histogram);
        Assert.Equal(scores.Count, await server.Store.ScorePostCountAsync());
    }

    private static string BruteForceDistribution(List<int> scores)
    {
        // With a best of 1000 a tranche is 1001/16, about 62.56 wide: 62 falls in tranche 0 and 63
        // in tranche 1. Comparing whole products avoids rounding at the edges, and dividing by
        // best + 1 keeps the best itself in tranche 15.
        int best = scores.Max();
        var counts = new long[16];
        foreach (int s in scores)
        {
            // tranche k holds the scores from k(best+1)/16 up to, not including, (k+1)(best+1)/16
            int k = 0;
            while ((long)(k + 1) * (best + 1) <= 16L * s) k++;
            counts[k]++;
        }
        // Heights are relative to the fullest tranche, which becomes 1, and have at most four
        // decimals.
        long largest = counts.Max();
        return string.Join(",", new[] { TestServer.Text(best + 1) }
            .Concat(counts.Select(c => ((double)c / largest).ToString("0.####", CultureInfo.InvariantCulture))));
    }

    [Theory]
    [MemberData(nameof(TestServer.Stores), MemberType = typeof(TestServer))]
    public async Task With_nothing_stored_the_distribution_is_flat_and_the_first_score_beats_nobody(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        // With no posts the range is 1 and the heights are 0. A lone 40 then makes the range 41
        // and lands in the last tranche, since 16 * 40 / 41 is 15 in whole numbers.
        Assert.Equal((200, "1" + string.Concat(Enumerable.Repeat(",0", 16))), await server.PostForTextAsync(Script));
        Assert.Equal((200, "0"), await server.PostForTextAsync(Script, ("score", "40")));
        Assert.Equal((200, "41," + string.Join(",", Enumerable.Repeat("0", 15)) + ",1"), await server.PostForTextAsync(Script));
    }

    public static TheoryData<string, string> BadForms() => new()
    {
        { "negative", "score=-1" },
        { "above the maximum", "score=1001" },
        { "far above int", "score=99999999999999" },
        { "not a number", "score=abc" },
        { "a fraction", "score=1.5" },
        { "empty", "score=" },
        { "blanks", "score=+5" },
        { "padded", "score=%205" },
        { "given twice", "score=1&score=2" },
        { "another field beside it", "score=1&name=x" },
        { "another field alone", "name=x" },
        { "too many fields", string.Join("&", Enumerable.Range(0, 40).Select(i => "f" + i + "=1")) },
        { "a body too large", "score=1&pad=" + new string('a', 5000) },
        { "a broken escape", "score=%zz" },
        { "a cut escape", "score=1%4" },
        { "not UTF-8", "score=%FF" },
        { "an overlong encoding", "score=%C0%B1" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_refused_and_nothing_is_stored(string why, string body)
    {
        await using var server = await TestServer.StartAsync("sqlite", "MaxScore=1000");
        // The body is sent as raw text, because a form encoder would escape the broken sequences
        // and the server would never see them.
        var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var reply = await server.Client.PostAsync(Script, content);
        Assert.True(400 == (int)reply.StatusCode, why + ": " + (int)reply.StatusCode);
        Assert.Equal(0, await server.Store.ScorePostCountAsync());
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        using var json = await server.Client.PostAsync(Script, new StringContent("{\"score\":5}", Encoding.UTF8, "application/json"));
        Assert.Equal(400, (int)json.StatusCode);
        // A multipart body is refused even though its part is named "score": the field name alone
        // does not make it a form.
        var multipart = new MultipartFormDataContent { { new ByteArrayContent([1, 2, 3]), "score", "score.bin" } };
        using var file = await server.Client.PostAsync(Script, multipart);
        Assert.Equal(400, (int)file.StatusCode);
        Assert.Equal(0, await server.Store.ScorePostCountAsync());
    }

    [Fact]
    public async Task An_empty_post_without_a_content_type_is_the_empty_form()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var empty = new ByteArrayContent([]);
        // Without a type there is nothing that says "form", yet a post with no bytes is accepted
        // and gets the chart of an empty store.
        empty.Headers.ContentType = null;
        using var reply = await server.Client.PostAsync(Script, empty);
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.StartsWith("1,0,", await reply.Content.ReadAsStringAsync());
    }
}

public class ChartRangeTests
{
    /// <summary>By hand: the best shown is the highest score once the top 0.5 % of the posts are set aside; sixteen
    /// equal tranches from 0 up to it, the set-aside posts counted in the last.</summary>
    private static string Expected(List<int> scores)
    {
        var sorted = scores.OrderDescending().ToList();
        // This many of the highest posts are skipped to find the best. For 3000 posts it is 15,
        // more than the twelve outliers, so the best falls inside the band; for fewer than 200 it
        // is 0.
        int aside = (int)Math.Floor(scores.Count * 0.005);
        int best = sorted[aside];
        var counts = new long[16];
        // Set-aside scores need the explicit 15: with a best near 5000, a score of 900000 would
        // give an index in the thousands.
        foreach (int s in scores) counts[s > best ? 15 : (int)(16L * s / (best + 1))]++;
        long largest = counts.Max();
        return string.Join(",", new[] { TestServer.Text(best + 1) }
            .Concat(counts.Select(c => ((double)c / largest).ToString("0.####", CultureInfo.InvariantCulture))));
    }

    public static IEnumerable<object[]> Populations()
    {
        foreach (var store in TestServer.Stores())
        {
            // Seeded anew for each store, so both the scores and their order match across stores.
            // The populations draw from it in turn, so inserting one changes those after it.
            var r = new Random(21);
            // most in a band, a few far above: the range ends below them
            yield return [store[0], "a band and wild outliers", Enumerable.Range(0, 3000).Select(i => i < 12 ? 900_000 + i : 2000 + r.Next(3000)).ToArray()];
            // spread over several runs of 65536, the set-aside posts ending inside a run of 256
            yield return [store[0], "spread wide", Enumerable.Range(0, 5000).Select(_ => r.Next(1_000_000)).ToArray()];
            // a best many players share is shown as it is
            yield return [store[0], "a shared best", Enumerable.Range(0, 1000).Select(i => i < 100 ? 7000 : r.Next(7000)).ToArray()];
            // Two posts are set aside but the best stays 42, as equal scores take their place. The
            // range is 43 and the last tranche holds them all.
            yield return [store[0], "all alike", Enumerable.Repeat(42, 500).ToArray()];
            // A single 0 gives a best of 0, so it fills the first tranche, unlike the empty store,
            // whose heights are all 0.
            yield return [store[0], "one post", new[] { 0 }];
        }
    }

    [Theory]
    [MemberData(nameof(Populations))]
    public async Task The_chart_spans_the_scores_below_the_top_half_percent(string store, string why, int[] scores)
    {
        // The maximum must lie above the outliers, which reach 900011, and the wide spread, which
        // stays below 1000000.
        await using var server = await TestServer.StartAsync(store, "MaxScore=1000000");
        await server.SeedAsync(scores);
        var (status, chart) = await server.PostForTextAsync(TestServer.HighscorePath);
        Assert.Equal(200, status);
        Assert.True(Expected([.. scores]) == chart, why + ": " + chart + " by hand " + Expected([.. scores]));
    }
}
