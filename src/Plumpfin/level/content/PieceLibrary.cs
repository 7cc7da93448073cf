using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level.Content;

/// <summary>
/// The level pieces of one content folder. Each resource folder ("ProcGen/Easy", ...) is read once per app run,
/// its files in ordinal name order, so the least-used tie-break is the same on every launch.
/// </summary>
public sealed class PieceLibrary : IPieceSource
{
    public static readonly string[] Categories = { "Easy", "Medium", "Hard", "Checkpoint", "End", "Boost" };

    private static readonly Dictionary<string, PieceLibrary> Shared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template[]> folders = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public PieceLibrary(string contentDir) => ContentDir = Path.GetFullPath(contentDir);

    public string ContentDir { get; }

    /// <summary>Goes up with every piece taken in or dropped while the game runs.</summary>
    public int Version { get; private set; }

    /// <summary>The library of <paramref name="contentDir"/> for this app run (loaded once, shared by every scene).</summary>
    public static PieceLibrary For(string contentDir)
    {
        var full = Path.GetFullPath(contentDir);
        lock (Shared)
        {
            if (!Shared.TryGetValue(full, out var lib)) Shared[full] = lib = new PieceLibrary(full);
            return lib;
        }
    }

    public IReadOnlyList<Template> LoadFolder(string folder)
    {
        lock (gate)
        {
            if (!folders.TryGetValue(folder, out var list))
                folders[folder] = list = PieceLoader.LoadFolder(Path.Combine(ContentDir, folder), folder);
            return list;
        }
    }

    /// <summary>
    /// A piece file of <paramref name="folder"/> read again while the game runs: <paramref name="fresh"/> takes the place
    /// of the piece of its name, or joins the folder in file-name order. Hands back the piece it replaced, or null.
    /// </summary>
    public Template? Take(string folder, Template fresh)
    {
        lock (gate)
        {
            var list = new List<Template>(LoadFolder(folder));
            int i = list.FindIndex(t => t.Name == fresh.Name);
            var old = i >= 0 ? list[i] : null;
            if (i >= 0) list[i] = fresh;
            else
            {
                int at = list.FindIndex(t => string.CompareOrdinal(t.Name + ".json", fresh.Name + ".json") > 0);
                list.Insert(at < 0 ? list.Count : at, fresh);
            }
            folders[folder] = list.ToArray();
            Version++;
            return old;
        }
    }

    /// <summary>A piece file of <paramref name="folder"/> is gone: its piece leaves the folder. Hands it back, or null.</summary>
    public Template? Drop(string folder, string name)
    {
        lock (gate)
        {
            var list = new List<Template>(LoadFolder(folder));
            int i = list.FindIndex(t => t.Name == name);
            if (i < 0) return null;
            var old = list[i];
            list.RemoveAt(i);
            folders[folder] = list.ToArray();
            Version++;
            return old;
        }
    }

    /// <summary>The piece "Category/Name" (category as the folder is spelt, any case), or null.</summary>
    public Template? Find(string categoryAndName)
    {
        int slash = categoryAndName.IndexOf('/');
        if (slash <= 0 || slash == categoryAndName.Length - 1) return null;
        var cat = categoryAndName[..slash];
        var name = categoryAndName[(slash + 1)..];
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
        foreach (var c in Categories)
        {
            if (!string.Equals(c, cat, StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var t in LoadFolder("ProcGen/" + c))
                if (t.Name == name) return t;
        }
        return null;
    }

    /// <summary>Every loaded piece as "Category/Name", in load order.</summary>
    public List<string> AllNames()
    {
        var names = new List<string>();
        foreach (var c in Categories)
            foreach (var t in LoadFolder("ProcGen/" + c))
                names.Add(c + "/" + t.Name);
        return names;
    }
}
