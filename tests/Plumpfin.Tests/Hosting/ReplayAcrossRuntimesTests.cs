/*
 * Checks that a recording gives the same game state whatever the runtime's code generation. The
 * fixture plays and records one whole run in this process, and xunit builds it once and shares it
 * between the cases. Each case then starts the replayer as a child process with its own
 * environment variables, waits for it, and compares the child's report with the fixture's. The
 * fixture's folder holds the recording and all reports, and goes when the last case is done.
 */
using System.Diagnostics;
using System.Text.Json;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Hosting;

/// <summary>
/// One recording of a whole run (deaths, respawns, breakables, star gates, the finale), made in this process and
/// replayed by the headless game in processes of its own under other runtime settings.
/// </summary>
public sealed class RecordedWholeRun : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "plumpfin-runtimes-" + Guid.NewGuid().ToString("N"));
    public readonly string Recording;
    public readonly JsonElement Report;

    public RecordedWholeRun()
    {
        var data = HeadlessLaunch.NewDataDir(Dir);
        Recording = Path.Combine(Dir, "run.replay");
        var report = Path.Combine(Dir, "recorded.json");
        // Parsing inside the assertion makes the parser's own error the failure message.
        Assert.True(CommandLine.TryParse(["--headless", "--seed", "1", "--frames", Gameplay.WholeRunAllocationTests.WholeRunFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--record", Recording, "--report", report,
            "--input", Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt"), "--content", Content], out var options, out var error), error);
        // The host is disposed before the report is read on the next line.
        using (var host = GameHost.Start(options)) host.RunHeadless();
        // Clone detaches the element from its JsonDocument, so it can be kept for the fixture's
        // lifetime.
        Report = JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    public static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose()
    {
        if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true);
    }
}

public sealed class ReplayAcrossRuntimesTests(RecordedWholeRun run) : IClassFixture<RecordedWholeRun>
{
    // Without AVX the runtime has no FMA and rounds a multiply-add twice; without hardware intrinsics every
    // System.Numerics operation is plain scalar code; glibc's hwcaps tunable takes the same from its maths library
    public static TheoryData<string> Settings() => new()
    {
        "",
        "DOTNET_TieredCompilation=0",
        "DOTNET_ReadyToRun=0",
        "DOTNET_EnableAVX=0",
        "DOTNET_EnableHWIntrinsic=0",
        "DOTNET_EnableHWIntrinsic=0 GLIBC_TUNABLES=glibc.cpu.hwcaps=-AVX512F,-AVX2,-FMA,-FMA4,-AVX",
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task A_recording_replays_in_another_process_to_the_same_report_bit_for_bit(string settings)
    {
        // Guards the comparison: a run that stopped short of the finale could match and yet prove
        // far less.
        Assert.Equal("END", run.Report.GetProperty("game").GetProperty("mode").GetString());
        // Cases share the fixture's folder, so each report gets a name of its own and no case can
        // read another's.
        var report = Path.Combine(run.Dir, "replayed-" + Guid.NewGuid().ToString("N") + ".json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Plumpfin.Replayer.dll"), "--headless", "--replay", run.Recording,
                     "--report", report, "--data-dir", Path.Combine(run.Dir, "replay-data"), "--content", RecordedWholeRun.Content })
            start.ArgumentList.Add(arg);
        // Settings are parted at spaces and then at the first '=' only, so GLIBC_TUNABLES keeps
        // the value "glibc.cpu.hwcaps=-AVX512F,…" with its inner '='. The empty setting yields no
        // entries, and the child runs with the inherited environment.
        foreach (var setting in settings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            start.Environment[setting[..setting.IndexOf('=')]] = setting[(setting.IndexOf('=') + 1)..];

        using var child = Process.Start(start)!;
        // Both pipes are drained from the start, because a child that fills an unread pipe blocks
        // and would never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3))) await child.WaitForExitAsync(limit.Token);
        await output;
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {await errors}");

        var replayed = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        // Raw JSON text is compared, not parsed numbers, so a difference in the last printed digit
        // of a float fails the case.
        foreach (var part in new[] { "frames", "time", "timeScale", "session", "game", "fish", "menu", "currency", "freezers", "modal" })
            Assert.Equal(run.Report.GetProperty(part).GetRawText(), replayed.GetProperty(part).GetRawText());
    }
}
