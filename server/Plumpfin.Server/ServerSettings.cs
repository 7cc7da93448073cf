namespace Plumpfin.Server;

/// <summary>The "Plumpfin" section of the configuration: appsettings.json, then environment variables
/// (Plumpfin__MaxScore=...), then the command line (--Plumpfin:MaxScore=...).</summary>
public sealed class ServerSettings
{
    public const string Section = "Plumpfin";

    /// <summary>Largest score accepted; the histogram's tranches cover 0 up to the best stored score.</summary>
    public int MaxScore { get; set; } = 100_000;

    /// <summary>The game multiplies its run count by this to get the key that scrambles a reported score.
    /// Shared with the game's settings; kept out of the code.</summary>
    public int StatsKeyMultiplier { get; set; }

    /// <summary>Where the SQLite file lives; empty means the user's data folder (~/.local/share/PlumpfinServer).</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; empty means SQLite.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Requests one client address may make per window; 0 turns the limit off.</summary>
    public int RatePermits { get; set; } = 120;

    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Largest request body; the game's forms are a few hundred bytes.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Take the client address from X-Forwarded-For when the request comes from a proxy on loopback
    /// (a TLS-terminating reverse proxy on the same machine).</summary>
    public bool TrustForwardedHeaders { get; set; }

    public string ResolvedDataFolder() => DataFolder.Length > 0
        ? Path.GetFullPath(DataFolder)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "PlumpfinServer");

    /// <summary>What is wrong with these settings, one line each; empty when they can be used.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        // tranche arithmetic multiplies a score by the tranche count in 64 bits; keep well inside int
        if (MaxScore < 0 || MaxScore > 100_000_000) problems.Add("MaxScore must be 0 to 100000000");
        if (RatePermits < 0) problems.Add("RatePermits must be 0 or more");
        if (RatePermits > 0 && RateWindowSeconds <= 0) problems.Add("RateWindowSeconds must be more than 0");
        if (MaxBodyBytes < 256) problems.Add("MaxBodyBytes must be at least 256");
        return problems;
    }
}
