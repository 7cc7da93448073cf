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
            Console.Error.WriteLine("Plumpfin: " + error);
            Console.Error.Write(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }

        // a window that cannot open is said before the data folder is touched
        if (!options.Headless && !DisplayProbe.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine("Plumpfin: " + why);
            return ExitFailure;
        }

        // listening before the start, so that a signal during it still ends the run with its report
        using var signals = new StopSignals();
        GameHost host;
        try
        {
            host = GameHost.Start(options);
        }
        catch (PointerScriptException e)
        {
            Console.Error.WriteLine("Plumpfin: " + e.Message);
            return ExitUsage;
        }
        catch (ContentException e)
        {
            // the log has it too; a level that would run out is never started
            Console.Error.WriteLine("Plumpfin: " + e.Message);
            return ExitUsage;
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("Plumpfin: " + e.Message + "; close it first, or start this one with --read-only-data to play without saving");
            return ExitDataFolderInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Plumpfin: cannot use the data folder " + options.ResolvedDataDir + ": " + e.Message);
            return ExitFailure;
        }

        int status;
        using (host)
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
                else
                {
                    // a player's window opens consent links in the browser; a scripted run only logs them
                    Plumpfin.Platform.Toolkits.LinkOpener.UseBrowser = options.InputFile == null;
                    status = WindowApp.Run(host);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Plumpfin: " + e.Message);
                status = ExitFailure;
            }
        }
        // disposing the host saved the preferences one last time
        var saveProblem = host.SaveProblem();
        if (saveProblem != null) Console.Error.WriteLine("Plumpfin: " + saveProblem);
        if (host.StopStatus is { } signalled) return signalled;
        return status == 0 && saveProblem != null ? ExitFailure : status;
    }
}
