using Plumpfin.Platform;

namespace Plumpfin.Services;

/// <summary>
/// Logs a name the first time it turns up and stays quiet after, so a mistyped name shows in the log
/// without flooding it (or allocating) from a per-frame path.
/// </summary>
internal sealed class LogOnce
{
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly string before, after;

    public LogOnce(string before, string after = "")
    {
        this.before = before;
        this.after = after;
    }

    public void Name(string name)
    {
        if (seen.Add(name)) Log.Debug(before + name + after);
    }
}
