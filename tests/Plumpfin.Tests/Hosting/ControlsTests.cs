/*
 * Drives the Controls screen through whole headless launches and reads the outcome from each
 * launch's JSON report and from the stored preferences. Launches within a test share one data
 * folder, and that folder alone carries a binding from one launch to the next. The title hint test
 * needs no relaunch, so it runs a GameHarness on preferences without a file.
 */
using System.Text.Json;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Hosting;

/// <summary>The Controls screen as a player meets it: keys rebound by pressing them, kept over a relaunch, reset.</summary>
public sealed class ControlsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-controls-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Leads from the title to the Controls screen by 1.6 s, so steps added after it start later
    /// than that. The text has no line break at its end: whatever is appended must begin with one,
    /// hence the blank first line in the scripts below.
    /// </summary>
    private const string Open = """
        1.0 click MainMenu/BottomButtons/OptionsButton
        1.6 click PauseMenu/Panel/List/Content/ControlsButton
        """;

    /// <summary>
    /// Joins the open menus from the bottom up, so the last name is the screen on top.
    /// </summary>
    private static string Stack(JsonElement r) => string.Join(",", r.GetProperty("menu").GetProperty("stack").EnumerateArray().Select(e => e.GetString()));

    /// <summary>
    /// First throws when no reported element has this path, so a missing control fails the test
    /// instead of passing as empty text.
    /// </summary>
    private static string Text(JsonElement r, string path) =>
        r.GetProperty("ui").EnumerateArray().First(c => c.GetProperty("path").GetString() == path).GetProperty("text").GetString()!;

    [Fact]
    public void Rebound_puff_and_back_keys_work_in_the_next_launch_and_only_they_puff()
    {
        var data = HeadlessLaunch.NewDataDir(dir);
        var r = HeadlessLaunch.Run(data, Open + """

            2.2 click ControlsMenu/Panel/PuffKeyButton
            2.5 key Q
            2.8 click ControlsMenu/Panel/BackKeyButton
            3.1 key P
            """, 210);
        Assert.Equal("MAINMENU,PAUSEMENU,ControlsMenu", Stack(r));
        // The two keys differ: a new puff key replaces the old one, while Escape keeps working as
        // back beside the chosen key.
        Assert.Equal(("Puff: Q", "Back: P or Escape"), (Text(r, "ControlsMenu/Panel/PuffKeyButton"), Text(r, "ControlsMenu/Panel/BackKeyButton")));
        var prefs = HeadlessLaunch.StoredPrefs(data);
        Assert.Equal(("Q", "P"), (prefs.GetProperty(PrefKeys.PuffKey).GetString(), prefs.GetProperty(PrefKeys.BackKey).GetString()));

        // the first press starts the run, the next one held puffs; Space is no finger now
        r = HeadlessLaunch.Run(data, "1.0 key Q\n2.0 keydown Space\n2.4 keyup Space\n2.5 keydown Q", 160);
        Assert.Equal("PLAYING", r.GetProperty("game").GetProperty("mode").GetString());
        // Q goes down near the end of the script and is not released, so the fish is still big
        // when the report is made.
        Assert.True(r.GetProperty("fish").GetProperty("isBig").GetBoolean());

        r = HeadlessLaunch.Run(data, "1.0 key Q\n2.0 key P", 140);
        Assert.Equal("PAUSE", r.GetProperty("game").GetProperty("mode").GetString());
    }

    [Fact]
    public void Escape_while_a_key_is_awaited_binds_nothing_and_reset_brings_the_defaults_back()
    {
        // Both keys start away from their defaults, so a binding lost or overwritten by Escape
        // would show, and so would a reset that did nothing.
        var data = HeadlessLaunch.NewDataDir(dir, new() { [PrefKeys.PuffKey] = "Q", [PrefKeys.BackKey] = "P" });
        var r = HeadlessLaunch.Run(data, Open + """

            2.2 click ControlsMenu/Panel/PuffKeyButton
            2.5 key Escape
            """, 170);
        // the awaited key is taken by the rebind: the screen stays
        Assert.Equal("MAINMENU,PAUSEMENU,ControlsMenu", Stack(r));
        Assert.Equal("Puff: Q", Text(r, "ControlsMenu/Panel/PuffKeyButton"));

        // No key is awaited this time, so the same Escape acts as back and closes the Controls
        // screen, leaving the pause menu on top.
        r = HeadlessLaunch.Run(data, Open + "\n2.2 click ControlsMenu/Panel/ResetButton\n2.6 key Escape", 180);
        Assert.Equal("MAINMENU,PAUSEMENU", Stack(r));
        var prefs = HeadlessLaunch.StoredPrefs(data);
        // The reset stores the default names; GetProperty would throw if it merely removed the
        // entries.
        Assert.Equal(("Space", "Escape"), (prefs.GetProperty(PrefKeys.PuffKey).GetString(), prefs.GetProperty(PrefKeys.BackKey).GetString()));
    }

    [Fact]
    public void The_title_hint_names_the_bound_puff_key()
    {
        var prefs = new Preferences(null);
        // The key is stored by its name, "Digit7", but the hint must show the label "7".
        prefs.SetString(PrefKeys.PuffKey, "Digit7");
        using var h = new GameHarness(prefs);
        h.Engine.Tick(GameHarness.Dt);
        h.Engine.Tick(GameHarness.Dt);
        Assert.Equal("Hold 7 to puff up!", h.Scene.Find("MainMenu")!.Transform.Find("Hint")!.SceneObject.GetComponent<UiText>()!.Text);
    }
}
