/*
 * Plays the game with timed puffs that ignore what is on screen, and judges whether the level can
 * be got through. RunAll lists the seed and rhythm pairs and has RunChild start this same
 * executable again for each, with the "run-one" command. There RunOne builds the scene, ticks it
 * at a fixed step, samples the fish after each tick and prints one line of space-separated
 * figures. RunChild parses that line into a Result, and RunAll sums up the results and turns them
 * into an exit code. The two processes share only the argument order and the field order of that
 * line, so the print in RunOne, the parsing and the record must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;

/// <summary>
/// Many long headless runs under blind puff rhythms: no fish may fall far below the level or sit for long
/// without dying or getting on, and the steady rhythms should still reach the end of a run. Each run is a
/// process of its own (the game's singletons are one per process), as many at once as there are cores.
/// </summary>
internal static class RunCheck
{
    /// <summary>
    /// Simulated seconds per tick. Runs go as fast as the machine allows: 250 s is about 15000
    /// ticks.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// MaxBelow and Progress are world distances, MaxStall is seconds. The stall clock restarts
    /// when the fish gets more than Progress further right than its last mark.
    /// </summary>
    private const float MaxBelow = 50f, MaxStall = 20f, Progress = 1f;
    // the least share of the window height the fish should span, small and puffed
    private const float SmallShare = 0.04f, BigShare = 0.08f;

    /// <summary>
    /// Hold and Period are seconds, and count only when Steady is true; otherwise the presses are
    /// drawn at random.
    /// </summary>
    private sealed record Rhythm(string Name, float Hold, float Period, bool Steady);

    /// <summary>
    /// The index in this array names a rhythm on the child's command line and in its output. RunOne
    /// looks the index up by record equality, so two entries with equal values would both report as
    /// the first.
    /// </summary>
    private static readonly Rhythm[] Rhythms =
    {
        new("puff 0.5 s every 1.5 s", 0.5f, 1.5f, true),
        new("puff 0.8 s every 1.3 s", 0.8f, 1.3f, true),
        new("puff 1 s every 2 s", 1f, 2f, true),
        new("random taps", 0f, 0f, false),
    };

    /// <summary>
    /// The fields stand in the order RunOne prints them. MinSmall to SmallUnder and BigUnder are
    /// fractions of the window or of frames, not percentages.
    /// </summary>
    private sealed record Result(int Seed, int Rhythm, float MaxBelow, float MaxStall, float StallX, float StallY, int Games, int Ends, int Deaths, string Piece,
        float MinSmall, float MinBig, float OutOfView, float MeanX, float MeanY, float SmallUnder, float BigUnder, string DeathPieces);

    /// <summary>"runs [SEEDS] [SECONDS]": all runs, a summary, exit 1 when a limit is broken.</summary>
    public static int RunAll(string[] args)
    {
        // The defaults give 30 seeds x 4 rhythms = 120 child processes.
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        float seconds = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 250f;
        var jobs = new List<(int Seed, int Rhythm)>();
        for (int s = 1; s <= seeds; s++)
            for (int r = 0; r < Rhythms.Length; r++) jobs.Add((s, r));
        var results = new Result[jobs.Count];
        var sw = Stopwatch.StartNew();
        // Each job writes its own slot of the results, so no lock is needed and the order stays by
        // seed, then rhythm. A child that fails throws out of this loop, so no summary is printed.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => results[i] = RunChild(jobs[i].Seed, jobs[i].Rhythm, seconds));

        Console.WriteLine($"{jobs.Count} runs of {seconds} s ({seeds} seeds x {Rhythms.Length} rhythms) in {sw.Elapsed.TotalSeconds:0} s");
        bool ok = true;
        for (int r = 0; r < Rhythms.Length; r++)
        {
            var mine = results.Where(x => x.Rhythm == r).ToList();
            int reached = mine.Count(x => x.Ends > 0);
            Console.WriteLine($"{Rhythms[r].Name,-24} reached END in {reached}/{mine.Count} runs ({mine.Sum(x => x.Ends)} games ended of {mine.Sum(x => x.Games)}), " +
                $"deepest {mine.Max(x => x.MaxBelow):0.0} below the level, longest stall {mine.Max(x => x.MaxStall):0.0} s, deaths {mine.Sum(x => x.Deaths)}");
            // The averages are taken over runs, so a run with few sampled frames weighs as much as
            // a long one.
            Console.WriteLine($"{"",-24} fish on screen: smallest {100 * mine.Min(x => x.MinSmall):0.0} % of the window height small, {100 * mine.Min(x => x.MinBig):0.0} % big " +
                $"(under {100 * SmallShare:0} % small in {100 * mine.Average(x => x.SmallUnder):0.0} % of the frames, under {100 * BigShare:0} % big in {100 * mine.Average(x => x.BigUnder):0.0} %); " +
                $"near the edge {100 * mine.Average(x => x.OutOfView):0.0} % of the time; on average at [{mine.Average(x => x.MeanX):0.00}, {mine.Average(x => x.MeanY):0.00}]");
            // More than half must reach END: of 30 runs, 15 fail (30 <= 30) and 16 pass. Random
            // taps are reported but not held to this.
            if (Rhythms[r].Steady && reached * 2 <= mine.Count)
            {
                ok = false;
                Console.WriteLine("  FAIL: a steady rhythm should reach END in most runs");
            }
        }
        var byPiece = new Dictionary<string, int>();
        foreach (var x in results)
            foreach (var part in x.DeathPieces.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // An entry looks like "name:3". The last colon splits it, so a name may hold
                // colons itself; the "-" of a run without deaths has none and is skipped.
                int colon = part.LastIndexOf(':');
                if (colon <= 0) continue;
                byPiece[part[..colon]] = byPiece.GetValueOrDefault(part[..colon]) + int.Parse(part[(colon + 1)..], CultureInfo.InvariantCulture);
            }
        Console.WriteLine("deaths by piece: " + string.Join(", ", byPiece.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        foreach (var x in results)
        {
            if (x.MaxBelow > MaxBelow)
            {
                ok = false;
                Console.WriteLine($"FAIL seed {x.Seed}, {Rhythms[x.Rhythm].Name}: fell {x.MaxBelow:0.0} below the level");
            }
            if (x.MaxStall > MaxStall)
            {
                ok = false;
                Console.WriteLine($"FAIL seed {x.Seed}, {Rhythms[x.Rhythm].Name}: stalled {x.MaxStall:0.0} s near [{x.StallX:0.0}, {x.StallY:0.0}] in {x.Piece}");
            }
        }
        Console.WriteLine(ok ? "run check: ok" : "run check: FAILED");
        return ok ? 0 : 1;
    }

    private static Result RunChild(int seed, int rhythm, float seconds)
    {
        var self = Environment.ProcessPath!;
        // Only standard output is piped, so the child's error text goes straight to the parent's
        // own error stream.
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // started as "dotnet Plumpfin.Bench.dll": the child needs the assembly too
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RunCheck).Assembly.Location);
        // The order must match what RunOne reads: seed, rhythm index, seconds.
        psi.ArgumentList.Add("run-one");
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(rhythm.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps the child from blocking on a full pipe. Only the
        // last line is used, so earlier output does no harm.
        string line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        var f = line.Split(' ');
        // The count of 18 also guards the format: a space inside a piece name would add a field
        // and end up here.
        if (p.ExitCode != 0 || f.Length != 18) throw new InvalidOperationException($"run seed {seed} rhythm {rhythm} failed: {line}");
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(I(0), I(1), F(2), F(3), F(4), F(5), I(6), I(7), I(8), f[9], F(10), F(11), F(12), F(13), F(14), F(15), F(16), f[17]);
    }

    /// <summary>"run-one SEED RHYTHM SECONDS": one run in this process; prints one line of figures.</summary>
    public static int RunOne(string[] args)
    {
        int seed = int.Parse(args[1], CultureInfo.InvariantCulture);
        var rhythm = Rhythms[int.Parse(args[2], CultureInfo.InvariantCulture)];
        float seconds = float.Parse(args[3], CultureInfo.InvariantCulture);

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var prefs = new Preferences(null);
        // Consent is stored before the scene is built, since blind presses could not answer a
        // question about it.
        prefs.SetString(Plumpfin.Ads.MobileAppConsentSettings.DemoStorageKey, "{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":1}");
        // an installation some way into the rotation of pieces, different for each seed
        var rng = new Random(seed);
        // The key uses the part of the name after its first slash: "a/b" gives "b", and a name
        // without a slash stays whole (-1 + 1 = 0). The values are 0 to 3. The same generator
        // later times the random taps, so a change in the number of pieces also shifts the taps of
        // a given seed.
        foreach (var name in PieceLibrary.For(content).AllNames())
            prefs.SetInt(QOLM_ProcGenManager.PrefsKeyPrefix + name[(name.IndexOf('/') + 1)..], rng.Next(0, 4));

        var scene = new Scene(prefs, (ulong)seed, log: new LogSink(console: false));
        // a blind player cannot answer the death screen: with ads off every death is a plain respawn
        scene.Settings.ShowAds = false;
        var engine = new Engine(scene);
        var world = GameScene.Build(scene, new GameSceneOptions { ContentDir = content });
        var game = world.Game;
        var fish = world.Fish;
        var gen = game.procGen!;
        var press = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.2f);

        string stallPiece = "-";
        var deathsIn = new Dictionary<string, int>();
        bool wasAlive = true;
        // With bestX at the lowest float, the first sampled frame counts as progress and sets the
        // mark.
        float maxBelow = 0f, maxStall = 0f, stallX = 0f, stallY = 0f, stall = 0f, bestX = float.MinValue;
        int games = 0, ends = 0, viewFrames = 0, outFrames = 0;
        float minSmall = 1f, minBig = 1f, sumX = 0f, sumY = 0f;
        int smallFrames = 0, smallUnder = 0, bigFrames = 0, bigUnder = 0;
        bool held = false, wasEnd = false, wasPlaying = false;
        float nextChange = 1f;
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            float t = i * Dt;
            bool want = held;
            if (rhythm.Steady)
            {
                // The first press comes at 1 s. With hold 0.5 and period 1.5 the press lasts from
                // 1.0 to 1.5 s and the next starts at 2.5 s. Before 1 s the remainder is negative
                // and would pass as held, hence the extra test on t.
                float phase = (t - 1f) % rhythm.Period;
                want = t >= 1f && phase < rhythm.Hold;
            }
            else if (t >= nextChange)
            {
                want = !held;
                // A hold lasts 0.1 to 1.2 s, a pause 0.1 to 1.5 s.
                nextChange = t + (want ? 0.1f + 1.1f * rng.NextSingle() : 0.1f + 1.4f * rng.NextSingle());
            }
            // Only changes are queued, and before the tick, so that this tick can act on them.
            if (want && !held) scene.Input.QueueDown(press);
            if (!want && held) scene.Input.QueueUp();
            held = want;
            engine.Tick(Dt);

            bool end = game.Mode == PlumpfinGameManager.GameModes.END;
            // Ends and games are counted on entering the mode, not per frame spent in it.
            if (end && !wasEnd) ends++;
            wasEnd = end;
            bool playing = game.Mode == PlumpfinGameManager.GameModes.PLAYING;
            if (playing && !wasPlaying) games++;
            wasPlaying = playing;

            var p = fish.Transform.Position;
            bool alive = fish.SceneObject.ActiveInHierarchy;
            if (!alive && wasAlive)
            {
                var name = PieceAt(gen, p.X, p.Y);
                // The place after '@' is cut off so that deaths in one piece add up under one
                // name. It also contains a comma, which would split the entry in the
                // comma-separated list.
                name = name.Contains('@') ? name[..name.IndexOf('@')] : name;
                deathsIn[name] = deathsIn.GetValueOrDefault(name) + 1;
            }
            wasAlive = alive;
            if (!alive || !playing)
            {
                // dead, or between runs: the next attempt counts its progress afresh
                stall = 0f;
                bestX = float.MinValue;
                continue;
            }
            // Above the lowest shape the difference is negative and leaves the maximum alone.
            maxBelow = MathF.Max(maxBelow, Lowest(gen) - p.Y);
            // Frames without a screen position are left out of the averages and of the near-edge
            // share, which counts positions in the outer 5 % of the view or beyond it.
            if (world.CameraMovement.FishOnScreen(out var vp, out var height))
            {
                viewFrames++;
                sumX += vp.X;
                sumY += vp.Y;
                if (vp.X < 0.05f || vp.X > 0.95f || vp.Y < 0.05f || vp.Y > 0.95f) outFrames++;
                // A fish between the two sizes, while it swells or shrinks, falls in neither
                // group, so each share is taken over its own count of frames.
                float s = fish.Transform.LocalScale.X;
                if (MathF.Abs(s - SimplePufferflsh.SmallScale) < 0.01f)
                {
                    minSmall = MathF.Min(minSmall, height);
                    smallFrames++;
                    if (height < SmallShare) smallUnder++;
                }
                if (MathF.Abs(s - SimplePufferflsh.BigScale) < 0.02f)
                {
                    minBig = MathF.Min(minBig, height);
                    bigFrames++;
                    if (height < BigShare) bigUnder++;
                }
            }
            // The mark moves only after a full unit, so slow creeping still counts: at 0.5 units a
            // second the clock restarts about every 2 s.
            if (p.X > bestX + Progress)
            {
                bestX = p.X;
                stall = 0f;
            }
            else stall += Dt;
            if (stall > maxStall)
            {
                maxStall = stall;
                stallX = p.X;
                stallY = p.Y;
                stallPiece = PieceAt(gen, p.X, p.Y);
            }
        }
        string S(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        // The Math.Max guards avoid dividing zero by zero when no such frame was seen; the
        // smallest heights then stay at 1, shown as 100 %. The "-" keeps the last field from being
        // empty, which would be trimmed away and leave 17 fields.
        Console.WriteLine(string.Join(' ', seed, Array.IndexOf(Rhythms, rhythm), S(maxBelow), S(maxStall), S(stallX), S(stallY), games, ends, fish.DeathCount, stallPiece,
            S(minSmall), S(minBig), S(viewFrames == 0 ? 0f : (float)outFrames / viewFrames), S(sumX / Math.Max(1, viewFrames)), S(sumY / Math.Max(1, viewFrames)),
            S((float)smallUnder / Math.Max(1, smallFrames)), S((float)bigUnder / Math.Max(1, bigFrames)),
            deathsIn.Count == 0 ? "-" : string.Join(',', deathsIn.Select(kv => kv.Key + ":" + kv.Value))));
        scene.Dispose();
        return 0;
    }

    // the piece (with its place in it) whose box holds the point
    private static string PieceAt(QOLM_ProcGenManager gen, float x, float y)
    {
        // Where boxes overlap, the first piece in the chain wins. The box is stretched by 2 units
        // up and down, so a fish just over or under a piece still belongs to it.
        foreach (var piece in gen.Chain)
        {
            if (!piece.HasSolidShape) continue;
            piece.GetBounds(out var min, out var max);
            if (x < min.X || x > max.X || y < min.Y - 2f || y > max.Y + 2f) continue;
            // The place is given relative to the piece's start block, so it can be found again
            // wherever the level puts the piece.
            var at = piece.StartBlock?.Transform.Position ?? piece.Transform.Position;
            return piece.SceneObject.Name + "@[" + (x - at.X).ToString("0.0", CultureInfo.InvariantCulture) + "," + (y - at.Y).ToString("0.0", CultureInfo.InvariantCulture) + "]";
        }
        // This name has no '@', which is why the caller checks before cutting.
        return "start-or-none";
    }

    // the lowest solid shape of the pieces in memory
    private static float Lowest(QOLM_ProcGenManager gen)
    {
        float lowest = float.MaxValue;
        // The start of the level is held apart from the chain, so it is looked at separately.
        if (gen.LevelStart != null && gen.LevelStart.HasSolidShape)
        {
            gen.LevelStart.GetBounds(out var min, out _);
            lowest = min.Y;
        }
        foreach (var piece in gen.Chain)
        {
            if (!piece.HasSolidShape) continue;
            piece.GetBounds(out var min, out _);
            lowest = MathF.Min(lowest, min.Y);
        }
        return lowest;
    }
}
