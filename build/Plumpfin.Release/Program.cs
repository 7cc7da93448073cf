/*
 * Parses the command line, checks it, finds the repository and hands the work to ReleaseBuilder.
 * Status 2 means a bad command line, 1 a release that could not be made, 0 success.
 */
using Plumpfin.Release;

// dotnet run --project build/Plumpfin.Release -- --out DIR [--rid RID]... [--no-server]
string? output = null;
var rids = new List<string>();
bool server = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a flag without a value to the usage text; ++i steps over the value so
        // that it is not read as a flag.
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--rid" when i + 1 < args.Length: rids.Add(args[++i]); break;
        case "--no-server": server = false; break;
        default:
            Console.Error.WriteLine("usage: Plumpfin.Release --out DIR [--rid RID]... [--no-server]");
            return 2;
    }
}
if (output == null)
{
    Console.Error.WriteLine("release: --out DIR is needed (where the archives go)");
    return 2;
}
// A mistyped RID stops here, before any publish has run.
foreach (var rid in rids)
{
    if (!Platform.Game.Any(p => p.Rid == rid))
    {
        Console.Error.WriteLine("release: unknown platform '" + rid + "' (" + string.Join(", ", Platform.Game.Select(p => p.Rid)) + ")");
        return 2;
    }
}

// the repository is the folder that holds the solution, above this program's build output
string? repo = AppContext.BaseDirectory;
while (repo != null && !File.Exists(Path.Combine(repo, "Plumpfin.slnx"))) repo = Path.GetDirectoryName(repo);
if (repo == null)
{
    Console.Error.WriteLine("release: cannot find the repository (Plumpfin.slnx) above " + AppContext.BaseDirectory);
    return 1;
}

try
{
    var builder = new ReleaseBuilder(repo, Path.GetFullPath(output));
    // null asks for every platform; an empty list would match none.
    builder.Build(rids.Count > 0 ? rids : null, server);
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("release: " + e.Message);
    return 1;
}
