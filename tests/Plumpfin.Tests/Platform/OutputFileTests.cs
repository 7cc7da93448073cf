/*
 * Checks that OutputFile.Replace either puts a finished file at the asked-for name or leaves what
 * stood there alone. xUnit builds a new test object per case, so each case works in its own
 * temporary folder, which Dispose deletes with its content. Replace hands a temporary path to a
 * callback, which writes there and returns whether it succeeded. The tests then search the folder
 * for leftovers.
 */
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

/// <summary>A report or a screenshot lands only where it was asked for.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plumpfin-output").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static bool WriteNew(string tmp)
    {
        File.WriteAllText(tmp, "new");
        return true;
    }

    // what stands at the asked-for name: nothing, a file, a link to a file (or to none yet) in another folder
    [Theory]
    [InlineData("nothing")]
    [InlineData("file")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void The_file_is_replaced_whole_and_a_link_is_written_through(string there)
    {
        // Making symbolic links on Windows can need a special privilege, so the link cases end
        // there without checking anything.
        if (OperatingSystem.IsWindows() && there.Contains("link")) return;
        var path = Path.Combine(dir, "out", "report.json");
        var elsewhere = Path.Combine(dir, "elsewhere", "kept.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        // With "nothing" the folder "out" doesn't exist either, so Replace has to create it.
        if (there != "nothing") Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Longer than "new", so writing over it without cutting the file would leave a tail and
        // fail the comparison.
        if (there == "file") File.WriteAllText(path, "old and longer");
        if (there.Contains("link"))
        {
            if (there == "link") File.WriteAllText(elsewhere, "old");
            File.CreateSymbolicLink(path, elsewhere);
        }

        Assert.True(OutputFile.Replace(path, ".png", WriteNew));
        Assert.Equal("new", File.ReadAllText(path));
        if (there.Contains("link"))
        {
            Assert.Equal(elsewhere, new FileInfo(path).LinkTarget);
            Assert.Equal("new", File.ReadAllText(elsewhere));
        }
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_is_refused_and_no_temporary_file_is_left(bool throughALink)
    {
        var folder = Path.Combine(dir, "shots");
        Directory.CreateDirectory(folder);
        var path = folder;
        if (throughALink)
        {
            if (OperatingSystem.IsWindows()) return;
            path = Path.Combine(dir, "link");
            File.CreateSymbolicLink(path, folder);
        }
        Assert.Contains("is a folder", Assert.Throws<IOException>(() => OutputFile.Replace(path, ".png", WriteNew)).Message);
        // GetFiles lists no folders, so anything found here would be a leftover.
        Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_nothing_behind_and_the_old_file_whole()
    {
        var path = Path.Combine(dir, "shot.png");
        File.WriteAllText(path, "old");
        Assert.False(OutputFile.Replace(path, ".png", tmp =>
        {
            // The callback leaves its half-written file lying, so removing it is up to Replace.
            File.WriteAllText(tmp, "half");
            return false;
        }));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }
}
