/*
 * Turns configuration into a web server that answers two POST scripts over one shared Store.
 * BuildAsync checks the settings before it touches storage, creates the schema before it builds
 * the app, and then adds middleware in the order a request passes through it: forwarded client
 * address, request log, rate limiter, endpoint. Main runs the result until shutdown; a caller that
 * needs control over start and stop can use BuildAsync directly.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>Builds the server: settings, storage, limits, request log, the two scripts.</summary>
public static class ServerApp
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        // Only building is covered: bad settings or storage that won't open end in one line and
        // exit code 2, while an exception from the running server is not caught here.
        try
        {
            app = await BuildAsync(args);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("plumpfin-server: " + e.Message);
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>A server ready to start; the schema already exists. Throws InvalidOperationException for bad settings.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args)
    {
        // settings files sit beside the program, whatever folder it is started from
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Get returns null when the section is absent, in which case the class's own defaults
        // apply.
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var problems = settings.Problems();
        if (problems.Count > 0) throw new InvalidOperationException("bad settings: " + string.Join("; ", problems));

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Reading a larger body throws BadHttpRequestException, which PostedForm turns into
            // the form's Error.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 2048;
        });
        builder.Services.AddSingleton(settings);

        Store store = settings.PostgresConnection.Length > 0
            ? new PostgresStore(settings.PostgresConnection)
            : new SqliteStore(settings.ResolvedDataFolder());
        // Creating the schema also proves that the storage can be opened. The container does not
        // own the store yet, so a failure has to dispose it here; the exception is rewrapped as
        // the type Main reports.
        try
        {
            await store.CreateSchemaAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            await store.DisposeAsync();
            throw new InvalidOperationException("cannot open " + store.Describe() + ": " + e.Message, e);
        }
        builder.Services.AddSingleton<Store>(_ => store); // the container disposes it at shutdown

        if (settings.RatePermits > 0)
        {
            builder.Services.AddRateLimiter(o =>
            {
                o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                // Each client address has its own counter. With the defaults, 120 requests pass
                // within a 60-second window and the next gets 429 at once, because nothing is
                // queued.
                o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    RateLimitPartition.GetFixedWindowLimiter(
                        context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                        _ => new FixedWindowRateLimiterOptions
                        {
                            PermitLimit = settings.RatePermits,
                            Window = TimeSpan.FromSeconds(settings.RateWindowSeconds),
                            QueueLimit = 0,
                        }));
            });
        }

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Plumpfin.Server.Requests");
        app.Logger.LogInformation("storage: {Store}", store.Describe());

        // Has to come before the log and the limiter, which both read RemoteIpAddress; otherwise
        // all clients behind the proxy would appear as the proxy and share one limit.
        if (settings.TrustForwardedHeaders)
        {
            // only a proxy on this machine may say who the client is
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Add(IPAddress.Loopback);
            forwarded.KnownProxies.Add(IPAddress.IPv6Loopback);
            app.UseForwardedHeaders(forwarded);
        }
        // Wraps the limiter and the endpoints, so refused requests are logged too, and writes
        // after next returns, when the status is known.
        app.Use(async (context, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            await next(context);
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs} {Client}",
                context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2),
                context.Connection.RemoteIpAddress?.ToString());
        });
        // Same condition as the registration above, since the middleware depends on those
        // services.
        if (settings.RatePermits > 0) app.UseRateLimiter();

        // The handlers' Store and ServerSettings parameters are filled from the singletons
        // registered above. Antiforgery is off because callers post plain forms without a token.
        app.MapPost(HighscoreScript.Path, HighscoreScript.HandleAsync).DisableAntiforgery();
        app.MapPost(StatsScript.Path, StatsScript.HandleAsync).DisableAntiforgery();
        return app;
    }
}
