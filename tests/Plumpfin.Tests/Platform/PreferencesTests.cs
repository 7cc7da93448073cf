using Plumpfin.Platform;
using Plumpfin.Platform.Storage;

namespace Plumpfin.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [Fact]
    public void Values_survive_a_reload_and_the_write_leaves_no_temporary_file()
    {
        var path = Path.Combine(dir, "prefs.json");
        var p = new Preferences(path);
        p.SetInt("highscore", 42);
        p.SetString("GDPR_AppConsent_8", "{\"a\":1}");
        p.Flush();
        var q = new Preferences(path);
        Assert.Equal(42, q.GetInt("highscore"));
        Assert.Equal("{\"a\":1}", q.GetString("GDPR_AppConsent_8"));
        Assert.Equal(1, q.GetInt("playerLevel", 1));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": 1.5}")]
    public void A_corrupt_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        var log = Log.CaptureOnThisThread();
        try
        {
            var p = new Preferences(path);
            Assert.False(p.HasKey("a"));
            Assert.False(File.Exists(path));
            var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(log, l => l.Contains("moved aside"));
            p.SetInt("b", 1);
            p.Flush();
            Assert.Equal(1, new Preferences(path).GetInt("b"));
        }
        finally { Log.StopCapture(); }
    }
}
