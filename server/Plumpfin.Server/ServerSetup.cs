using System.Diagnostics;
using Plumpfin.Server.Replay;
using Plumpfin.Server.Storage;

namespace Plumpfin.Server;

/// <summary>The pieces the server is composed of, as extensions of the host's builder and application.</summary>
public static class ServerSetup
{
    /// <summary>Reads and checks the Plumpfin section; throws InvalidOperationException naming what is wrong.</summary>
    public static ServerSettings AddServerSettings(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        var problems = settings.Problems();
        if (problems.Count > 0) throw new InvalidOperationException("bad settings: " + string.Join("; ", problems));
        builder.Services.AddSingleton(settings);
        return settings;
    }

    /// <summary>SQLite in the data folder, or PostgreSQL when a connection is configured.</summary>
    public static WebApplicationBuilder AddStore(this WebApplicationBuilder builder, ServerSettings settings)
    {
        // the container disposes it at shutdown, after the last request
        builder.Services.AddSingleton<Store>(_ => settings.PostgresConnection.Length > 0
            ? new PostgresStore(settings.PostgresConnection)
            : new SqliteStore(settings.ResolvedDataFolder()));
        return builder;
    }

    /// <summary>The threads that replay daily runs, with the game's content beside the server.</summary>
    public static WebApplicationBuilder AddDailyReplays(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddSingleton(_ =>
        {
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            return new DailyReplays(
                new ReplayPool(content, settings.ReplayWorkers, settings.ReplayQueue, settings.ReplayMaxFrames, settings.ReplayMaxCpuSeconds),
                Plumpfin.Hosting.RunRecording.ContentHash(content));
        });
        return builder;
    }

    /// <summary>Makes the tables that are missing; throws InvalidOperationException when the database cannot be opened.</summary>
    public static async Task PrepareStoreAsync(this WebApplication app)
    {
        Store store;
        try
        {
            store = app.Services.GetRequiredService<Store>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("cannot make the data folder: " + e.Message, e);
        }
        try
        {
            await store.CreateSchemaAsync();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException("cannot open " + store.Describe() + ": " + e.Message, e);
        }
        app.Logger.LogInformation("storage: {Store}", store.Describe());
    }

    /// <summary>One JSON line per request: method, path, status, milliseconds, client.</summary>
    public static WebApplication UseRequestLog(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Plumpfin.Server.Requests");
        app.Use(async (context, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            await next(context);
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs} {Client}",
                context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2),
                context.Connection.RemoteIpAddress?.ToString());
        });
        return app;
    }

    /// <summary>The game's scripts, and a health check for whatever watches the server.</summary>
    public static WebApplication MapScripts(this WebApplication app)
    {
        app.MapPost(HighscoreScript.Path, HighscoreScript.HandleAsync).DisableAntiforgery();
        app.MapPost(StatsScript.Path, StatsScript.HandleAsync).DisableAntiforgery();
        app.MapPost(DailyScript.Path, DailyScript.HandleAsync).DisableAntiforgery();
        app.MapGet("/healthz", async (Store store, CancellationToken ct) =>
        {
            try
            {
                if (await store.PingAsync(ct)) return Results.Text("ok");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                app.Logger.LogWarning("health check: {Error}", e.Message);
            }
            return Results.Text("database unreachable", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
        return app;
    }
}
