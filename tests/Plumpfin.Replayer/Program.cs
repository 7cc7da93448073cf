using Plumpfin.Hosting;

// the command line as the game's own; exit 2 on a line or a recording it refuses
if (!CommandLine.TryParse(args, out var options, out var error) || !options.Headless)
{
    Console.Error.WriteLine(error ?? "headless only");
    return 2;
}
if (options.ReplayFile != null)
{
    try { RunRecording.LoadReplay(options); }
    catch (Plumpfin.Platform.Replay.RecordingException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}
using (var host = GameHost.Start(options)) host.RunHeadless();
return 0;
