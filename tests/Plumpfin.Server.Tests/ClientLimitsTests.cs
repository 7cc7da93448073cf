using System.Net;
using System.Net.Sockets;

namespace Plumpfin.Server.Tests;

public class ClientLimitsTests
{
    private const string Script = TestServer.HighscorePath;

    [Theory]
    [InlineData("203.0.113.5", "203.0.113.5")]
    [InlineData("::ffff:203.0.113.5", "203.0.113.5")] // IPv4 over a dual-stack socket
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")] // the same subscriber's other address
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    public void A_client_is_its_IPv4_address_or_its_IPv6_64(string address, string key) =>
        Assert.Equal(key, ClientLimits.KeyOf(IPAddress.Parse(address)));

    [Fact]
    public async Task A_client_past_its_daily_score_budget_is_refused_and_not_stored_while_others_post_on()
    {
        await using var server = await TestServer.StartAsync("sqlite", "ScorePostsPerClientPerDay=3");
        var first = server.ClientFrom("127.0.0.2");
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await TestServer.PostForTextAsync(first, Script, ("score", "5"))).Status);
        Assert.Equal(429, (await TestServer.PostForTextAsync(first, Script, ("score", "5"))).Status);
        Assert.Equal(200, (await TestServer.PostForTextAsync(first, Script)).Status); // the chart is not a post
        Assert.Equal(200, (await TestServer.PostForTextAsync(server.ClientFrom("127.0.0.3"), Script, ("score", "5"))).Status);
        Assert.Equal(4, await server.Store.ScorePostCountAsync());
    }

    public static TheoryData<string, string, string[], int> Forwarded() => new()
    {
        // who connects, what X-Forwarded-For says (one per request), how many posts of ten are stored with a budget of 2
        { "a stranger naming others", "127.0.0.2", ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4", "10.0.0.5"], 2 },
        { "the proxy, for five players", "127.0.0.1", ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4", "10.0.0.5"], 10 },
        // the proxy appends the address it saw: what the client wrote before it is not read
        { "the proxy, for one player who forges hops", "127.0.0.1", ["10.0.0.1, 10.9.9.9", "10.0.0.2, 10.9.9.9", "10.0.0.3,10.9.9.9", "x, 10.9.9.9", "10.9.9.9"], 2 },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public async Task X_Forwarded_For_names_the_client_only_from_a_configured_proxy_and_only_by_its_last_hop(
        string why, string from, string[] forwarded, int stored)
    {
        await using var server = await TestServer.StartAsync("sqlite", "ScorePostsPerClientPerDay=2", "Proxies=127.0.0.1");
        foreach (var hops in forwarded)
        {
            var client = server.ClientFrom(from, new() { ["X-Forwarded-For"] = hops });
            for (int i = 0; i < 2; i++) await TestServer.PostForTextAsync(client, Script, ("score", "5"));
        }
        Assert.True(stored == await server.Store.ScorePostCountAsync(), why);
    }

    [Fact]
    public async Task A_client_cannot_hold_more_than_its_share_of_connections()
    {
        // idle connections stay open long enough for the check
        await using var server = await TestServer.StartAsync("sqlite", "ConnectionsPerClient=2", "KeepAliveSeconds=60");
        var held = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 3; i++) held.Add(await ConnectFromAsync(server, "127.0.0.2"));
            // the server takes them up in any order: one of the three, whichever came third, is closed
            var closing = held.Select(c => ClosedByServerAsync(c, TimeSpan.FromSeconds(20))).ToArray();
            await Task.WhenAny(closing);
            await Task.Delay(300);
            Assert.Equal(1, closing.Count(t => t.IsCompletedSuccessfully && t.Result));
            // another client is not held back by the first one's connections
            Assert.Equal(200, (await TestServer.PostForTextAsync(server.ClientFrom("127.0.0.3"), Script)).Status);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public async Task An_idle_kept_alive_connection_is_closed()
    {
        await using var server = await TestServer.StartAsync("sqlite", "KeepAliveSeconds=1");
        using var tcp = await ConnectFromAsync(server, "127.0.0.2");
        var stream = tcp.GetStream();
        string request = "POST " + Script + " HTTP/1.1\r\nHost: x\r\nContent-Length: 0\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        Assert.True(await stream.ReadAsync(buffer) > 0); // the answer; the connection stays open for the next request
        Assert.True(await ClosedByServerAsync(tcp, TimeSpan.FromSeconds(20)));
    }

    private static async Task<TcpClient> ConnectFromAsync(TestServer server, string local)
    {
        var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(local), 0));
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        return tcp;
    }

    /// <summary>True when the server closes the connection within the time (a read ends), false when it stays open.</summary>
    private static async Task<bool> ClosedByServerAsync(TcpClient tcp, TimeSpan? within = null)
    {
        using var wait = new CancellationTokenSource(within ?? TimeSpan.FromSeconds(2));
        try
        {
            var buffer = new byte[4096];
            while (await tcp.GetStream().ReadAsync(buffer, wait.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true; // reset
        }
    }
}
