using Plumpfin.Bench;

// The benchmark: a whole scripted run, measured in this process (sim time and allocation per frame), then the
// program itself started headless (wall time with its start-up) and in a window (start-up to the first drawn
// frame, draw time per frame at two sizes). Prints one "name: value" figure a line.
// "runs [SEEDS] [SECONDS]": the long-run check of blind puff rhythms instead (see RunCheck).
if (args.Length > 0 && args[0] == "runs") return RunCheck.RunAll(args);
if (args.Length > 0 && args[0] == "run-one") return RunCheck.RunOne(args);

WholeRun.Measure();
ProgramRuns.Measure();
return 0;
