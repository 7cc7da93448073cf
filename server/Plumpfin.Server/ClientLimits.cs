using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Plumpfin.Server;

/// <summary>Who a client is, and what one client may do: so many requests a minute, so many score posts a day,
/// so many open connections. An IPv6 client is its /64, the block one subscriber gets, so that it cannot take
/// a new budget with each of its addresses.</summary>
public static class ClientLimits
{
    /// <summary>The key a client's budgets are kept under: an IPv4 address, or an IPv6 /64 ("2001:db8:1:2::/64").</summary>
    public static string KeyOf(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static string ClientKey(this HttpContext context) => KeyOf(context.Connection.RemoteIpAddress);

    /// <summary>Kestrel's connection limits, and the request rate limit per client.</summary>
    public static WebApplicationBuilder AddClientLimits(this WebApplicationBuilder builder, ServerSettings settings)
    {
        var proxies = settings.ProxyAddresses();
        var open = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 2048;
            k.Limits.MaxConcurrentConnections = settings.MaxConnections;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(settings.KeepAliveSeconds, 5));
            if (settings.ConnectionsPerClient > 0)
                k.ConfigureEndpointDefaults(listen => listen.Use(next => connection =>
                    PerClientAsync(connection, next, open, proxies, settings.ConnectionsPerClient)));
        });

        if (settings.RatePermits > 0)
        {
            builder.Services.AddRateLimiter(o =>
            {
                o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetFixedWindowLimiter(context.ClientKey(), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.RatePermits,
                        Window = TimeSpan.FromSeconds(settings.RateWindowSeconds),
                        QueueLimit = 0,
                    }));
            });
        }
        return builder;
    }

    /// <summary>A connection beyond a client's share is closed before a byte of it is read.</summary>
    private static async Task PerClientAsync(ConnectionContext connection, ConnectionDelegate next,
        ConcurrentDictionary<string, int> open, List<IPAddress> proxies, int limit)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address != null && address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address != null && proxies.Contains(address))
        {
            await next(connection);
            return;
        }
        string key = KeyOf(address);
        if (open.AddOrUpdate(key, 1, (_, n) => n + 1) > limit)
        {
            Release(open, key);
            connection.Abort(new ConnectionAbortedException("too many connections from one client"));
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(open, key);
        }
    }

    private static void Release(ConcurrentDictionary<string, int> open, string key)
    {
        while (true)
        {
            int n = open[key];
            if (n == 1 ? open.TryRemove(KeyValuePair.Create(key, 1)) : open.TryUpdate(key, n - 1, n)) return;
        }
    }

    /// <summary>Takes the client's address from the configured proxies' X-Forwarded-For, its last hop only;
    /// a request from anywhere else keeps its own address, whatever it says.</summary>
    public static WebApplication UseForwardedClients(this WebApplication app, ServerSettings settings)
    {
        var proxies = settings.ProxyAddresses();
        if (proxies.Count == 0) return app;
        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            ForwardLimit = 1,
        };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var p in proxies) options.KnownProxies.Add(p);
        app.UseForwardedHeaders(options);
        return app;
    }

    public static WebApplication UseClientLimits(this WebApplication app, ServerSettings settings)
    {
        if (settings.RatePermits > 0) app.UseRateLimiter();
        return app;
    }
}
