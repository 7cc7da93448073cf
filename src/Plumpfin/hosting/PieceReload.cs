using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.SceneSetup;
using Plumpfin.Session;

namespace Plumpfin.Hosting;

/// <summary>
/// A designer's loop for --test-piece: when the piece's file is saved, the piece is read again; a good one replaces
/// the one in play and the run starts over at the level start, a broken one leaves the last good one playing with
/// the reason (file, object, what is wrong) drawn over the game and in the log, until the next good save.
/// </summary>
public sealed class PieceReload
{
    private readonly PieceWatcher watcher;
    private readonly GameWorld world;
    private readonly string label;
    private readonly ReloadNotice notice;

    private PieceReload(PieceWatcher watcher, GameWorld world, string label, ReloadNotice notice)
    {
        this.watcher = watcher;
        this.world = world;
        this.label = label;
        this.notice = notice;
    }

    /// <summary>Good saves taken so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Why the last save could not be played, or null while the piece on screen is the file's.</summary>
    public string? Problem { get; private set; }

    /// <summary>Watches the file of <paramref name="testPiece"/> ("Category/Name") under <paramref name="contentDir"/>, or null when it has none.</summary>
    public static PieceReload? For(GameWorld world, string contentDir, string testPiece)
    {
        int slash = testPiece.IndexOf('/');
        var category = Array.Find(PieceLibrary.Categories, c => string.Equals(c, testPiece[..slash], StringComparison.OrdinalIgnoreCase));
        var name = testPiece[(slash + 1)..];
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) name = name[..^5];
        if (category == null) return null;
        var path = Path.Combine(PieceLibrary.For(contentDir).ContentDir, "ProcGen", category, name + ".json");
        if (!File.Exists(path)) return null;

        return new PieceReload(new PieceWatcher(path), world, category + "/" + name, new ReloadNotice(world.Scene));
    }

    /// <summary>Takes a save that has settled (once a frame, before the frame's input).</summary>
    public void Poll()
    {
        if (!watcher.TakeChange()) return;
        var piece = PieceLoader.LoadFile(watcher.Path, "ProcGen/" + label + ".json", out var problem);
        if (piece == null)
        {
            Problem = problem ?? "level piece " + label + " could not be read";
            notice.Show("The piece on screen is the last good one.\n" + Problem);
            return;
        }
        Problem = null;
        notice.Hide();
        Reloads++;
        Log.Debug("level piece " + label + ": reloaded; the run starts again");
        if (world.Game.procGen is { } level) level.TestObject = piece;
        // back to the level start with the new piece, and straight into play
        world.Session.Restart();
        world.Session.FirstAction();
    }
}
