using Plumpfin.Platform.Input;
using Plumpfin.Hosting;
using Plumpfin.Platform.Storage;
using Plumpfin.Level.Content;

namespace Plumpfin.Desktop;

/// <summary>Reads the command line and runs the game headless or in a window.</summary>
internal static class Launcher
{
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;
    public const int ExitDataFolderInUse = 3;

    public static int Run(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Terminal.Error("Plumpfin: " + error);
            Terminal.ErrorText(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.ShowVersion)
        {
            Terminal.Out("Plumpfin " + GameVersion.Text);
            return 0;
        }
        if (options.ShowHelp)
        {
            Terminal.Out(CommandLine.Usage, newLine: false);
            return 0;
        }
        if (options.CheckPiece != null) return PieceCheckRun.Run(options.ResolvedContentDir, options.CheckPiece, text => Terminal.Out(text), Terminal.Error);

        // a recording that cannot be replayed is refused before anything opens; a window opens at its size
        if (options.ReplayFile != null)
        {
            try { RunRecording.LoadReplay(options); }
            catch (Plumpfin.Platform.Replay.RecordingException e)
            {
                Terminal.Error("Plumpfin: " + e.Message);
                return ExitUsage;
            }
        }

        // a window that cannot open is said before the data folder is touched
        if (!options.Headless && (!WindowLibrary.CanLoad(out var why) || !DisplayProbe.CanOpenWindow(out why)))
        {
            Terminal.Error("Plumpfin: " + why);
            return ExitFailure;
        }

        // listening before the start, so that a signal during it still ends the run with its report
        using var signals = new StopSignals();
        GameWindow? window = null;
        GameHost host;
        try
        {
            host = Start(options, out window);
        }
        catch (Exception e) when (Refusal(e, options) is { } refusal)
        {
            window?.Dispose();
            Terminal.Error("Plumpfin: " + refusal.Message);
            return refusal.Status;
        }

        int status;
        using (host)
        using (window)
        {
            signals.Attach(host);
            try
            {
                if (options.Headless)
                {
                    // nothing on this path touches Raylib: no window, no native library loaded
                    host.RunHeadless();
                    status = 0;
                }
                else if (window == null) status = ExitFailure;
                else
                {
                    // the scene was built on another thread: from here on this one works in it
                    using var current = host.Scene.Enter();
                    // a player's window opens consent links in the browser; a scripted run only logs them
                    if (options.InputFile == null) host.Scene.Links.Browser = Plumpfin.Platform.Toolkits.LinkOpener.DesktopBrowser;
                    status = WindowApp.Run(host, window);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Terminal.Error("Plumpfin: " + e.Message);
                status = ExitFailure;
            }
        }
        // disposing the host saved the preferences one last time
        var saveProblem = host.SaveProblem();
        if (saveProblem != null) Terminal.Error("Plumpfin: " + saveProblem);
        if (host.StopStatus is { } signalled) return signalled;
        return status == 0 && saveProblem != null ? ExitFailure : status;
    }

    /// <summary>
    /// Builds the game; for a window, on another thread while this one opens the window and compiles its drawing
    /// resources, which must happen on the thread that draws. <paramref name="window"/> is null when it did not open.
    /// </summary>
    private static GameHost Start(LaunchOptions options, out GameWindow? window)
    {
        window = null;
        if (options.Headless) return GameHost.Start(options);
        var building = Task.Run(() => GameHost.Start(options));
        window = WindowApp.Open(options);
        return building.GetAwaiter().GetResult();
    }

    private sealed record Refused(string Message, int Status);

    /// <summary>How a start that threw is told to the player, or null for a fault that is not theirs to mend.</summary>
    private static Refused? Refusal(Exception e, LaunchOptions options) => e switch
    {
        PointerScriptException => new(e.Message, ExitUsage),
        // the log has it too; a level that would run out is never started
        ContentException => new(e.Message, ExitUsage),
        DataFolderInUseException => new(e.Message + "; close it first, or start this one with --read-only-data to play without saving", ExitDataFolderInUse),
        // nothing is written without the lock
        DataFolderLockException => new("cannot hold the data folder: " + e.Message + "; or start with --read-only-data to play without saving", ExitDataFolderInUse),
        IOException or UnauthorizedAccessException => new("cannot use the data folder" + (options.DataDir != null ? " " + options.DataDir : "") + ": " + e.Message, ExitFailure),
        _ => null,
    };
}
