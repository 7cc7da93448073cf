using Plumpfin.Bench;

// The benchmark: a whole scripted run, measured in this process (sim time and allocation per frame), then the
// program itself started headless (wall time with its start-up) and in a window (start-up to the first drawn
// frame, draw time per frame at two sizes). Prints one "name: value" figure a line.
// "runs [SEEDS] [SECONDS]": the long-run check of blind puff rhythms instead (see RunCheck);
// "whole-run [SEEDS]": what the benchmark's scripted run covers on several seeds; "script DIR": its pointer script;
// "alloc-frames [SEED]": the whole run's figures on that seed, and every frame after start-up that allocated;
// "pieces": the simulation's cost per live object alone;
// "window": the window's figures alone.
if (args.Length > 0 && args[0] == "runs") return RunCheck.RunAll(args);
if (args.Length > 0 && args[0] == "whole-run") return WholeRun.CheckSeeds(args);
if (args.Length > 0 && args[0] == "alloc-frames")
{
    WholeRun.Trace = true;
    WholeRun.Measure(args.Length > 1 ? ulong.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1);
    return 0;
}
if (args.Length > 1 && args[0] == "script")
{
    // the run's pointer script and frame count, to play it in the program by hand
    var file = WholeRun.WriteScript(Path.GetFullPath(args[1]));
    Console.WriteLine(file + ": --frames " + WholeRun.Frames);
    return 0;
}
if (args.Length > 0 && args[0] == "pieces")
{
    LivePieces.Measure();
    return 0;
}
if (args.Length > 0 && args[0] == "run-one") return RunCheck.RunOne(args);
if (args.Length > 0 && args[0] == "window")
{
    ProgramRuns.Measure(headless: false);
    return 0;
}

WholeRun.Measure();
LivePieces.Measure();
ProgramRuns.Measure();
return 0;
