/*
 * Exercises how a run claims its data folder through a lock file, what happens when that lock
 * vanishes while the run goes on, and how the per-user folder is chosen and filled from an older
 * one. The cases work on real files below a temporary folder. A claim holds the folder until it is
 * disposed, so two claims in one process play two running copies. Preferences ask the claim's
 * WriteProblem before they save, which is how a lost lock stops the saving.
 */
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test, as xUnit builds a new instance per test; nothing is created
    /// here, so Dispose has to check that it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-datafolder-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    /// <summary>
    /// One level below the temporary folder, so that a claim has to create it and a test can delete
    /// it whole.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    [Fact]
    public void A_lock_file_that_cannot_be_opened_refuses_the_copy_and_is_left_as_it_is()
    {
        // a folder of that name stands for any lock file this user may not open (one left root-owned, say)
        var lockPath = Path.Combine(Data, DataFolder.LockFileName);
        Directory.CreateDirectory(lockPath);
        // Throws matches the exact type, so the exception for a folder in use would not pass here.
        var e = Assert.Throws<DataFolderLockException>(() => DataFolder.Claim(Data, readOnly: false));
        Assert.IsNotType<DataFolderInUseException>(e);
        Assert.Contains(lockPath + " is a folder", e.Message);
        Assert.True(Directory.Exists(lockPath));
        // The refused claim must leave nothing of its own beside the blocking folder.
        Assert.Equal(new[] { lockPath }, Directory.GetFileSystemEntries(Data));
        // A read-only claim succeeds with the same blocked lock path.
        using var readOnly = DataFolder.Claim(Data, readOnly: true);
        Assert.True(readOnly.ReadOnly);
    }

    [Fact]
    public void A_folder_made_for_the_game_is_the_owners_alone()
    {
        // Unix file modes cannot be read on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var folder = DataFolder.Claim(Path.Combine(Data, "deeper"), readOnly: false);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Path));
    }

    // the lock file, or the whole folder, deleted under a running copy
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deleted_lock_is_taken_again_so_a_next_copy_is_still_refused(bool wholeFolder)
    {
        using var first = DataFolder.Claim(Data, readOnly: false);
        if (wholeFolder) Directory.Delete(Data, true);
        else File.Delete(first.File(DataFolder.LockFileName));
        var log = new LogCapture();
        // The check does more than report: it finds the lock gone, takes it again and returns
        // null, meaning that writing may go on.
        using (log) Assert.Null(first.WriteProblem());
        Assert.Contains(log.Lines, l => l.Contains("was deleted under this run; taken again"));
        Assert.Throws<DataFolderInUseException>(() => DataFolder.Claim(Data, readOnly: false));
        // The refused claim has not disturbed the lock that was taken again.
        Assert.Null(first.WriteProblem());
    }

    [Fact]
    public void A_copy_whose_deleted_lock_another_copy_took_stops_saving_with_one_line()
    {
        var prefsPath = Path.Combine(Data, "prefs.json");
        using var first = DataFolder.Claim(Data, readOnly: false);
        var prefs = new Preferences(prefsPath) { WriteCheck = first.WriteProblem };
        prefs.SetInt("deaths", 40);
        prefs.Flush();
        File.Delete(first.File(DataFolder.LockFileName));
        // This succeeds although the first claim is still undisposed, because its lock file is no
        // longer under that name.
        using var second = DataFolder.Claim(Data, readOnly: false);
        var theirs = new Preferences(prefsPath) { WriteCheck = second.WriteProblem };
        theirs.SetInt("deaths", 41);
        theirs.Flush();

        var log = new LogCapture();
        using (log)
        {
            // Three changed values and three flushes, so a message per attempt would show up as
            // three log lines.
            for (int i = 0; i < 3; i++)
            {
                prefs.SetInt("deaths", 10 + i);
                prefs.FlushNow();
            }
        }
        // The other copy's 41 survives; none of 10, 11 and 12 reached the file.
        Assert.Contains("41", File.ReadAllText(prefsPath));
        Assert.Contains("nothing more is saved this run", Assert.Single(log.Lines));
        Assert.True(prefs.ChangesLost);
        Assert.Contains("deleted under this run", prefs.SavingStopped);
        // A save refused by the check is not counted as a failed write.
        Assert.Equal(0, prefs.SaveErrors);
    }

    public static TheoryData<string?, string?, string?> UserFolders => new()
    {
        { "/srv/xdg", "/home/ann", "/srv/xdg/Plumpfin" },
        { null, "/home/ann", "/home/ann/.local/share/Plumpfin" },
        { "", "/home/ann", "/home/ann/.local/share/Plumpfin" },
        // a relative one is to be ignored
        { "xdg", "/home/ann", "/home/ann/.local/share/Plumpfin" },
        { "/srv/xdg", null, "/srv/xdg/Plumpfin" },
        { null, null, null },
        { "xdg", "", null },
    };

    [Theory]
    [MemberData(nameof(UserFolders))]
    public void The_users_folder_follows_the_xdg_rule_and_never_the_program_folder(string? xdg, string? home, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // With neither an absolute XDG folder nor a home there is no fallback: the call throws,
        // and its message points to the option that names a folder.
        if (expected == null) Assert.Contains("--data-dir", Assert.Throws<IOException>(() => DataFolder.UserFolder(xdg, home)).Message);
        else Assert.Equal(expected, DataFolder.UserFolder(xdg, home));
    }

    [Fact]
    public void An_older_builds_folder_beside_the_program_moves_over_once()
    {
        var program = Path.Combine(dir, "program");
        var older = Path.Combine(program, "data", "Plumpfin");
        Directory.CreateDirectory(older);
        File.WriteAllText(Path.Combine(older, "prefs.json"), "{\"highscore\": 77}");
        var user = Path.Combine(dir, "home", ".local", "share", "Plumpfin");

        // read-only, it is read where it is
        Assert.Contains("reading an older build's", DataFolder.MoveOlderFolder(program, user, readOnly: true, out var read));
        // The out value is the folder to use, here the older one, and the user's folder is not
        // even created.
        Assert.Equal(older, read);
        Assert.False(Directory.Exists(user));

        Assert.Contains("moved an older build's data folder from " + older, DataFolder.MoveOlderFolder(program, user, readOnly: false, out var moved));
        Assert.Equal(user, moved);
        Assert.Equal("{\"highscore\": 77}", File.ReadAllText(Path.Combine(user, "prefs.json")));
        Assert.False(Directory.Exists(older));

        // once: a folder beside the program again (an older build run meanwhile) is left alone
        Directory.CreateDirectory(older);
        // Null means nothing was moved. The user's folder already exists, so it wins and its
        // content is not replaced.
        Assert.Null(DataFolder.MoveOlderFolder(program, user, readOnly: false, out moved));
        Assert.Equal(user, moved);
        Assert.True(Directory.Exists(older));
    }
}
