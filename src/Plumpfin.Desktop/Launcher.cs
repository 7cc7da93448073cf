using Plumpfin.Platform.Input;
using Plumpfin.Hosting;
using Plumpfin.SceneSetup;

namespace Plumpfin.Desktop;

/// <summary>Reads the command line and runs the game headless or in a window.</summary>
internal static class Launcher
{
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;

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

        // a piece that does not exist is a usage error, said before anything starts
        if (options.TestPiece != null
            && LevelSetup.ResolveTestPiece(Plumpfin.Level.Content.PieceLibrary.For(options.ResolvedContentDir), options.TestPiece, out var pieceError) == null)
        {
            Console.Error.WriteLine("Plumpfin: " + pieceError);
            return ExitUsage;
        }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Plumpfin: cannot use the data folder " + options.ResolvedDataDir + ": " + e.Message);
            return ExitFailure;
        }

        using (host)
        {
            try
            {
                if (options.Headless)
                {
                    // nothing on this path touches Raylib: no window, no native library loaded
                    host.RunHeadless();
                    return 0;
                }
                return WindowApp.Run(host);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Plumpfin: " + e.Message);
                return ExitFailure;
            }
        }
    }
}
