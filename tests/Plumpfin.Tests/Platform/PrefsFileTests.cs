using System.Text;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

/// <summary>prefs.json's atomic save.</summary>
public sealed class PrefsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-prefsfile-" + Guid.NewGuid().ToString("N"));

    public PrefsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    [Fact]
    public void A_save_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        var file = new PrefsFile(PrefsPath);
        File.WriteAllText(PrefsPath, "{ \"an older and much longer content\": 123456789 }");
        file.Write("{\"a\": 1}\n"u8);
        Assert.Equal("{\"a\": 1}\n", File.ReadAllText(PrefsPath));
        // large, and empty
        var big = Encoding.UTF8.GetBytes(new string('x', 300_000));
        file.Write(big);
        Assert.Equal(big, File.ReadAllBytes(PrefsPath));
        file.Write(ReadOnlySpan<byte>.Empty);
        Assert.Empty(File.ReadAllBytes(PrefsPath));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(dir));
    }

    [Fact]
    public void A_save_that_cannot_be_made_throws_what_the_store_catches_and_keeps_the_old_file()
    {
        var file = new PrefsFile(PrefsPath);
        file.Write("{\"a\": 1}\n"u8);
        // a folder where the temporary file goes: opening it for writing fails, as a full or broken disk would
        var tmp = PrefsPath + ".tmp-" + Environment.ProcessId;
        Directory.CreateDirectory(tmp);
        var e = Record.Exception(() => file.Write("{\"a\": 2}\n"u8));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString() ?? "no error");
        Assert.Equal("{\"a\": 1}\n", File.ReadAllText(PrefsPath));
        Directory.Delete(tmp);
        file.Write("{\"a\": 3}\n"u8);
        Assert.Equal("{\"a\": 3}\n", File.ReadAllText(PrefsPath));
    }
}
