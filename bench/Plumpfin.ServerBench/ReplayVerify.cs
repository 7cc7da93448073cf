using System.Diagnostics;
using Plumpfin.Online;
using Plumpfin.Server.Replay;
using Plumpfin.Server.Testing;

/// <summary>
/// What verifying a daily run costs the server: a 90-s daily run played headless from the title, then replayed
/// as the daily script replays it (processor seconds of the replaying thread, the median of five after one to warm
/// up), and posted over HTTP until its place on the board comes back.
/// </summary>
internal static class ReplayVerify
{
    public static async Task<bool> RunAsync(Action<string, double> print)
    {
        var run = DailyRuns.Play(playSeconds: 90);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        print("replay_frames", run.Ended.FrameCount);
        bool ok = true;
        var cpu = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            var outcome = DailyReplay.Play(run.Ended, content, maxFrames: 1_000_000, maxCpuSeconds: 1e6);
            ok &= outcome.Problem == null && outcome.Ended && outcome.Score == run.Score && outcome.Day == run.Day;
            if (i > 0) cpu.Add(outcome.CpuSeconds);
        }
        cpu.Sort();
        print("replay_verify_s", cpu[cpu.Count / 2]);

        await using var server = await TestServer.StartOnAsync(null, asShipped: false);
        var wall = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            var clock = Stopwatch.StartNew();
            var (status, body) = await server.PostForTextAsync(TestServer.DailyPath, run.Form("bench" + i));
            if (i > 0) wall.Add(clock.Elapsed.TotalSeconds);
            ok &= status == 200 && DailyBoard.Parse(body) is { Rank: 1 };
        }
        wall.Sort();
        print("daily_post_ranked_s", wall[wall.Count / 2]);
        if (!ok) Console.Error.WriteLine("replay_verify: a replay did not end the daily run at its score, or the board did not rank it");
        return ok;
    }
}
