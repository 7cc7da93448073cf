/*
 * Tests that level pieces saved on disk are taken up by a running game, under --test-piece for one
 * piece and under --watch-content for a whole content folder, and tests PieceWatcher alone on a
 * hand-moved clock. The game tests copy the content to a temporary folder, start a headless host,
 * save a file and step the host through PlayUntil until the reload object's Reloads or Problem
 * changes. Two of them save a good, a broken and again a good text in that order, and the later
 * checks build on the counts left by the earlier saves.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Plumpfin.Hosting;
using Plumpfin.Level.Content;

namespace Plumpfin.Tests.Hosting;

public sealed class PieceReloadTests : IDisposable
{
    // a piece that does not load: its one object is of no kind the game knows
    private const string Broken = "{ \"entry\": [0, 0], \"exit\": [4, 0], \"objects\": [ { \"kind\": \"teapot\" } ] }";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-reload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before making its folder leaves nothing to delete, hence the check.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Maps each path by replacing the text of the source folder with the target, so the source
    /// path must not occur a second time inside a path. Folders come first because File.Copy does
    /// not create them, and it throws if a target file already exists, so the target has to be
    /// fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>
    /// Plays frames (as fast as they go) until <paramref name="done"/> holds; false only after a minute of wall time. It
    /// takes a fifth of a second on a quiet machine, but a test thread of a machine loaded many times over (collections
    /// included) has been seen to need more than five; how soon a save is noticed is the watcher's own test.
    /// </summary>
    private static bool PlayUntil(GameHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            // Each turn plays a fixed sixtieth of a second of game time however long it really
            // took, so game time and the stopwatch drift apart; only the stopwatch limits the
            // wait.
            host.Step(1f / 60f);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>The watcher's clock, moved by hand: what it does in a second does not hang on how busy the machine is.</summary>
    private sealed class HandClock : TimeProvider
    {
        private long now = 1;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, which is why Advance can add the ticks
        /// without scaling them.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => now;
        public void Advance(TimeSpan by) => now += by.Ticks;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_watcher_reports_a_save_within_a_second_once_and_only_once(bool saveByRename)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "Piece.json");
        File.WriteAllText(file, "{}");
        var clock = new HandClock();
        var watcher = new PieceWatcher(file, clock: clock);
        // The file as it stood when the watcher was made is the baseline and must not count as a
        // change.
        Assert.False(watcher.TakeChange());
        // One character longer than before, so the file differs in size too, whatever the
        // resolution of its time stamps.
        Save(file, "{ }", saveByRename);
        // asked once a frame, as the game's thread does
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var waited = TimeSpan.Zero;
        bool seen = false;
        while (!seen && waited < TimeSpan.FromSeconds(1))
        {
            clock.Advance(frame);
            waited += frame;
            seen = watcher.TakeChange();
        }
        Assert.True(seen, "the save was not reported within a second");
        // The clock moves only inside the loop, so waited is exactly the watcher's time since the
        // save and can be held against Quiet as a lower bound.
        Assert.True(waited >= PieceWatcher.Quiet, "the save was reported before it had settled: " + waited);
        // About one more second of polling, in which the same save must not be reported again.
        for (int i = 0; i < 60; i++)
        {
            clock.Advance(frame);
            Assert.False(watcher.TakeChange());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_piece_reloads_in_play_and_a_broken_one_keeps_the_last_good_one(bool saveByRename)
    {
        var content = Path.Combine(dir, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // Ordinal order picks the same piece whatever the file system's listing order or the
        // machine's culture.
        var file = Directory.GetFiles(Path.Combine(content, "ProcGen", "Easy"), "*.json").Order(StringComparer.Ordinal).First();
        var piece = "Easy/" + Path.GetFileNameWithoutExtension(file);
        Assert.True(CommandLine.TryParse(["--headless", "--test-piece", piece, "--content", content, "--data-dir", Path.Combine(dir, "data")],
            out var options, out var error), error);
        // Disposed when the method ends, which is before the class's Dispose deletes the folder
        // the host works on.
        using var host = GameHost.Start(options);
        var reload = host.PieceReload!;
        var good = File.ReadAllText(file);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);

        // Changes only the note, so the piece plays as before. The piece must contain this exact
        // spelling and spacing, or the saved text would equal the old one.
        Save(file, good.Replace("\"note\": \"", "\"note\": \"edited: ", StringComparison.Ordinal), saveByRename);
        Assert.True(PlayUntil(host, () => reload.Reloads == 1), "the saved piece was not reloaded");
        Assert.Null(reload.Problem);
        // Taken after the good reload, so that the identity check further down shows the broken
        // save did not replace it.
        var playing = host.World.Game.procGen!.TestObject;

        Save(file, Broken, saveByRename);
        Assert.True(PlayUntil(host, () => reload.Problem != null), "the broken save was not noticed");
        Assert.Contains("teapot", reload.Problem);
        Assert.Contains(Path.GetFileName(file), reload.Problem);
        Assert.Same(playing, host.World.Game.procGen!.TestObject);
        Assert.Equal(1, reload.Reloads);

        // The broken save left the count at 1, so reaching 2 can only mean this save was loaded,
        // and success must also clear Problem.
        Save(file, good, saveByRename);
        Assert.True(PlayUntil(host, () => reload.Reloads == 2), "the good save after a broken one was not taken");
        Assert.Null(reload.Problem);
    }

    /// <summary>
    /// Starts a host on a fresh copy of the content, with consent already stored so that no dialog
    /// stands before the title. The caller owns the host and must dispose it.
    /// </summary>
    private GameHost StartWatching(string content, string script = "")
    {
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var data = HeadlessLaunch.NewDataDir(dir);
        var input = Path.Combine(dir, "in.txt");
        File.WriteAllText(input, script);
        Assert.True(CommandLine.TryParse(["--headless", "--watch-content", "--content", content, "--data-dir", data, "--input", input],
            out var options, out var error), error);
        return GameHost.Start(options);
    }

    /// <summary>
    /// Saves in one of two ways: writing into the existing file, or writing a neighbour and moving
    /// it over the old one, which puts a different file under the same name. A watcher has to
    /// notice both.
    /// </summary>
    private static void Save(string file, string text, bool byRename)
    {
        if (!byRename)
        {
            File.WriteAllText(file, text);
            return;
        }
        var tmp = file + ".swp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, file, overwrite: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_watch_content_a_saved_piece_in_play_is_remade_in_place_and_a_broken_one_keeps_the_last_good_one(bool saveByRename)
    {
        var content = Path.Combine(dir, "content");
        // a tap on the title starts the run
        using var host = StartWatching(content, "0.5 down 0.5 0.3\n0.6 up\n");
        var reload = host.ContentReload!;
        var logged = new List<string>();
        host.World.Scene.Log.Written += logged.Add;
        // Ninety frames are 1.5 seconds, well past the tap that ends at 0.6, so the run is under
        // way.
        for (int i = 0; i < 90; i++) host.Step(1f / 60f);
        Assert.Equal(Plumpfin.Gameplay.PlumpfinGameManager.GameModes.PLAYING, host.World.Game.Mode);

        // the first piece ahead of the fish, whose exit the save moves a unit on
        var chain = host.World.Game.procGen!.Chain;
        // A piece starting level with or behind the fish is skipped. The search may run off the
        // end of the chain, and the piece found needs a successor because the join to it is
        // checked later.
        var link = chain.First;
        while (link != null && link.Value.StartBlock!.Transform.Position.X <= host.World.Fish.Transform.Position.X) link = link.Next;
        Assert.True(link?.Next != null, "no piece ahead of the fish with one after it");
        var before = link.Value;
        float length = before.EndBlock!.Transform.Position.X - before.StartBlock!.Transform.Position.X;
        // Single makes the test fail if two categories hold a piece of this name, since it would
        // be unclear which file to edit.
        var file = Directory.GetFiles(Path.Combine(content, "ProcGen"), before.Source!.Name + ".json", SearchOption.AllDirectories).Single();
        var good = File.ReadAllText(file);
        // Piece files may carry comments, which the parser rejects by default; the edited text is
        // written without them.
        var edited = JsonNode.Parse(good, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        edited["exit"]![0] = edited["exit"]![0]!.GetValue<double>() + 1;

        Save(file, edited.ToJsonString(), saveByRename);
        Assert.True(PlayUntil(host, () => reload.Reloads == 1), "the saved piece was not reloaded");
        Assert.Null(reload.Problem);
        // Read again from the same chain node: the node stays and its value is exchanged, and a
        // new Source shows the file was read again too.
        var remade = link.Value;
        Assert.NotSame(before, remade);
        Assert.NotSame(before.Source, remade.Source);
        var entry = remade.StartBlock!.Transform.Position;
        // Compared to three decimal places, as the positions are floats.
        Assert.Equal(length + 1, remade.EndBlock!.Transform.Position.X - entry.X, 3);
        // the pieces after it join its new exit (a hair apart in depth, as neighbours are)
        var exit = remade.EndBlock.Transform.Position;
        var next = link.Next!.Value.StartBlock!.Transform.Position;
        Assert.Equal(new Vector2(exit.X, exit.Y), new Vector2(next.X, next.Y));
        // the fish starts again just above the remade piece's entry
        var fish = host.World.Fish.Transform.Position;
        // PlayUntil returns on the first step that shows the reload, so the fish has barely moved
        // and half a unit of tolerance is enough.
        Assert.True(Vector2.Distance(new Vector2(fish.X, fish.Y), new Vector2(entry.X + 0.4f, entry.Y + 0.5f)) < 0.5f, "the fish is at " + fish + ", the entry at " + entry);

        Save(file, Broken, saveByRename);
        Assert.True(PlayUntil(host, () => reload.Problem != null), "the broken save was not noticed");
        Assert.Contains("teapot", reload.Problem);
        Assert.Contains(Path.GetFileName(file), reload.Problem);
        // Matches a whole logged line, not a part of one: the log must carry exactly the text of
        // Problem.
        Assert.Contains(reload.Problem, logged);
        Assert.Same(remade, link.Value);
        Assert.Equal(1, reload.Reloads);

        Save(file, good, saveByRename);
        Assert.True(PlayUntil(host, () => reload.Reloads == 2), "the good save after a broken one was not taken");
        Assert.Null(reload.Problem);
    }

    [Fact]
    public void Under_watch_content_a_piece_file_added_while_the_game_runs_joins_the_next_level_built()
    {
        var content = Path.Combine(dir, "content");
        using var host = StartWatching(content);
        var easy = Path.Combine(content, "ProcGen", "Easy");
        File.Copy(Directory.GetFiles(easy, "*.json").Order(StringComparer.Ordinal).First(), Path.Combine(easy, "Zz.json"));
        var library = PieceLibrary.For(content);
        Assert.True(PlayUntil(host, () => host.ContentReload!.Reloads == 1), "the new file was not read");
        var added = Assert.Single(library.LoadFolder("ProcGen/Easy"), t => t.Name == "Zz");
        var level = host.World.Game.procGen!;
        // Here -1 means the level does not know the piece at all, while zero means known but not
        // yet used; hence the test for zero or more after the restart.
        Assert.Equal(-1, level.UseCount(added));

        // The level object fetched before the restart is asked again afterwards, so the check
        // relies on Restart rebuilding within that same object.
        host.World.Session.Restart();
        Assert.True(level.UseCount(added) >= 0, "the level built next does not know the new piece");
    }
}
