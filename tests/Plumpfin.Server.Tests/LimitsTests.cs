/*
 * Checks the server's settings from outside: the request rate, the data folder and the refusal of
 * bad values. Each test passes its settings to TestServer.StartAsync, which puts them after its
 * own defaults.
 */
namespace Plumpfin.Server.Tests;

public class LimitsTests
{
    private const string Script = "/scripts/hypercasual_highscore.php";

    [Fact]
    public async Task A_client_over_its_rate_is_turned_away_and_its_score_not_stored()
    {
        // The 600 second window is long enough that no new permits arrive during the test.
        await using var server = await TestServer.StartAsync("sqlite", "RatePermits=3", "RateWindowSeconds=600");
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await server.PostForTextAsync(Script, ("score", "5"))).Status);
        Assert.Equal(429, (await server.PostForTextAsync(Script, ("score", "5"))).Status);
        // A request for the distribution is limited too, not just a posted score.
        Assert.Equal(429, (await server.PostForTextAsync(Script)).Status);
        Assert.Equal(3, await server.Store.ScorePostCountAsync());
    }

    [Fact]
    public async Task The_database_is_made_on_first_start_and_kept_across_restarts()
    {
        // Neither folder level exists yet, so the server has to create both.
        string folder = Path.Combine(Path.GetTempPath(), "plumpfin-server-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            // The first server is disposed before the second opens the same database. Disposal
            // deletes only the folder TestServer generated, so this one survives.
            await using (var first = await TestServer.StartAsync("sqlite", "DataFolder=" + folder))
                Assert.Equal(200, (await first.PostForTextAsync(Script, ("score", "5"))).Status);
            Assert.True(File.Exists(Path.Combine(folder, "plumpfin.db")));
            await using var second = await TestServer.StartAsync("sqlite", "DataFolder=" + folder);
            Assert.Equal(1, await second.Store.ScorePostCountAsync());
            // The 5 from before the restart is one lower score out of two.
            Assert.Equal((200, "0.5"), await second.PostForTextAsync(Script, ("score", "6")));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    [Theory]
    [InlineData("MaxScore=-1")]
    [InlineData("RatePermits=-5")]
    [InlineData("MaxBodyBytes=10")]
    public async Task Bad_settings_stop_the_server_with_a_message(string setting)
    {
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync("sqlite", setting));
        Assert.Contains(setting.Split('=')[0], e.Message);
    }
}
