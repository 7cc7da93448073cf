using System.Diagnostics;
using System.Globalization;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Hosting;
using Plumpfin.Ui;

namespace Plumpfin.Bench;

/// <summary>
/// A whole run as the program plays it, headless in this process: a fresh data folder, the main menu, the scripted
/// player (<see cref="ScriptedPlayer"/>) starts a game, dies and respawns, passes checkpoints, breaks things, reaches
/// the finale and the post-game screen. Every frame after the first (which builds the scene's start) is timed and
/// its allocation counted: <c>alloc_bytes_warmup</c> over the main menu's first frames, which make the copies of the
/// level pieces (and what they clone) ahead, <c>alloc_bytes_run</c> over every frame after.
/// The steady frames (in a game, nothing created or destroyed in them, and a physics step since the last such change)
/// give <c>alloc_bytes_per_frame</c>, the figure steady play keeps at 0.
/// </summary>
internal static class WholeRun
{
    /// <summary>The run ends this long after the post-game screen shows, or at the latest after <see cref="MaxFrames"/>.</summary>
    public const int FramesAfterPostGame = 180;
    public const int MaxFrames = 240 * 60;
    public const float Dt = 1f / 60f;
    /// <summary>What the game thread may allocate over a whole run after start-up: the events (a death, a piece
    /// joining, the post-game screen) may make a little; steady play makes nothing.</summary>
    public const long RunBudgetBytes = 256 * 1024;

    private static string? playedScript;
    /// <summary>Prints every frame that allocated, with what happened in it.</summary>
    public static bool Trace;
    private static int playedFrames;

    /// <summary>How many frames the run lasts (played first when it has not been).</summary>
    public static int Frames
    {
        get
        {
            if (playedScript == null) PlayScratch();
            return playedFrames;
        }
    }

    private static void PlayScratch()
    {
        var scratch = FreshDataDir();
        try { Play(scratch, measure: false); }
        finally { Directory.Delete(scratch, recursive: true); }
    }

    /// <summary>
    /// Writes the run's pointer script into <paramref name="dir"/>: what the scripted player did in the measured run
    /// (played first when it has not been), so the program started with it plays the same run.
    /// </summary>
    public static string WriteScript(string dir)
    {
        if (playedScript == null) PlayScratch();
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "run.txt");
        File.WriteAllText(file, playedScript);
        return file;
    }

    /// <summary>A fresh data folder holding only the consent the first start would ask for (and the graphics quality, if given).</summary>
    public static string FreshDataDir(string? quality = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plumpfin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{ \"GDPR_AppConsent_8\": \"{\\\"advertisingConsent\\\":1,\\\"notificationConsent\\\":0,\\\"analyticsConsent\\\":1}\""
            + (quality == null ? "" : ", \"Quality\": \"" + quality + "\"") + " }");
        return dir;
    }

    public static void Measure(ulong seed = 1)
    {
        var dir = FreshDataDir();
        try { Play(dir, measure: true, seed); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>What a run covered: each is counted when it first shows.</summary>
    public readonly record struct Coverage(int Games, int Deaths, int Continues, int Checkpoints, int Breaks, int Finales, int PostGames, string LastMode, float FishX, float FinaleAt,
        long RunBytes, long SteadyBytes)
    {
        /// <summary>What the run allocated against the budget: null when within it and nothing in steady play.</summary>
        public string? OverBudget() =>
            RunBytes > RunBudgetBytes ? "alloc_bytes_run " + RunBytes + " over " + RunBudgetBytes :
            SteadyBytes > 0 ? SteadyBytes + " bytes in steady frames" : null;

        public string? Missing() =>
            Games == 0 ? "no game started" :
            Deaths == 0 ? "no death" :
            Checkpoints == 0 ? "no checkpoint passed" :
            Breaks == 0 ? "nothing broken" :
            Finales == 0 ? "the finale was not reached" :
            PostGames == 0 ? "the post-game screen did not show" : null;
    }

    private static Coverage Play(string dir, bool measure, ulong seed = 1)
    {
        var options = new LaunchOptions
        {
            Headless = true,
            Frames = MaxFrames,
            DataDir = dir,
            Seed = seed,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
        };
        using var host = GameHost.Start(options);
        var scene = host.Scene;
        var game = host.World.Game;
        var times = new double[MaxFrames - 1];
        // seconds of travel the view shows ahead of the fish, in each frame of play
        var leads = new float[MaxFrames];
        int leadFrames = 0;
        long runBytes = 0, steadyBytes = 0, steadyBytesOutsideCollections = 0, warmBytes = 0, webBytesAtWarm = 0, senderBytesAtWarm = 0, totalAtWarm = 0;
        double warmMs = 0;
        int warmFrames = -1;
        int steadyFrames = 0, lastStructure = -1, games = 0, ends = 0, postGames = 0, continues = 0;
        double changedAt = -1, revivedAt = -1;
        bool wasPlaying = false, wasEnd = false, wasAlive = true, wasPostGame = false, wasContinue = false;
        var fish = host.World.Fish.SceneObject;
        var lastMode = game.Mode;
        float finaleAt = -1f;
        var sw = new Stopwatch();
        var passed = new Watch<CheckpointBlock>(c => c.Triggered);
        var broken = new Watch<Destructible>(d => d.LastBroken != null);
        var continueScreen = scene.Find(SceneSetup.ContinueSetup.Name)?.GetComponent<YouDiedScreen>();

        host.Step(Dt); // start-up: the first frame starts every component
        var player = new ScriptedPlayer(host);
        int gcBefore = GC.CollectionCount(0); // counts every collection: a gen 1 or 2 one collects gen 0 too
        int frames = 1, stopAt = MaxFrames;
        for (int f = 1; f < stopAt; f++, frames++)
        {
            int collections = GC.CollectionCount(0), saves = scene.Prefs.Saves;
            int structure = scene.StructureVersion;
            if (structure != lastStructure)
            {
                lastStructure = structure;
                changedAt = host.Engine.PhysicsTime;
                passed.Refresh(scene);
                broken.Refresh(scene);
            }
            // a death and the respawn after it are events too: the fish goes, a line is logged, it comes back
            bool alive = fish.ActiveSelf;
            if (alive && !wasAlive) revivedAt = host.Engine.PhysicsTime;
            wasAlive = alive;
            // steady play: in a game, nothing made or destroyed since the last physics step, not just back from a death
            bool quietBefore = game.Mode == PlumpfinGameManager.GameModes.PLAYING
                && host.Engine.PhysicsTime > changedAt && alive && host.Engine.PhysicsTime > revivedAt + 1.5;
            player.BeforeFrame(Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(Dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times[f - 1] = sw.Elapsed.TotalMilliseconds;
            // start-up ends once the copies made ahead in the menu's first frames are done
            if (warmFrames < 0 && scene.Stock.Pending == 0)
            {
                warmFrames = f;
                webBytesAtWarm = scene.Web.SendAllocatedBytes;
                senderBytesAtWarm = scene.Web.SenderAllocatedBytes;
                totalAtWarm = GC.GetTotalAllocatedBytes(precise: true);
            }
            if (warmFrames < 0 || warmFrames == f)
            {
                warmBytes += bytes;
                warmMs += times[f - 1];
            }
            else runBytes += bytes;
            if (Trace && (warmFrames < 0 || warmFrames == f)) Console.WriteLine("warm frame " + f + " " + Ms(times[f - 1]) + " ms");
            if (bytes > 0 && Trace && warmFrames >= 0 && warmFrames != f)
                Console.WriteLine("frame " + f + " t=" + Ms(f * Dt) + " bytes=" + bytes + " structure=" + (scene.StructureVersion - structure)
                    + " objects=" + scene.Objects.Count + " mode=" + game.Mode + " menu=" + host.World.Menu.currentMenu + " alive=" + fish.ActiveSelf + " x=" + host.World.Fish.Transform.Position.X);
            // a save of the preferences (a key that changed in the frame) is an event too
            if (quietBefore && fish.ActiveSelf && scene.StructureVersion == structure && scene.Prefs.Saves == saves
                && game.Mode == PlumpfinGameManager.GameModes.PLAYING)
            {
                steadyBytes += bytes;
                steadyFrames++;
                // a collection set off by another thread can count part of this one's allocation buffer in its frame
                if (GC.CollectionCount(0) == collections) steadyBytesOutsideCollections += bytes;
            }

            if (game.Mode == PlumpfinGameManager.GameModes.PLAYING && fish.ActiveSelf) leads[leadFrames++] = host.World.CameraMovement.LeadNow();
            passed.Update();
            broken.Update();
            // a game starts from the menu; the way back from the pause of the continue screen is the same game
            bool playing = game.Mode == PlumpfinGameManager.GameModes.PLAYING;
            if (playing && !wasPlaying && lastMode != PlumpfinGameManager.GameModes.PAUSE) games++;
            wasPlaying = playing;
            if (game.Mode != PlumpfinGameManager.GameModes.PLAYING) lastMode = game.Mode;
            bool end = game.Mode == PlumpfinGameManager.GameModes.END;
            if (end && !wasEnd && ends++ == 0) finaleAt = f * Dt;
            wasEnd = end;
            bool postGame = host.World.Menu.currentMenu == MenuManager.MenuType.POSTGAMEMENU;
            if (postGame && !wasPostGame && postGames++ == 0) stopAt = Math.Min(MaxFrames, f + 1 + FramesAfterPostGame);
            wasPostGame = postGame;
            if (postGame) player.Done = true;
            bool continueShown = continueScreen != null && continueScreen.SceneObject.ActiveInHierarchy;
            if (continueShown && !wasContinue) continues++;
            wasContinue = continueShown;
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        long webBytes = scene.Web.SendAllocatedBytes - webBytesAtWarm;
        long senderBytes = scene.Web.SenderAllocatedBytes - senderBytesAtWarm;
        long otherThreads = GC.GetTotalAllocatedBytes(precise: true) - totalAtWarm - runBytes;
        if (playedScript == null)
        {
            playedScript = player.Script;
            playedFrames = frames;
        }
        var covered = new Coverage(games, host.World.Fish.DeathCount, continues, passed.Count, broken.Count, ends, postGames,
            game.Mode + "/" + host.World.Menu.currentMenu, host.World.Fish.Transform.Position.X, finaleAt,
            runBytes, steadyBytesOutsideCollections);
        if (!measure) return covered;

        Array.Sort(times, 0, frames - 1);
        Print("frames", frames);
        Print("run_games_started", games);
        Print("run_deaths", covered.Deaths);
        Print("run_continue_screens", continues);
        Print("run_checkpoints", covered.Checkpoints);
        Print("run_breaks", covered.Breaks);
        Print("run_finales", ends);
        Print("run_post_game_screens", postGames);
        if (covered.Missing() is { } missing)
            Console.WriteLine("run_covered: NO: " + missing + " (the scripted run no longer plays what it should: look at the level and the script)");
        else Console.WriteLine("run_covered: yes");
        int timed = frames - 1;
        Print("sim_ms_p50", Ms(times[timed / 2]));
        Print("sim_ms_p99", Ms(times[timed * 99 / 100]));
        Print("sim_ms_max", Ms(times[timed - 1]));
        Print("warmup_frames", warmFrames);
        Print("warmup_ms", Ms(warmMs));
        Print("alloc_bytes_warmup", warmBytes);
        Print("alloc_bytes_run", runBytes);
        // of which handing web requests over (the post-game screen's world highscore) on the game thread
        Print("alloc_bytes_run_http", webBytes);
        // the HTTP stack's bytes fall on other threads, still the process's: the client's sender thread (its set-up
        // and each request up to the network), and all other threads told together (that one, the thread pool
        // reading the reply, the runtime's own)
        Print("alloc_bytes_run_http_sender_thread", senderBytes);
        Print("alloc_bytes_run_other_threads", otherThreads);
        Print("gc_count_run", gcs);
        Print("alloc_bytes_per_frame", steadyFrames == 0 ? 0 : Math.Round((double)steadyBytes / steadyFrames));
        Print("steady_frames", steadyFrames);
        Array.Sort(leads, 0, leadFrames);
        Print("camera_lead_s_p05", leadFrames == 0 ? "n/a" : Ms(leads[leadFrames / 20]));
        return covered;
    }

    /// <summary>
    /// "whole-run [SEEDS]": the scripted run on seeds 1..SEEDS (20), what each covered and allocated; exit 1 when
    /// one fell short or went over the allocation budget.
    /// </summary>
    public static int CheckSeeds(string[] args)
    {
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        var results = new Coverage[seeds];
        Parallel.For(0, seeds, i =>
        {
            var dir = FreshDataDir();
            try { results[i] = Play(dir, measure: false, seed: (ulong)(i + 1)); }
            finally { Directory.Delete(dir, recursive: true); }
        });
        int bad = 0, over = 0;
        for (int i = 0; i < seeds; i++)
        {
            var c = results[i];
            if (c.Missing() != null) bad++;
            if (c.OverBudget() != null) over++;
            Console.WriteLine("seed " + (i + 1) + ": " + c + (c.Missing() is { } m ? "  NOT COVERED: " + m : "")
                + (c.OverBudget() is { } o ? "  OVER BUDGET: " + o : ""));
        }
        Console.WriteLine((seeds - bad) + " of " + seeds + " seeds covered the whole run");
        Console.WriteLine((seeds - over) + " of " + seeds + " seeds allocated within " + RunBudgetBytes + " bytes after start-up, nothing in steady play");
        return bad == 0 && over == 0 ? 0 : 1;
    }

    /// <summary>Counts the components of a kind that have reached a state (passed, broken) at least once.</summary>
    private sealed class Watch<T>(Func<T, bool> reached) where T : class
    {
        private readonly List<T> live = new();
        private readonly HashSet<T> seen = new(ReferenceEqualityComparer.Instance);
        public int Count => seen.Count;

        public void Refresh(Plumpfin.Platform.SceneGraph.Scene scene)
        {
            live.Clear();
            live.AddRange(scene.FindAll<T>());
        }

        public void Update()
        {
            foreach (var c in live)
                if (reached(c)) seen.Add(c);
        }
    }

    public static string Ms(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    public static void Print(string name, object value) =>
        Console.WriteLine(name + ": " + Convert.ToString(value, CultureInfo.InvariantCulture));
}
