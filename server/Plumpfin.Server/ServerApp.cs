namespace Plumpfin.Server;

/// <summary>The server's entry: serve the game's scripts, or run a maintenance command against the same database.</summary>
public static class ServerApp
{
    public static async Task<int> Main(string[] args)
    {
        var (command, settingsArgs) = Commands.Split(args);
        WebApplication app;
        try
        {
            app = await BuildAsync(settingsArgs);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("plumpfin-server: " + e.Message);
            return 2;
        }
        if (command.Count > 0)
        {
            await using (app)
                return await Commands.RunAsync(app, command, Console.Out, Console.Error);
        }
        // SIGTERM and Ctrl+C stop taking connections, let the requests in flight finish, then return here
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
        var settings = builder.AddServerSettings();
        builder.AddStore(settings);
        builder.AddClientLimits(settings);
        builder.AddDailyReplays(settings);

        var app = builder.Build();
        try
        {
            await app.PrepareStoreAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        app.UseForwardedClients(settings);
        app.UseRequestLog();
        app.UseClientLimits(settings);
        app.MapScripts();
        return app;
    }
}
