using System.Diagnostics;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

public sealed class PieceReloadTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-reload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>
    /// Plays frames (as fast as they go) until <paramref name="done"/> holds; false after five seconds of wall time, which a
    /// loaded machine's frames may need (the file itself is noticed within a second: see the watcher's own test).
    /// </summary>
    private static bool PlayUntil(GameHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step(1f / 60f);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_watcher_reports_a_save_within_a_second_once_and_only_once(bool saveByRename)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "Piece.json");
        File.WriteAllText(file, "{}");
        var watcher = new PieceWatcher(file);
        Assert.False(watcher.TakeChange());
        if (saveByRename)
        {
            File.WriteAllText(file + ".swp", "{ }");
            File.Move(file + ".swp", file, overwrite: true);
        }
        else File.WriteAllText(file, "{ }");
        var clock = Stopwatch.StartNew();
        bool seen = false;
        while (!seen && clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            seen = watcher.TakeChange();
            Thread.Sleep(5);
        }
        Assert.True(seen, "the save was not reported within a second");
        Thread.Sleep(PieceWatcher.Quiet * 2);
        Assert.False(watcher.TakeChange());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_saved_piece_reloads_in_play_and_a_broken_one_keeps_the_last_good_one(bool saveByRename)
    {
        var content = Path.Combine(dir, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var file = Directory.GetFiles(Path.Combine(content, "ProcGen", "Easy"), "*.json").Order(StringComparer.Ordinal).First();
        var piece = "Easy/" + Path.GetFileNameWithoutExtension(file);
        Assert.True(CommandLine.TryParse(["--headless", "--test-piece", piece, "--content", content, "--data-dir", Path.Combine(dir, "data")],
            out var options, out var error), error);
        using var host = GameHost.Start(options);
        var reload = host.PieceReload!;
        var good = File.ReadAllText(file);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);

        void Save(string text)
        {
            if (!saveByRename)
            {
                File.WriteAllText(file, text);
                return;
            }
            var tmp = file + ".swp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, file, overwrite: true);
        }

        Save(good.Replace("\"note\": \"", "\"note\": \"edited: ", StringComparison.Ordinal));
        Assert.True(PlayUntil(host, () => reload.Reloads == 1), "the saved piece was not reloaded");
        Assert.Null(reload.Problem);
        var playing = host.World.Game.procGen!.TestObject;

        Save("{ \"entry\": [0, 0], \"exit\": [4, 0], \"objects\": [ { \"kind\": \"teapot\" } ] }");
        Assert.True(PlayUntil(host, () => reload.Problem != null), "the broken save was not noticed");
        Assert.Contains("teapot", reload.Problem);
        Assert.Contains(Path.GetFileName(file), reload.Problem);
        Assert.Same(playing, host.World.Game.procGen!.TestObject);
        Assert.Equal(1, reload.Reloads);

        Save(good);
        Assert.True(PlayUntil(host, () => reload.Reloads == 2), "the good save after a broken one was not taken");
        Assert.Null(reload.Problem);
    }
}
