using System.Text.Json;

namespace Plumpfin.Tests.Hosting;

/// <summary>"Puff: toggle": a press puffs and the next shrinks, whether it comes from the mouse, a key or a pad.</summary>
public sealed class PuffToggleTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-toggle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    // the run starts with a tap, then three short presses: on, off, on
    private static string Script(string press, string release) => string.Join('\n',
        "1.0 " + press, "1.1 " + release, "2.0 " + press, "2.1 " + release, "3.0 " + press, "3.1 " + release, "4.0 " + press, "4.1 " + release);

    [Theory]
    [InlineData("down 0.5 0.2", "up")]
    [InlineData("keydown Space", "keyup Space")]
    [InlineData("pad A down", "pad A up")]
    public void Each_press_switches_the_puff_and_the_tap_that_starts_the_run_is_only_a_tap(string press, string release)
    {
        // after the starting tap; puffed after the first press, still after letting go; shrunk after the next; puffed again
        var expected = new[] { (90, false), (125, true), (150, true), (190, false), (250, true) };
        foreach (var (frames, big) in expected)
            Assert.True(big == Play(Script(press, release), frames), "frame " + frames + ": the fish should be " + (big ? "puffed" : "small"));
    }

    [Fact]
    public void The_options_puff_button_switches_to_toggles_and_a_relaunch_keeps_them()
    {
        var data = HeadlessLaunch.NewDataDir(dir);
        const string options = """
            1.0 click MainMenu/BottomButtons/OptionsButton
            2.0 click PauseMenu/Panel/List/Content/PuffButton
            3.0 click PauseMenu/Panel/CloseButton
            """;
        HeadlessLaunch.Run(data, options, 240);
        Assert.Equal(1, HeadlessLaunch.StoredPrefs(data).GetProperty(PrefKeys.PuffToggle).GetInt32());
        // the starting tap, then one press let go again: still puffed
        Assert.True(IsBig(HeadlessLaunch.Run(data, Script("down 0.5 0.2", "up"), 125)));
    }

    private bool Play(string script, int frames) =>
        IsBig(HeadlessLaunch.Run(HeadlessLaunch.NewDataDir(dir, new() { [PrefKeys.PuffToggle] = 1 }), script, frames));

    private static bool IsBig(JsonElement report)
    {
        Assert.Equal("PLAYING", report.GetProperty("game").GetProperty("mode").GetString());
        return report.GetProperty("fish").GetProperty("isBig").GetBoolean();
    }
}
