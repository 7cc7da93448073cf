using System.Text;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

/// <summary>prefs.json's save, through the C library (where there is one) and through the portable path.</summary>
public sealed class PrefsFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-prefsfile-" + Guid.NewGuid().ToString("N"));

    public PrefsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public static TheoryData<bool> Paths => new() { true, false };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_save_replaces_the_whole_file_and_leaves_no_temporary_file(bool direct)
    {
        var file = new PrefsFile(PrefsPath, direct);
        File.WriteAllText(PrefsPath, "{ \"an older and much longer content\": 123456789 }");
        file.Write("{\"a\": 1}\n"u8);
        Assert.Equal("{\"a\": 1}\n", File.ReadAllText(PrefsPath));
        // larger than one write of the C library may take, and empty
        var big = Encoding.UTF8.GetBytes(new string('x', 300_000));
        file.Write(big);
        Assert.Equal(big, File.ReadAllBytes(PrefsPath));
        file.Write(ReadOnlySpan<byte>.Empty);
        Assert.Empty(File.ReadAllBytes(PrefsPath));
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(dir));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_save_that_cannot_be_made_throws_what_the_store_catches_and_keeps_the_old_file(bool direct)
    {
        var file = new PrefsFile(PrefsPath, direct);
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

    [Fact]
    public void A_save_through_the_c_library_allocates_nothing()
    {
        var file = new PrefsFile(PrefsPath, direct: true);
        if (!file.SavesDirect) return; // no C library here: the portable path is the one there is
        var data = "{\"QOLM_Spawns_Harbor\": 3}\n"u8.ToArray();
        file.Write(data);
        Assert.Equal(0, AllocationProbe.LeastOf(3, () => file.Write(data)));
        Assert.Equal(data, File.ReadAllBytes(PrefsPath));
    }
}
