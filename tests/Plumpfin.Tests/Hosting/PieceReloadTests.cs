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

    /// <summary>Plays frames (as fast as they go) until <paramref name="done"/> holds; false after a second of wall time.</summary>
    private static bool PlayUntil(GameHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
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
    public void A_saved_piece_reloads_within_a_second_and_a_broken_one_keeps_the_last_good_one(bool saveByRename)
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
        Assert.True(PlayUntil(host, () => reload.Reloads == 1), "the saved piece was not reloaded within a second");
        Assert.Null(reload.Problem);
        var playing = host.World.Game.procGen!.TestObject;

        Save("{ \"entry\": [0, 0], \"exit\": [4, 0], \"objects\": [ { \"kind\": \"teapot\" } ] }");
        Assert.True(PlayUntil(host, () => reload.Problem != null), "the broken save was not noticed within a second");
        Assert.Contains("teapot", reload.Problem);
        Assert.Contains(Path.GetFileName(file), reload.Problem);
        Assert.Same(playing, host.World.Game.procGen!.TestObject);
        Assert.Equal(1, reload.Reloads);

        Save(good);
        Assert.True(PlayUntil(host, () => reload.Reloads == 2), "the good save after a broken one was not taken");
        Assert.Null(reload.Problem);
    }
}
