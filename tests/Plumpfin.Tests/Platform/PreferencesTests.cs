/*
 * Checks the store that keeps settings as JSON: what survives a reload, what is saved from a
 * damaged file, when the file is moved aside, and how failed saves are retried and logged. Tests
 * about real files work in a temporary folder of their own, while tests about faults, write counts
 * and allocations hand Preferences.Open an in-memory FakeFile. Logged wraps the action under test
 * and returns its log lines, since a single clear message is often part of the expected result.
 * Changes stay in memory until Flush or FlushNow, so most checks of saved data flush first and
 * then open a second store.
 */
using Plumpfin.Platform;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests cannot meet each other's files. The folder is
    /// not created here: a test that places a file first must create it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that use the in-memory file never create the folder, hence the check.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    private static (T result, List<string> log) Logged<T>(Func<T> action)
    {
        var capture = new LogCapture();
        var log = capture.Lines;
        // The action runs while the capture is open, and the capture closes when the pair is
        // returned, or when the action throws.
        using (capture) { return (action(), log); }
    }

    [Fact]
    public void Values_survive_a_reload_in_a_file_a_person_can_read_and_the_write_leaves_no_temporary_file()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("highscore", 42);
        p.SetString("GDPR_AppConsent_8", "{\"a\":1,\"b\":\"<ü>\"}");
        // Nothing has created the folder up to here, so the store has to do it.
        p.Flush();
        var text = File.ReadAllText(PrefsPath);
        // Quotes are escaped with a backslash, while angle brackets and the umlaut are written as
        // they are; the next check rules out numeric escapes for them.
        Assert.Contains("\"GDPR_AppConsent_8\": \"{\\\"a\\\":1,\\\"b\\\":\\\"<ü>\\\"}\"", text);
        Assert.DoesNotContain("\\u00", text);
        var q = new Preferences(PrefsPath);
        Assert.Equal(42, q.GetInt("highscore"));
        Assert.Equal("{\"a\":1,\"b\":\"<ü>\"}", q.GetString("GDPR_AppConsent_8"));
        Assert.Equal(1, q.GetInt("playerLevel", 1));
        // Only the preferences file itself may remain in the folder.
        Assert.Single(Directory.GetFiles(dir));
    }

    // each damaged file, as bytes (a flipped bit is not valid UTF-8): what is kept ("key=value" pairs), what the log
    // says, whether the file is moved aside
    public static TheoryData<byte[], string, string, bool> DamagedFiles => new()
    {
        { TestFiles.Bytes("{\"highscore\":1,\"highscore\":9,\"playerLevel\":3}"), "highscore=9 playerLevel=3", "\"highscore\" more than once", false },
        { TestFiles.Bytes("{\"highscore\":616.0,\"playerLevel\":3}"), "highscore=616 playerLevel=3", "", false },
        { TestFiles.Bytes("{\"highscore\":6.16e2}"), "highscore=616", "", false },
        { TestFiles.Bytes("{\"highscore\":2147483648,\"playerLevel\":3}"), "playerLevel=3", "\"highscore\" in", false },
        { TestFiles.Bytes("{\"highscore\":-1e400,\"playerLevel\":3}"), "playerLevel=3", "\"highscore\" in", false },
        { TestFiles.Bytes("{\"highscore\":616.5,\"playerLevel\":3}"), "playerLevel=3", "not a whole number", false },
        { TestFiles.Bytes("{\"PlaySound\":true,\"playerLevel\":3}"), "playerLevel=3", "\"PlaySound\" in", false },
        { TestFiles.Bytes("{\"highscore\":null,\"playerLevel\":3}"), "playerLevel=3", "\"highscore\" in", false },
        { TestFiles.Bytes("{\"highscore\":{\"nested\":[1,{\"x\":2}]},\"playerLevel\":3}"), "playerLevel=3", "a nested object", false },
        { TestFiles.Bytes("{\"highscore\":[1,2],\"playerLevel\":3}"), "playerLevel=3", "a nested list", false },
        { TestFiles.Bytes("{\"highscore\":\"616\",\"playerLevel\":3}"), "highscore=616 playerLevel=3", "read as the integer 616", false },
        { TestFiles.Bytes("{\"highscore\":\"61x\",\"playerLevel\":3}"), "highscore=0 playerLevel=3", "", false },
        { TestFiles.Bytes("\uFEFF{\"playerLevel\":3,}"), "playerLevel=3", "", false },
        { TestFiles.Bytes("{ not json"), "", "moved aside", true },
        { TestFiles.Bytes(""), "", "moved aside", true },
        { TestFiles.Bytes("[1, 2]"), "", "not a JSON object", true },
        { TestFiles.Bytes("{\"highscore\": 5, \"playerLev"), "highscore=5", "keeping the 1 values read before the fault", true },
        { TestFiles.Bytes("{\"highscore\": 5} {\"more\": 1}"), "highscore=5", "keeping the 1 values read before the fault", true },
        { TestFiles.Bytes("{\"name\":\"ab", 0xFF, "c\",\"playerLevel\":3}"), "playerLevel=3", "\"name\" in", false },
        { TestFiles.Bytes("{\"na", 0xC3, "me\":5,\"playerLevel\":3}"), "playerLevel=3", "is damaged text", false },
        { TestFiles.Bytes("{\"name\":\"\\ud800\",\"playerLevel\":3}"), "playerLevel=3", "\"name\" in", false },
        { TestFiles.Bytes("{\"\\udc00x\":[1,{\"y\":2}],\"playerLevel\":3}"), "playerLevel=3", "is damaged text", false },
        { TestFiles.Bytes("{\"highscore\":{\"\\ud800\":1},\"playerLevel\":3}"), "playerLevel=3", "a nested object", false },
        { TestFiles.Bytes("{\"playerLevel\":3,", 0xFF, "}"), "playerLevel=3", "keeping the 1 values read before the fault", true },
        { TestFiles.Bytes(0xEF, 0xBB, "{\"playerLevel\":3}"), "", "moved aside", true },
    };

    /// <summary>
    /// The rows show the rules. A repeated key keeps its last value, whole numbers count in any
    /// notation (6.16e2 is 616), and a value such as 2147483648, one above the largest int, is
    /// dropped without harming its neighbours. The file is moved aside only where the JSON as a
    /// whole breaks off, goes on after its end or is not an object; what was read before the fault
    /// is still kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_what_can_be_read_and_says_what_was_not(byte[] written, string kept, string logged, bool movedAside)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(PrefsPath, written);
        // "highscore=9 playerLevel=3" becomes two key and value pairs; the empty string becomes
        // none, because empty entries are removed.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=')).ToList();
        var (p, log) = Logged(() =>
        {
            var prefs = new Preferences(PrefsPath);
            // Read inside the capture, so that a message given when a value is fetched is caught
            // as well as one given on loading.
            foreach (var kv in expected) Assert.Equal(int.Parse(kv[1]), prefs.GetInt(kv[0]));
            return prefs;
        });
        Assert.False(p.HasKey("nothing"));
        // A key beyond the expected ones is accepted only if it holds non-empty text.
        foreach (var key in p.Keys) Assert.True(expected.Any(kv => kv[0] == key) || p.GetString(key).Length > 0, key);
        // The "61x" row makes no claim about the log. In the other rows an empty expectation means
        // that nothing at all may be logged.
        if (logged.Length > 0) Assert.Single(log, l => l.Contains(logged));
        else if (!System.Text.Encoding.UTF8.GetString(written).Contains("61x")) Assert.Empty(log);

        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        if (movedAside)
        {
            // The moved file must hold the damaged bytes unchanged, so nothing is lost to someone
            // who wants to look at it.
            Assert.Equal(written, File.ReadAllBytes(Assert.Single(aside)));
            Assert.False(File.Exists(PrefsPath));
        }
        else
        {
            Assert.Empty(aside);
            Assert.Equal(written, File.ReadAllBytes(PrefsPath)); // loading alone never rewrites it
        }

        // the store goes on working, and what it kept is saved
        p.SetInt("b", 1);
        // Writes a new file where the old one was moved aside and replaces it elsewhere; the
        // second store then has to find both the new value and the kept ones.
        p.Flush();
        var q = new Preferences(PrefsPath);
        Assert.Equal(1, q.GetInt("b"));
        foreach (var kv in expected) Assert.Equal(int.Parse(kv[1]), q.GetInt(kv[0]));
    }

    [Fact]
    public void A_save_cut_off_by_a_kill_leaves_nothing_behind_for_the_next_start()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, "{\"highscore\": 7}");
        // Half-written text under a temporary name, as a process stopped in the middle of a save
        // would leave it.
        File.WriteAllText(PrefsPath + ".tmp-99999", "{\"highs");
        // The read-only store has to be opened first, because the writable one below removes the
        // leftover.
        Assert.Equal(7, new Preferences(PrefsPath, readOnly: true).GetInt("highscore"));
        Assert.True(File.Exists(PrefsPath + ".tmp-99999")); // a read-only copy touches nothing
        Assert.Equal(7, new Preferences(PrefsPath).GetInt("highscore"));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void A_file_moved_aside_never_replaces_an_older_one()
    {
        Directory.CreateDirectory(dir);
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var c in contents)
        {
            File.WriteAllText(PrefsPath, c);
            // Each opening moves one broken file aside. The three follow each other closely, so
            // the chosen names must differ even then.
            Logged(() => new Preferences(PrefsPath));
        }
        // Both sides are sorted, because the order in which a folder lists its files is not fixed.
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order().ToArray(), aside);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_saved_over_it()
    {
        // The file exists but cannot be opened. Treating it as absent would let the next save
        // replace settings that may be intact.
        var file = new FakeFile { ReadFault = new UnauthorizedAccessException("Access to the path is denied.") };
        var (p, log) = Logged(() =>
        {
            var prefs = Preferences.Open(file);
            prefs.SetInt("highscore", 5);
            // Many calls, to show that neither the regular save nor the immediate one gets
            // through, and that the message does not repeat.
            for (int i = 0; i < 100; i++) prefs.Flush();
            prefs.FlushNow();
            return prefs;
        });
        Assert.True(p.ReadOnly);
        // Values can still be set and read for this session; they are just not saved.
        Assert.Equal(5, p.GetInt("highscore"));
        Assert.Equal(0, file.Writes);
        Assert.Equal(0, file.MovedAside);
        // Declining to save is not counted as a failed save.
        Assert.Equal(0, p.SaveErrors);
        Assert.Contains("nothing will be saved", Assert.Single(log));
    }

    [Fact]
    public void A_read_only_store_never_writes_or_moves_the_file()
    {
        var file = new FakeFile { Content = "{ broken"u8.ToArray() };
        var (p, log) = Logged(() => Preferences.Open(file, readOnly: true));
        p.SetInt("highscore", 5);
        p.Flush();
        p.FlushNow();
        // The content is broken and would be moved aside by a writable store, so the zeros show
        // that read-only takes precedence.
        Assert.Equal((0, 0), (file.Writes, file.MovedAside));
        Assert.Contains("left as it is", Assert.Single(log));
    }

    [Fact]
    public void A_full_disk_is_logged_once_retried_with_growing_pauses_and_counted_until_it_clears()
    {
        var file = new FakeFile { WriteFault = new IOException("No space left on device") };
        var p = Preferences.Open(file);
        var (_, log) = Logged(() =>
        {
            for (int frame = 0; frame < 3000; frame++)
            {
                p.SetInt("frame", frame); // a change in every frame, as a busy game makes them
                // The pause is measured in calls of Flush, one per frame here; no clock is
                // involved.
                p.Flush();
            }
            return 0;
        });
        Assert.Single(log);
        Assert.Contains("No space left on device", log[0]);
        // 15, 30, 60 ... 600 frames apart: a handful of tries, not one per frame
        Assert.InRange(p.SaveErrors, 5, 12);
        // Each try that reached the file failed and was counted once; calls during a pause do not
        // count.
        Assert.Equal(p.SaveErrors, file.Attempts);
        Assert.True(p.HasUnsavedChanges);
        Assert.Equal("No space left on device", p.LastSaveError);

        // room again: the exit's save does not wait for the pause, and nothing is lost
        file.WriteFault = null;
        var (_, log2) = Logged(() => { p.FlushNow(); return 0; });
        Assert.False(p.HasUnsavedChanges);
        Assert.Null(p.LastSaveError);
        Assert.Contains("saved again", Assert.Single(log2));
        // A second store reads the value of the last frame, so changes made during the pauses were
        // saved too.
        Assert.Equal(2999, Preferences.Open(file).GetInt("frame"));
    }

    [Fact]
    public void A_second_cause_is_logged_once_too()
    {
        var file = new FakeFile { WriteFault = new IOException("No space left on device") };
        var p = Preferences.Open(file);
        var (_, log) = Logged(() =>
        {
            p.SetInt("a", 1);
            // FlushNow tries every time, so the six calls give six errors, but only the first
            // failure of each cause is logged.
            for (int i = 0; i < 3; i++) p.FlushNow();
            file.WriteFault = new UnauthorizedAccessException("Access to the path is denied.");
            for (int i = 0; i < 3; i++) p.FlushNow();
            return 0;
        });
        Assert.Equal(2, log.Count);
        Assert.Equal(6, p.SaveErrors);
    }

    [Theory]
    [InlineData("{\"playerLevel\": 2147483647}", 2147483647, 1, 200, 200, true)]
    [InlineData("{\"playerLevel\": -5}", -5, 1, 200, 1, true)]
    [InlineData("{\"playerLevel\": 7}", 7, 1, 200, 7, false)]
    [InlineData("{}", 0, 1, 200, 1, false)]
    public void A_value_outside_its_range_is_held_to_it_logged_and_stored_so(string content, int stored, int min, int max, int expected, bool clamped)
    {
        // A row's stored number appears in its content, except in the last row: there the key is
        // missing and the default of 1 is returned, which needs no clamping and no log line.
        var file = new FakeFile { Content = System.Text.Encoding.UTF8.GetBytes(content) };
        var p = Preferences.Open(file);
        var (v, log) = Logged(() => p.GetIntInRange("playerLevel", 1, min, max));
        Assert.Equal(expected, v);
        // Clamping writes the corrected value back into the store, so there is something to save;
        // a value already in range leaves the store unchanged.
        Assert.Equal(clamped, p.HasUnsavedChanges);
        if (clamped) Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(log));
        else Assert.Empty(log);
    }

    // the shared buffer pool keeps its buffers per thread and a collection may empty it: a save that escaped the consent
    // record in one of them allocated over a kilobyte now and then; a thread of its own finds nothing in the pool
    [Fact]
    public void A_save_of_unchanged_text_allocates_nothing_even_where_the_buffer_pool_holds_nothing()
    {
        // A kept copy of the written bytes would be an allocation of the test's own.
        var file = new FakeFile { Discard = true };
        var p = Preferences.Open(file);
        p.SetString("GDPR_AppConsent_8", GameHarness.StoredConsent);
        // The first save prepares the text for the consent record, so the measured saves meet it
        // unchanged.
        p.Flush();
        int n = 0;
        // Stays at -1 until a try has run undisturbed; if all twenty are disturbed, the final
        // comparison with 0 fails.
        long bytes = -1;
        Exception? failed = null;
        // each try on a thread of its own: a try that a collection or the JIT broke into is taken again on a new one
        for (int tries = 0; tries < 20 && bytes < 0 && failed == null; tries++)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    // A new number each time gives the save something to write, while the long
                    // text stays the same.
                    p.SetInt("n", ++n);
                    AllocationProbe.WithoutCollections(() =>
                    {
                        var mark = AllocationProbe.Mark.Now();
                        long start = GC.GetAllocatedBytesForCurrentThread();
                        p.Flush();
                        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
                        // A disturbed try is thrown away, because its count may include bytes that
                        // are not the save's.
                        if (!mark.BrokenSince) bytes = allocated;
                    });
                }
                catch (Exception e) { failed = e; }
            });
            thread.Start();
            // Waiting keeps the tries one after another and makes their results visible here
            // before the loop tests them.
            thread.Join();
        }
        if (failed != null) throw failed;
        Assert.Equal(0, bytes);
        // One write per try, disturbed or not, plus the first save: proof that each measured Flush
        // really wrote.
        Assert.Equal(n + 1, file.Writes);
    }

    /// <summary>prefs.json in memory, with the faults of a real disk on demand.</summary>
    private sealed class FakeFile : IPrefsFile
    {
        /// <summary>
        /// Null stands for a file that does not exist, as before the first save and after a move
        /// aside.
        /// </summary>
        public byte[]? Content;
        // keeps no copy of what is written, for a count of the save's own bytes
        public bool Discard;
        public Exception? ReadFault, WriteFault;
        public int Writes, Attempts, MovedAside;

        public string Name => "prefs.json";

        public byte[]? Read() => ReadFault != null ? throw ReadFault : Content;

        public string MoveAside()
        {
            // Clears the content too, so a later read finds no file, as after a real rename.
            MovedAside++;
            Content = null;
            return "prefs.json.corrupt-x";
        }

        public void RemoveLeftovers() { }

        public void Write(ReadOnlySpan<byte> data)
        {
            // Counted before the fault is thrown, so Attempts includes failed tries while Writes
            // counts only those that succeeded.
            Attempts++;
            if (WriteFault != null) throw WriteFault;
            Writes++;
            // The span is valid only during the call, so keeping the data needs a copy.
            if (!Discard) Content = data.ToArray();
        }
    }
}
