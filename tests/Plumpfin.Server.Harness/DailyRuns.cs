using System.Globalization;
using System.Text;
using Plumpfin.Gameplay;
using Plumpfin.Hosting;
using Plumpfin.Online;
using Plumpfin.Platform.Replay;

namespace Plumpfin.Server.Testing;

/// <summary>A real daily run, played headless from the title: its recording as the game posts it (at the
/// post-game screen), one cut off halfway through the run, and what the run scored.</summary>
public sealed record DailyRecording(Recording Ended, Recording MidRun, int Score, DateOnly Day, bool HadGhost)
{
    public string Base64 => DailyBoard.Base64Url(Ended.Encode());

    /// <summary>The form the game posts for this run, with the claims it makes.</summary>
    public (string, string)[] Form(string uid, int? score = null, DateOnly? day = null, Recording? recording = null) =>
    [
        ("uid", uid), ("day", DailyRun.Text(day ?? Day)), ("score", (score ?? Score).ToString(CultureInfo.InvariantCulture)),
        ("replay", DailyBoard.Base64Url((recording ?? Ended).Encode())),
    ];

    /// <summary>A copy of the recording with its header changed, checksum and all, as a forger would make it.</summary>
    public Recording Edited(Action<RecordingHeader> edit)
    {
        var copy = Recording.Decode(Ended.Encode());
        edit(copy.Header);
        return Recording.Decode(copy.Encode());
    }
}

public static class DailyRuns
{
    /// <summary>
    /// Accepts the consent, starts the daily run from the title, puffs now and then for <paramref name="playSeconds"/>
    /// and ends the run from the pause screen. The game's own post goes to a closed port; <paramref name="webServer"/>
    /// names another. In <paramref name="dataDir"/>, a run after the day's best is played beside its ghost.
    /// </summary>
    public static DailyRecording Play(double playSeconds, string webServer = "http://127.0.0.1:9", string? dataDir = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plumpfin-daily-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = dataDir ?? Path.Combine(dir, "data");
            Directory.CreateDirectory(dir);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"WebServer\": \"" + webServer + "\"}");
            var script = Path.Combine(dir, "run.txt");
            File.WriteAllText(script, Script(playSeconds));
            if (!CommandLine.TryParse(["--headless", "--input", script, "--data-dir", data, "--content", Path.Combine(AppContext.BaseDirectory, "content")],
                    out var options, out var error))
                throw new InvalidOperationException(error);
            options.Quiet = true;
            using var host = GameHost.Start(options);
            int midFrame = (int)((1.0 + playSeconds / 2) * 60);
            Recording? mid = null;
            int afterEnd = -1;
            bool ghost = false;
            // the post-game screen opens a moment after the run ends: that is when the game posts
            for (int i = 0; i < 600_000 && afterEnd != 0; i++)
            {
                host.Step(LaunchOptions.DefaultDt);
                if (i == midFrame) mid = host.Scene.Recorder!.ToRecording();
                ghost |= host.Ghost != null;
                if (afterEnd > 0) afterEnd--;
                else if (afterEnd < 0 && host.World.Game.Mode == PlumpfinGameManager.GameModes.END) afterEnd = 60;
            }
            if (afterEnd != 0 || mid == null || host.World.Game.DailyDate is not { } day)
                throw new InvalidOperationException("the scripted daily run did not end");
            var ended = host.Scene.Recorder!.ToRecording();
            host.Finish();
            return new DailyRecording(ended, mid, host.World.Session.LastScore, day, ghost);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static string Script(double playSeconds)
    {
        var s = new StringBuilder();
        s.Append("0.6 click ConsentDialog/Panel/Viewport/Content/AcceptButton\n1.0 click MainMenu/BottomButtons/DailyButton\n");
        double end = 1.0 + playSeconds;
        for (double t = 1.5; t + 0.4 < end; t += 0.8)
            s.Append(Time(t)).Append(" down 0.5 0.25\n").Append(Time(t + 0.35)).Append(" up\n");
        s.Append(Time(end + 0.2)).Append(" click InGameMenu/BottomBar/PauseButton\n");
        s.Append(Time(end + 0.7)).Append(" click PauseMenu/Panel/EndGameButton\n");
        return s.ToString();
    }

    private static string Time(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);
}
