/*
 * Tests the text-size option through whole headless launches, reading the button's caption from
 * each report. The first test reuses one data folder over four launches, so their order matters:
 * each starts from the size the one before stored. The second writes a size into new preferences
 * and checks how it is shown.
 */
using System.Text.Json;
using Plumpfin.Names;

namespace Plumpfin.Tests.Hosting;

/// <summary>"Text size": stepped in the options, kept over a relaunch; a stored size the game does not offer reads as 100 %.</summary>
public sealed class TextSizeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-textsize-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The closing line break lets a test append further script lines.
    /// </summary>
    private const string OpenOptions = "1.0 click MainMenu/BottomButtons/OptionsButton\n";
    private const string Button = "PauseMenu/Panel/List/Content/TextSizeButton";

    private static string Caption(JsonElement r) =>
        r.GetProperty("ui").EnumerateArray().First(c => c.GetProperty("path").GetString() == Button).GetProperty("text").GetString()!;

    [Fact]
    public void The_options_step_it_and_a_relaunch_keeps_it()
    {
        var data = HeadlessLaunch.NewDataDir(dir);
        Assert.Equal("Text size: 100 %", Caption(HeadlessLaunch.Run(data, OpenOptions, 90)));
        // Two clicks step from 100 through 125 to 150, and a third, in the last launch, wraps to
        // 100.
        Assert.Equal("Text size: 150 %", Caption(HeadlessLaunch.Run(data, OpenOptions + "2.0 click " + Button + "\n2.5 click " + Button, 180)));
        Assert.Equal(150, HeadlessLaunch.StoredPrefs(data).GetProperty(PrefKeys.TextSize).GetInt32());
        Assert.Equal("Text size: 150 %", Caption(HeadlessLaunch.Run(data, OpenOptions, 90)));
        // and round again to 100
        Assert.Equal("Text size: 100 %", Caption(HeadlessLaunch.Run(data, OpenOptions + "2.0 click " + Button, 150)));
    }

    /// <summary>
    /// A size that is not offered is not rounded to a neighbour: 130 reads as 100, not 125.
    /// </summary>
    [Theory]
    [InlineData(125, "Text size: 125 %")]
    [InlineData(130, "Text size: 100 %")]
    [InlineData(0, "Text size: 100 %")]
    public void A_stored_size_is_read_as_offered(int stored, string caption) =>
        Assert.Equal(caption, Caption(HeadlessLaunch.Run(HeadlessLaunch.NewDataDir(dir, new() { [PrefKeys.TextSize] = stored }), OpenOptions, 90)));
}
