using System.Diagnostics;
using System.Numerics;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>
/// A designer's loop for the whole game (--watch-content): every piece file of the content folder is watched. A save of
/// a piece in play remakes it where it is and the fish starts again just above its entry; any other piece is taken
/// as it is from its next placement, and a new file joins when the next level is built. A save that does not load
/// leaves the last good piece in the game with the reason (file, object, what is wrong) drawn over it and in the log,
/// until the next good save.
/// </summary>
public sealed class ContentReload
{
    // new files are looked for less often than known ones are looked at: a listing costs more than a file's time
    private static readonly TimeSpan ListEvery = TimeSpan.FromMilliseconds(250);

    private readonly GameWorld world;
    private readonly PieceLibrary library;
    private readonly ReloadNotice notice;
    private readonly Dictionary<string, PieceWatcher> watchers = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> problems = new(StringComparer.Ordinal);
    private readonly List<string> settled = new();
    private long listedAt;

    private ContentReload(GameWorld world, PieceLibrary library)
    {
        this.world = world;
        this.library = library;
        notice = new ReloadNotice(world.Scene);
        List(known: true);
    }

    /// <summary>Good saves taken so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Why the saves that could not be played failed, one line each; null while every file loads.</summary>
    public string? Problem => problems.Count == 0 ? null : string.Join("\n", problems.Values);

    /// <summary>Watches the piece files of <paramref name="contentDir"/> for <paramref name="world"/>'s level.</summary>
    public static ContentReload For(GameWorld world, string contentDir) => new(world, PieceLibrary.For(contentDir));

    /// <summary>Takes the saves that have settled (once a frame, before the frame's input).</summary>
    public void Poll()
    {
        if (Stopwatch.GetElapsedTime(listedAt) >= ListEvery) List(known: false);
        foreach (var (path, watcher) in watchers)
            if (watcher.TakeChange()) settled.Add(path);
        if (settled.Count == 0) return;
        foreach (var path in settled) Take(path);
        settled.Clear();
        if (problems.Count == 0) notice.Hide();
        else notice.Show((problems.Count == 1 ? "The piece in the game is the last good one.\n" : "The pieces in the game are the last good ones.\n") + Problem);
    }

    // files that were not there before; at the start every file is known as it is
    private void List(bool known)
    {
        listedAt = Stopwatch.GetTimestamp();
        foreach (var category in PieceLibrary.Categories)
        {
            var dir = Path.Combine(library.ContentDir, "ProcGen", category);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.GetFiles(dir, "*.json"))
            {
                // editors' lock and backup files (".#Name.json") are not pieces
                if (Path.GetFileName(path).StartsWith('.')) continue;
                if (!watchers.ContainsKey(path)) watchers[path] = new PieceWatcher(path, known);
            }
        }
    }

    private void Take(string path)
    {
        var category = Path.GetFileName(Path.GetDirectoryName(path))!;
        var name = Path.GetFileNameWithoutExtension(path);
        var folder = "ProcGen/" + category;
        var label = category + "/" + name;
        if (!File.Exists(path))
        {
            // gone, or in the middle of a save by rename: a file back at this name is new again
            watchers.Remove(path);
            problems.Remove(label);
            if (library.Drop(folder, name) != null) Log.Debug("level piece " + label + ": its file is gone; the next level is built without it");
            return;
        }
        var piece = PieceLoader.LoadFile(path, folder + "/" + name + ".json", out var problem);
        if (piece == null)
        {
            problems[label] = problem ?? "level piece " + label + " could not be read";
            return;
        }
        problems.Remove(label);
        Reloads++;
        var old = library.Take(folder, piece);
        var level = world.Game.procGen;
        var fish = world.Fish.Transform.Position;
        var copy = old != null && level != null ? level.Replace(old, piece, fish.X) : null;
        if (copy?.StartBlock == null)
        {
            Log.Debug("level piece " + label + (old == null ? ": new; the next level built may place it" : ": reloaded; not in play, it is placed as it is from now on"));
            return;
        }
        Log.Debug("level piece " + label + ": reloaded in place; the fish starts again at its entry");
        // just above the entry, as a fish dropping in from the piece before
        var entry = copy.StartBlock.Transform.Position;
        world.Game.RestartAt(new Vector3(entry.X + 0.4f, entry.Y + 0.5f, fish.Z));
    }
}
