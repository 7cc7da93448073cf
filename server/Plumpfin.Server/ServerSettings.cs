using System.Net;

namespace Plumpfin.Server;

/// <summary>The "Plumpfin" section of the configuration: appsettings.json, then environment variables
/// (Plumpfin__MaxScore=...), then the command line (--Plumpfin:MaxScore=...).</summary>
public sealed class ServerSettings
{
    public const string Section = "Plumpfin";

    /// <summary>The most one run of the game can score, rounded up: 40 level pieces (a 90-second run places 15 to
    /// 20) each worth the richest piece (145 points: its pickups and its clean crossing), plus the finale's longest
    /// skip chain (400 m), a balloon every 20 m of it and its ten paying "Perfect!" skips at the highest multiplier
    /// (6875): 13180. The game's tests recompute this from its content and fail when the game outgrows it.</summary>
    public const int GameMaxScore = 15000;

    /// <summary>Largest score accepted.</summary>
    public int MaxScore { get; set; } = GameMaxScore;

    /// <summary>The game multiplies its run count by this to get the key that scrambles a reported score.
    /// Shared with the game's settings; kept out of the code.</summary>
    public int StatsKeyMultiplier { get; set; }

    /// <summary>Where the SQLite file lives; empty means the user's data folder (~/.local/share/PlumpfinServer).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; empty means SQLite.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Requests one client may make per window; 0 turns the limit off.</summary>
    public int RatePermits { get; set; } = 120;

    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Score posts stored per client per UTC day; more are refused. 0 turns the budget off.</summary>
    public int ScorePostsPerClientPerDay { get; set; } = 10;

    /// <summary>Open connections one client may hold at once (the proxies have no such limit); 0 turns it off.</summary>
    public int ConnectionsPerClient { get; set; } = 8;

    /// <summary>Open connections in all.</summary>
    public int MaxConnections { get; set; } = 2000;

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public int KeepAliveSeconds { get; set; } = 5;

    /// <summary>Largest request body; the game's forms are a few hundred bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>The reverse proxies, comma-separated addresses ("127.0.0.1,::1"), whose X-Forwarded-For names the
    /// client: only its last hop, the one the proxy itself added, is read. Empty: the header is ignored.</summary>
    public string Proxies { get; set; } = "";

    /// <summary>A statistics session token takes scores this long after it was handed out.</summary>
    public double SessionHours { get; set; } = 24;

    /// <summary>The chart spans the scores up to this quantile; the posts above it are counted in its top bar.</summary>
    public double ChartQuantile { get; set; } = 0.995;

    /// <summary>Threads replaying posted daily runs at once.</summary>
    public int ReplayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Daily posts waiting for a replay thread at most; a post past them gets 503.</summary>
    public int ReplayQueue { get; set; } = 16;

    /// <summary>Frames a posted recording may hold. It holds the program's whole session up to the daily run's end,
    /// other runs before it included: about 14 minutes at 144 frames a second, half an hour at 60.</summary>
    public int ReplayMaxFrames { get; set; } = 120_000;

    /// <summary>Processor time one replay may take before it is given up (a 90-s run takes a few tenths).</summary>
    public double ReplayMaxCpuSeconds { get; set; } = 3;

    /// <summary>Largest daily post: a recording is a few KB, base64 a third more.</summary>
    public int ReplayMaxBodyBytes { get; set; } = 128 * 1024;

    public string ResolvedDataFolder() => DataFolder.Length > 0
        ? Path.GetFullPath(DataFolder)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "PlumpfinServer");

    public List<IPAddress> ProxyAddresses()
    {
        var list = new List<IPAddress>();
        foreach (var part in Proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (IPAddress.TryParse(part, out var a)) list.Add(a);
        return list;
    }

    /// <summary>What is wrong with these settings, one line each; empty when they can be used.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        // the count tree's top level holds a key per 65536 scores and the chart reads all of them
        if (MaxScore < 0 || MaxScore > 10_000_000) problems.Add("MaxScore must be 0 to 10000000");
        if (RatePermits < 0) problems.Add("RatePermits must be 0 or more");
        if (RatePermits > 0 && RateWindowSeconds <= 0) problems.Add("RateWindowSeconds must be more than 0");
        if (ScorePostsPerClientPerDay < 0) problems.Add("ScorePostsPerClientPerDay must be 0 or more");
        if (ConnectionsPerClient < 0) problems.Add("ConnectionsPerClient must be 0 or more");
        if (MaxConnections < 1) problems.Add("MaxConnections must be at least 1");
        if (KeepAliveSeconds < 1 || KeepAliveSeconds > 600) problems.Add("KeepAliveSeconds must be 1 to 600");
        if (MaxBodyBytes < 256) problems.Add("MaxBodyBytes must be at least 256");
        if (ReplayWorkers < 1 || ReplayWorkers > 256) problems.Add("ReplayWorkers must be 1 to 256");
        if (ReplayQueue < 1) problems.Add("ReplayQueue must be at least 1");
        if (ReplayMaxFrames < 1 || ReplayMaxFrames > Platform.Replay.Recording.MaxFrames) problems.Add("ReplayMaxFrames must be 1 to " + Platform.Replay.Recording.MaxFrames);
        if (!(ReplayMaxCpuSeconds > 0)) problems.Add("ReplayMaxCpuSeconds must be more than 0");
        if (ReplayMaxBodyBytes < 256) problems.Add("ReplayMaxBodyBytes must be at least 256");
        if (!(SessionHours > 0)) problems.Add("SessionHours must be more than 0");
        if (!(ChartQuantile > 0.5 && ChartQuantile <= 1)) problems.Add("ChartQuantile must be above 0.5 and at most 1");
        foreach (var part in Proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IPAddress.TryParse(part, out _)) problems.Add("Proxies: " + part + " is not an address");
        return problems;
    }
}
