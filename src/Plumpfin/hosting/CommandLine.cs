/*
 * Turns the argument list into a LaunchOptions, or into false and the text of the first error met.
 * TryParse walks the list once: help and version are taken first, IsKnown vets the other names,
 * flags set their property at once, and the remaining options hand the next argument to Apply to
 * convert and store. Rules about options that exclude each other run after the walk, so the order
 * on the command line does not matter. Paths and piece names are checked only for their form here;
 * whether they exist is not asked.
 */
using System.Globalization;

namespace Plumpfin.Hosting;

/// <summary>Reads the program's options. Anything it does not understand is an error with a one-line reason.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, apart from IsKnown and Apply: a new option or a changed limit has to be
    /// entered here as well.
    /// </summary>
    public const string Usage =
        "usage: Plumpfin.Desktop [options]\n" +
        "  --headless                  no window: fixed step, as fast as it can\n" +
        "  --frames N                  stop after N frames (headless default 600)\n" +
        "  --dt S                      fixed frame time in seconds (default 1/60 headless, real time in a window)\n" +
        "  --seed N                    seed of the random service\n" +
        "  --data-dir DIR              preferences, log and event logs (default $XDG_DATA_HOME/Plumpfin, else ~/.local/share/Plumpfin)\n" +
        "  --input FILE                pointer script: 'SECONDS down X Y', 'SECONDS move X Y', 'SECONDS up'\n" +
        "  --report FILE               write a JSON report of the state at exit\n" +
        "  --screenshot FILE           save a PNG of the last frame at exit (window only)\n" +
        "  --frame-times FILE          run uncapped and write each frame's update and draw time (window only)\n" +
        "  --vsync                     with --frame-times: keep vsync and the frame cap\n" +
        "  --empty-frames              draw only cleared frames, the floor of the draw times (window only)\n" +
        "  --size WxH                  window or virtual screen size in pixels\n" +
        "  --test-piece CATEGORY/NAME  play one level piece over and over\n" +
        "  --check-piece CATEGORY/NAME run the content check on one piece headless: 0 passes, 1 fails, 2 no such piece\n" +
        "  --content DIR               the content folder (default: content/ beside the program)\n" +
        "  --watch-content             reload a level piece when its file is saved, in place if it is in play\n" +
        "  --read-only-data            read the data folder but write nothing there (beside another copy of the game)\n" +
        "  --record FILE               also write this run's recording to FILE (every run goes to runs/last.replay)\n" +
        "  --replay FILE               play a recording instead of live input, to the same end\n" +
        "  --version                   print the version and exit\n" +
        "  --help                      this text\n";

    /// <summary>
    /// Largest width or height --size takes, itself included; TryParseSize applies it to each side.
    /// </summary>
    public const int MaxSize = 16384;

    /// <summary>Parses <paramref name="args"/>; on failure returns false and a reason fit for one line of stderr.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // On a false return this still holds whatever was applied before the error.
        options = new LaunchOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Help and version never enter the seen set, so repeating them is no error. The walk
            // goes on after them: "--help --bogus" still fails on the second word.
            if (name is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            if (name == "--version")
            {
                options.ShowVersion = true;
                continue;
            }
            if (!IsKnown(name))
            {
                error = "unknown option '" + name + "'";
                return false;
            }
            // Add is false for a name already in the set. The set is also read after the loop,
            // where it tells which options were given.
            if (!seen.Add(name))
            {
                error = name + " given twice";
                return false;
            }
            // Each option without a value must continue before the value is fetched below;
            // otherwise it would swallow the argument after it.
            if (name == "--headless")
            {
                options.Headless = true;
                continue;
            }
            if (name == "--read-only-data")
            {
                options.ReadOnlyData = true;
                continue;
            }
            if (name == "--watch-content")
            {
                options.WatchContent = true;
                continue;
            }
            if (name == "--vsync")
            {
                options.FrameTimesPaced = true;
                continue;
            }
            if (name == "--empty-frames")
            {
                options.EmptyFrames = true;
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return false;
            }
            // The increment makes the loop skip the value. It is taken as it stands, even with
            // leading dashes: "--report --vsync" names a report file "--vsync" and leaves the flag
            // unset.
            string value = args[++i];
            if (!Apply(options, name, value, out error)) return false;
        }
        if (options.Headless && options.ScreenshotFile != null)
        {
            error = "--screenshot needs a window (it cannot be used with --headless)";
            return false;
        }
        if (options.Headless && options.FrameTimesFile != null)
        {
            error = "--frame-times needs a window (it cannot be used with --headless)";
            return false;
        }
        if (options.CheckPiece != null)
        {
            // the check plays the piece by itself, headless, on no data folder
            foreach (var other in seen)
            {
                // Flags are in the set too, so "--check-piece Easy/Ramp --vsync" is refused.
                if (other is "--check-piece" or "--content" or "--headless") continue;
                error = other + " cannot be used with --check-piece (it takes only --content)";
                return false;
            }
        }
        if (options.ReplayFile != null)
        {
            // the recording holds the run's seed, piece, input and frame times
            foreach (var (given, name) in new[] { (options.InputFile != null, "--input"), (options.TestPiece != null, "--test-piece"),
                         (seen.Contains("--seed"), "--seed"), (options.Dt != null, "--dt"), (options.RecordFile != null, "--record"),
                         (options.WatchContent, "--watch-content") })
            {
                if (!given) continue;
                error = name + " cannot be used with --replay (the recording decides it)";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Must agree with the flags in TryParse and the cases in Apply: a name listed only here would
    /// take a value and drop it without an error.
    /// </summary>
    private static bool IsKnown(string name) => name is "--headless" or "--frames" or "--dt" or "--seed" or "--data-dir"
        or "--input" or "--report" or "--screenshot" or "--frame-times" or "--size" or "--test-piece" or "--check-piece" or "--content" or "--watch-content" or "--read-only-data"
        or "--vsync" or "--empty-frames" or "--record" or "--replay";

    /// <summary>
    /// Cases of the first switch all return, so only path options get past it to the test for an
    /// empty value. An option is stored only once its value has passed.
    /// </summary>
    private static bool Apply(LaunchOptions o, string name, string value, out string error)
    {
        error = "";
        var inv = CultureInfo.InvariantCulture;
        switch (name)
        {
            case "--frames":
                // NumberStyles.None allows digits alone: "0" passes, while "-5", "1e3" and a
                // number too big for an int fail.
                if (!int.TryParse(value, NumberStyles.None, inv, out var frames)) return Fail(out error, name, value, "a whole number of frames");
                o.Frames = frames;
                return true;
            case "--dt":
                // The finite test is needed for NaN, which both range comparisons would let
                // through. "1e-2" and "1" pass; "0" and "1.5" do not.
                if (!float.TryParse(value, NumberStyles.Float, inv, out var dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                    return Fail(out error, name, value, "seconds, more than 0 and at most 1");
                o.Dt = dt;
                return true;
            case "--seed":
                if (!ulong.TryParse(value, NumberStyles.None, inv, out var seed)) return Fail(out error, name, value, "a non-negative whole number");
                o.Seed = seed;
                return true;
            case "--size":
                if (!TryParseSize(value, out var w, out var h)) return Fail(out error, name, value, "WIDTHxHEIGHT in pixels, e.g. 540x960");
                o.Width = w;
                o.Height = h;
                return true;
            case "--test-piece" or "--check-piece":
                int slash = value.IndexOf('/');
                // Exactly one slash with text on both sides: "/Ramp", "Easy/" and "A/B/C" all
                // fail, as does a value with no slash (-1).
                if (slash <= 0 || slash == value.Length - 1 || value.IndexOf('/', slash + 1) >= 0)
                    return Fail(out error, name, value, "CATEGORY/NAME, e.g. Easy/Ramp");
                if (name == "--test-piece") o.TestPiece = value;
                else o.CheckPiece = value;
                return true;
        }
        if (value.Length == 0) return Fail(out error, name, value, "a path");
        switch (name)
        {
            case "--data-dir": o.DataDir = value; break;
            case "--input": o.InputFile = value; break;
            case "--report": o.ReportFile = value; break;
            case "--screenshot": o.ScreenshotFile = value; break;
            case "--frame-times": o.FrameTimesFile = value; break;
            case "--content": o.ContentDir = value; break;
            case "--record": o.RecordFile = value; break;
            case "--replay": o.ReplayFile = value; break;
        }
        return true;
    }

    private static bool TryParseSize(string value, out int w, out int h)
    {
        w = h = 0;
        // Splits at the first x: "540x960" gives 3, then 540 and 960. "x960" (0) and "540" (-1)
        // stop at the next line; "540x" and "540x960x2" fail when the second part is parsed.
        int x = value.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        var inv = CultureInfo.InvariantCulture;
        return int.TryParse(value.AsSpan(0, x), NumberStyles.None, inv, out w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, inv, out h)
            && w is > 0 and <= MaxSize && h is > 0 and <= MaxSize;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the error and leave in one statement. A
    /// --dt of 2 reads: --dt '2': expected seconds, more than 0 and at most 1.
    /// </summary>
    private static bool Fail(out string error, string name, string value, string expected)
    {
        error = name + " '" + value + "': expected " + expected;
        return false;
    }
}
