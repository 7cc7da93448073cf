using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Level.Content;
using Plumpfin.LevelCheck;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Storage;
using Plumpfin.SceneSetup;
using Source = Plumpfin.Gameplay.PlumpfinGameManager.ScoreSource;

/// <summary>
/// Many whole headless runs, each under one player: players who do not look (steady and random rhythms, taps,
/// mashing, long holds, a puff on every landing) and one who plays each piece's own solution and the finale's ring. No fish may fall far
/// below the pieces under it or sit for long without dying or getting on; the blind rhythms must reach the finale
/// in most runs whatever the hard piece; and the score must follow skill: no blind rhythm earns three stars, and
/// the solutions score at least twice what the best blind rhythm does over the same seeds. Each run is a process
/// of its own (the game's singletons are one per process), as many at once as there are cores.
/// </summary>
internal static class RunCheck
{
    private const float Dt = 1f / 60f;
    private const float MaxBelow = 10f, MaxStall = 15f, Progress = 1f;
    private const double FinaleShare = 0.80, SkillRatio = 2.0;
    /// <summary>Deaths in a row at one place a checkpoint may send the fish back to before the piece helps.</summary>
    private const int MaxRepeats = 3;
    /// <summary>The end-of-game screen's three-star mark at player level 1.</summary>
    private static readonly int ThreeStars = Plumpfin.Ui.EndOfGameMenu.StarMark(2, 1);
    // the least share of the window height the fish should span, small and puffed
    private const float SmallShare = 0.04f, BigShare = 0.08f;

    private enum Kind { Steady, Random, Exponential, Landing, Solution }

    /// <summary>A player: Steady holds <c>A</c> s of every <c>B</c> s; Exponential draws presses and pauses of mean <c>A</c>.</summary>
    private sealed record Rhythm(string Name, Kind Kind, float A = 0f, float B = 0f)
    {
        public bool Blind => Kind != Kind.Solution;
    }

    private static readonly Rhythm[] Rhythms =
    {
        new("puff 0.5 s every 1.5 s", Kind.Steady, 0.5f, 1.5f),
        new("puff 0.8 s every 1.3 s", Kind.Steady, 0.8f, 1.3f),
        new("puff 1 s every 2 s", Kind.Steady, 1f, 2f),
        new("random taps", Kind.Random),
        new("taps ~0.3 s", Kind.Exponential, 0.3f),
        new("taps ~0.7 s", Kind.Exponential, 0.7f),
        new("taps ~1.5 s", Kind.Exponential, 1.5f),
        new("mash every 0.15 s", Kind.Steady, 0.075f, 0.15f),
        new("long holds", Kind.Steady, 2.5f, 2.75f),
        new("puff on landing", Kind.Landing),
        new("solutions", Kind.Solution),
    };

    private sealed record Result(int Seed, int Rhythm, float MaxBelow, float BelowX, float BelowY, string BelowPiece, float MaxStall, float StallX, float StallY,
        string StallPiece, float FinaleAt, int Score, int Deaths, string Hard, int Repeats, float MinSmall, float MinBig, float OutOfView, float SmallUnder,
        float BigUnder, string DeathPieces, int[] Earned);

    /// <summary>"runs [SEEDS] [SECONDS]": all runs, a summary, exit 1 when a target is missed.</summary>
    public static int RunAll(string[] args)
    {
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        float seconds = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 200f;
        var jobs = new List<(int Seed, int Rhythm)>();
        for (int s = 1; s <= seeds; s++)
            for (int r = 0; r < Rhythms.Length; r++) jobs.Add((s, r));
        var results = new Result[jobs.Count];
        var sw = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => results[i] = RunChild(jobs[i].Seed, jobs[i].Rhythm, seconds));

        Console.WriteLine($"{jobs.Count} runs of up to {seconds} s ({seeds} seeds x {Rhythms.Length} players) in {sw.Elapsed.TotalSeconds:0} s");
        bool ok = true;
        double bestBlind = 0;
        string bestBlindName = "-";
        double solutionMean = 0;
        for (int r = 0; r < Rhythms.Length; r++)
        {
            var mine = results.Where(x => x.Rhythm == r).ToList();
            int reached = mine.Count(x => x.FinaleAt >= 0);
            double mean = mine.Average(x => x.Score);
            int starred = mine.Count(x => x.Score > ThreeStars);
            Console.WriteLine($"{Rhythms[r].Name,-24} finale in {reached}/{mine.Count} runs ({100.0 * reached / mine.Count:0} %), score mean {mean:0} max {mine.Max(x => x.Score)}, " +
                $"three stars in {starred}; deepest {mine.Max(x => x.MaxBelow):0.0} below the pieces, longest stall {mine.Max(x => x.MaxStall):0.0} s, " +
                $"deaths {mine.Sum(x => x.Deaths)}, most deaths in a row at one place {mine.Max(x => x.Repeats)}");
            Console.WriteLine($"{"",-24} fish on screen: smallest {100 * mine.Min(x => x.MinSmall):0.0} % of the window height small, {100 * mine.Min(x => x.MinBig):0.0} % big " +
                $"(under {100 * SmallShare:0} % small in {100 * mine.Average(x => x.SmallUnder):0.0} % of the frames, under {100 * BigShare:0} % big in {100 * mine.Average(x => x.BigUnder):0.0} %); " +
                $"near the edge {100 * mine.Average(x => x.OutOfView):0.0} % of the time");
            Console.WriteLine($"{"",-24} points from " + string.Join(", ", Enumerable.Range(0, (int)Source.Count)
                .Select(k => $"{((Source)k).ToString().ToLowerInvariant()} {mine.Average(x => x.Earned[k]):0}")));
            if (Rhythms[r].Blind)
            {
                if (mean > bestBlind) { bestBlind = mean; bestBlindName = Rhythms[r].Name; }
                if (starred > 0)
                {
                    ok = false;
                    Console.WriteLine($"  FAIL: a blind rhythm earned three stars (over {ThreeStars}) in {starred} runs");
                }
            }
            else solutionMean = mean;
        }

        var blind = results.Where(x => Rhythms[x.Rhythm].Blind).ToList();
        Console.WriteLine($"blind rhythms reach the finale in {100.0 * blind.Count(x => x.FinaleAt >= 0) / blind.Count:0} % of runs; by the hard piece met:");
        foreach (var g in blind.GroupBy(x => x.Hard).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            double share = (double)g.Count(x => x.FinaleAt >= 0) / g.Count();
            Console.WriteLine($"  {g.Key,-12} {100 * share:0} % of {g.Count()} runs");
            if (share < FinaleShare)
            {
                ok = false;
                Console.WriteLine($"  FAIL: with {g.Key} blind rhythms reach the finale in under {100 * FinaleShare:0} % of runs");
            }
        }
        double ratio = bestBlind <= 0 ? double.PositiveInfinity : solutionMean / bestBlind;
        Console.WriteLine($"skill ratio: the solutions score {solutionMean:0} on average, the best blind rhythm ({bestBlindName}) {bestBlind:0}: {ratio:0.00}x");
        if (ratio < SkillRatio)
        {
            ok = false;
            Console.WriteLine($"  FAIL: the solutions should score at least {SkillRatio:0}x the best blind rhythm");
        }

        var byPiece = new Dictionary<string, int>();
        foreach (var x in results)
            foreach (var part in x.DeathPieces.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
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
                Console.WriteLine($"FAIL seed {x.Seed}, {Rhythms[x.Rhythm].Name}: fell {x.MaxBelow:0.0} below the pieces under it near [{x.BelowX:0.0}, {x.BelowY:0.0}] in {x.BelowPiece}");
            }
            if (x.Repeats > MaxRepeats)
            {
                ok = false;
                Console.WriteLine($"FAIL seed {x.Seed}, {Rhythms[x.Rhythm].Name}: died {x.Repeats} times in a row at one place");
            }
            if (x.MaxStall > MaxStall)
            {
                ok = false;
                Console.WriteLine($"FAIL seed {x.Seed}, {Rhythms[x.Rhythm].Name}: stalled {x.MaxStall:0.0} s near [{x.StallX:0.0}, {x.StallY:0.0}] in {x.StallPiece}");
            }
        }
        Console.WriteLine(ok ? "run check: ok" : "run check: FAILED");
        return ok ? 0 : 1;
    }

    private static Result RunChild(int seed, int rhythm, float seconds)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // started as "dotnet Plumpfin.Bench.dll": the child needs the assembly too
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RunCheck).Assembly.Location);
        psi.ArgumentList.Add("run-one");
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(rhythm.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        string line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        p.WaitForExit();
        var f = line.Split(' ');
        if (p.ExitCode != 0 || f.Length != 22) throw new InvalidOperationException($"run seed {seed} rhythm {rhythm} failed: {line}");
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(I(0), I(1), F(2), F(3), F(4), f[5], F(6), F(7), F(8), f[9], F(10), I(11), I(12), f[13], I(14), F(15), F(16), F(17), F(18), F(19), f[20],
            f[21].Split(':').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray());
    }

    /// <summary>"run-one SEED PLAYER SECONDS": one run in this process; prints one line of figures.</summary>
    public static int RunOne(string[] args)
    {
        int seed = int.Parse(args[1], CultureInfo.InvariantCulture);
        var rhythm = Rhythms[int.Parse(args[2], CultureInfo.InvariantCulture)];
        float seconds = float.Parse(args[3], CultureInfo.InvariantCulture);

        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var prefs = new Preferences(null);
        prefs.SetString(Plumpfin.Names.PrefKeys.GdprAppConsent, "{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":1}");
        // an installation some way into the rotation of pieces, different for each seed; the hard piece goes round
        var library = PieceLibrary.For(content);
        var rng = new Random(seed);
        foreach (var name in library.AllNames())
            prefs.SetInt(QOLM_ProcGenManager.PrefsKeyPrefix + name[(name.IndexOf('/') + 1)..], rng.Next(0, 4));
        var hards = library.LoadFolder("ProcGen/Hard");
        for (int i = 0; i < hards.Count; i++)
            prefs.SetInt(QOLM_ProcGenManager.PrefsKeyPrefix + hards[i].Name, i == seed % hards.Count ? 0 : 10);
        string hard = hards.Count == 0 ? "-" : hards[seed % hards.Count].Name;

        var scene = new Scene(prefs, (ulong)seed, log: new LogSink(console: false));
        // a blind player cannot answer the death screen: with ads off every death is a plain respawn
        scene.Settings.ShowAds = false;
        var engine = new Engine(scene);
        var world = GameScene.Build(scene, new GameSceneOptions { ContentDir = content });
        var game = world.Game;
        var fish = world.Fish;
        var gen = game.procGen!;
        var press = new Vector2(scene.Screen.Width * 0.5f, scene.Screen.Height * 0.2f);

        string stallPiece = "-", belowPiece = "-";
        var deathsIn = new Dictionary<string, int>();
        bool wasAlive = true;
        float maxBelow = 0f, belowX = 0f, belowY = 0f, maxStall = 0f, stallX = 0f, stallY = 0f, stall = 0f, bestX = float.MinValue;
        int viewFrames = 0, outFrames = 0, score = 0;
        float minSmall = 1f, minBig = 1f, finaleAt = -1f;
        int smallFrames = 0, smallUnder = 0, bigFrames = 0, bigUnder = 0;
        string lastDeath = "";
        var lastDeathAt = Vector2.Zero;
        int repeats = 0, maxRepeats = 0;
        bool held = false, started = false;
        float nextChange = 1f, airborne = 0f, landedUntil = -1f;
        var solution = new RunSolution();
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            float t = i * Dt;
            var p = fish.Transform.Position;
            bool want = Wants(rhythm, t, held, rng, fish, game, scene, solution, ref nextChange, ref airborne, ref landedUntil);
            if (want && !held) scene.Input.QueueDown(press);
            if (!want && held) scene.Input.QueueUp();
            held = want;
            engine.Tick(Dt);

            if (game.Mode == PlumpfinGameManager.GameModes.PLAYING) started = true;
            if (game.Mode == PlumpfinGameManager.GameModes.END)
            {
                // the run is over: its score is what the player earned
                finaleAt = t;
                score = game.Score;
                break;
            }

            p = fish.Transform.Position;
            bool alive = fish.SceneObject.ActiveInHierarchy;
            if (!alive && wasAlive)
            {
                var at = PieceAt(gen, p.X, p.Y);
                var name = at.Contains('@') ? at[..at.IndexOf('@')] : at;
                deathsIn[name] = deathsIn.GetValueOrDefault(name) + 1;
                // the same death again: the same copy of the same piece, within a few units of the last one
                var here = new Vector2(p.X, p.Y);
                repeats = name == lastDeath && Vector2.Distance(here, lastDeathAt) < 3f ? repeats + 1 : 1;
                maxRepeats = Math.Max(maxRepeats, repeats);
                lastDeath = name;
                lastDeathAt = here;
            }
            wasAlive = alive;
            if (!alive || !started)
            {
                // dead, or not yet started: the next attempt counts its progress afresh
                stall = 0f;
                bestX = float.MinValue;
                continue;
            }
            float below = LowestUnder(gen, p.X) - p.Y;
            if (below > maxBelow)
            {
                maxBelow = below;
                belowX = p.X;
                belowY = p.Y;
                belowPiece = PieceAt(gen, p.X, p.Y);
            }
            if (world.CameraMovement.FishOnScreen(out var vp, out var height))
            {
                viewFrames++;
                if (vp.X < 0.05f || vp.X > 0.95f || vp.Y < 0.05f || vp.Y > 0.95f) outFrames++;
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
        // a run that never reached the finale scores what it had earned when the time ran out
        if (finaleAt < 0f) score = game.Score;
        string S(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Join(' ', seed, Array.IndexOf(Rhythms, rhythm), S(maxBelow), S(belowX), S(belowY), belowPiece, S(maxStall), S(stallX), S(stallY), stallPiece,
            S(finaleAt), score, fish.DeathCount, hard, maxRepeats, S(minSmall), S(minBig), S(viewFrames == 0 ? 0f : (float)outFrames / viewFrames),
            S((float)smallUnder / Math.Max(1, smallFrames)), S((float)bigUnder / Math.Max(1, bigFrames)),
            deathsIn.Count == 0 ? "-" : string.Join(',', deathsIn.Select(kv => kv.Key + ":" + kv.Value)),
            string.Join(':', Enumerable.Range(0, (int)Source.Count).Select(k => game.Earned((Source)k)))));
        scene.Dispose();
        return 0;
    }

    // the finger of one frame (the first second waits, then the first press starts the game)
    private static bool Wants(Rhythm r, float t, bool held, Random rng, SimplePufferflsh fish, PlumpfinGameManager game, Scene scene, RunSolution solution,
        ref float nextChange, ref float airborne, ref float landedUntil)
    {
        if (t < 1f) return false;
        if (t < 1.2f) return true;
        switch (r.Kind)
        {
            case Kind.Steady:
                return r.A >= r.B || (t - 1f) % r.B < r.A;
            case Kind.Random:
                if (t >= nextChange)
                {
                    held = !held;
                    nextChange = t + (held ? 0.1f + 1.1f * rng.NextSingle() : 0.1f + 1.4f * rng.NextSingle());
                }
                return held;
            case Kind.Exponential:
                if (t >= nextChange)
                {
                    held = !held;
                    nextChange = t + MathF.Max(Dt, -r.A * MathF.Log(1f - rng.NextSingle()));
                }
                return held;
            case Kind.Landing:
            {
                if (RunSolution.OnGround(scene, fish))
                {
                    if (airborne > 0.2f) landedUntil = t + 0.4f;
                    airborne = 0f;
                }
                else airborne += Dt;
                return t < landedUntil;
            }
            default:
                return solution.Wants(game, fish, t, Dt);
        }
    }

    // the piece (with its place in it) whose box holds the point
    private static string PieceAt(QOLM_ProcGenManager gen, float x, float y)
    {
        if (RunSolution.PieceAt(gen, x, y) is not { } piece) return "start-or-none";
        var at = piece.StartBlock?.Transform.Position ?? piece.Transform.Position;
        return piece.SceneObject.Name + "@[" + (x - at.X).ToString("0.0", CultureInfo.InvariantCulture) + "," + (y - at.Y).ToString("0.0", CultureInfo.InvariantCulture) + "]";
    }

    // the lowest solid shape of the pieces whose span holds x; beyond them all, of the nearest one
    private static float LowestUnder(QOLM_ProcGenManager gen, float x)
    {
        float lowest = float.MaxValue, nearest = float.MaxValue, nearestLow = 0f;
        void Take(QOLM_ProcGenBlock piece)
        {
            if (!piece.HasSolidShape) return;
            piece.GetBounds(out var min, out var max);
            if (x >= min.X && x <= max.X) lowest = MathF.Min(lowest, min.Y);
            float d = x < min.X ? min.X - x : x - max.X;
            if (d < nearest) { nearest = d; nearestLow = min.Y; }
        }
        if (gen.LevelStart != null) Take(gen.LevelStart);
        foreach (var piece in gen.Chain) Take(piece);
        return lowest < float.MaxValue ? lowest : nearestLow;
    }
}
