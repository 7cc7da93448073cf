/*
 * Checks how two plain-text replies are read: a single share turned into a ranking line, and a
 * comma-separated list split into a whole number and the shares after it. Both go through static
 * methods of WorldHighscore that return a bool and hand the result out, so the cases need no
 * server and share no state.
 */
using Plumpfin.Online;
using Plumpfin.Platform;

namespace Plumpfin.Tests.Online;

public class WorldHighscoreTests
{
    [Theory]
    [InlineData("0.4", null)]
    [InlineData("0.41", "TOP 59 PERCENT GLOBAL")]
    [InlineData("0.85", "TOP 15 PERCENT GLOBAL")]
    [InlineData("0.855", "TOP 15 PERCENT GLOBAL")]
    [InlineData("0.86", "TOP 14 PERCENT GLOBAL")]
    [InlineData("0.6", "TOP 40 PERCENT GLOBAL")]
    [InlineData("0.5", "TOP 50 PERCENT GLOBAL")]
    [InlineData("0.999", "TOP 1 PERCENT GLOBAL")]
    [InlineData("0.99", "TOP 1 PERCENT GLOBAL")]
    [InlineData("0.989", "TOP 2 PERCENT GLOBAL")]
    [InlineData(" 0.9 ", "TOP 10 PERCENT GLOBAL")]
    [InlineData("9E-1", "TOP 10 PERCENT GLOBAL")]
    [InlineData("0.4000001", "TOP 60 PERCENT GLOBAL")]
    [InlineData("0", null)]
    [InlineData("", null)]
    [InlineData("<html>", null)]
    [InlineData("1", "TOP 1 PERCENT GLOBAL")]
    [InlineData("NaN", null)]
    [InlineData("0,9", null)] // group separators are allowed: this is 9, no share
    [InlineData("1.5", null)]
    public void The_ranking_line_follows_the_share(string reply, string? line)
    {
        // The percentage is what the share leaves of 100, rounded up: 0.989 leaves 1.1 and reads
        // 2. A share of 1 leaves 0 and still reads 1; 0.4 gets no line, while 0.4000001 does.
        bool shown = WorldHighscore.TryRankingLine(reply, out string text);
        Assert.Equal(line != null, shown);
        if (line != null) Assert.Equal(line, text);
    }

    [Fact]
    public void A_distribution_splits_into_its_first_value_and_the_shares()
    {
        Assert.True(WorldHighscore.TryParseDistribution("1523,0.05,0.2,1,0.6", out int first, out float[] shares));
        Assert.Equal(1523, first);
        Assert.Equal([0.05f, 0.2f, 1f, 0.6f], shares);
        // A lone first value is a valid reply with an empty array of shares.
        Assert.True(WorldHighscore.TryParseDistribution("1000", out first, out shares));
        Assert.Equal((1000, 0), (first, shares.Length));
    }

    [Fact]
    public void A_first_value_that_is_no_integer_or_a_share_that_is_no_number_is_logged()
    {
        var capture = new LogCapture();
        var log = capture.Lines;
        using (capture)
        {
            Assert.False(WorldHighscore.TryParseDistribution("12.5,1,1", out _, out _));
            // A bad share becomes NaN in its own place, so 0.5 stays at index 2; a bad first value
            // fails the whole reply.
            Assert.True(WorldHighscore.TryParseDistribution("12,x,NaN,0.5", out _, out float[] shares));
            Assert.True(float.IsNaN(shares[0]) && float.IsNaN(shares[1]));
            Assert.Equal(0.5f, shares[2]);
            Assert.Equal(3, log.Count);
        }
    }
}
