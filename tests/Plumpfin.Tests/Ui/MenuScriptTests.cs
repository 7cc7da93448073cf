/*
 * Plays one timed script against a GameHarness and compares the JSON report with what should be on
 * screen at chosen moments. The local function At moves the script player and the engine forward
 * together to a given second, then parses a fresh report. Its calls share one running time and
 * must therefore go forward in order. The checked moments lie between the script's steps, so each
 * shows the settled result of the step before.
 */
using System.Text.Json;
using Plumpfin.Platform.Input;
using Plumpfin.Hosting;

namespace Plumpfin.Tests.Ui;

/// <summary>The title-to-post-game walk of a fresh install, driven by a pointer script and read from the report.</summary>
public class MenuScriptTests
{
    /// <summary>
    /// Each step begins with its time in seconds from the start, followed by the action. Positions
    /// are fractions of the screen, and lines starting with # are notes.
    /// </summary>
    private const string Script = """
        # options over the title, closed again
        1.0 click MainMenu/BottomButtons/OptionsButton
        2.0 click PauseMenu/Panel/CloseButton
        # a press on the play area starts the run
        3.0 down 0.5 0.3
        3.2 up
        # Escape pauses it, the pause screen ends it
        4.0 key Escape
        5.0 click PauseMenu/Panel/EndGameButton
        """;

    [Fact]
    public void A_fresh_install_walks_from_the_title_through_options_a_run_and_its_pause_to_the_post_game_screen()
    {
        using var h = new GameHarness();
        var player = new PointerScriptPlayer(PointerScript.Parse(Script, "walk.txt"));
        double time = 0;

        // The argument is an absolute time, not a duration. A time already passed runs no frame
        // and reports the present state.
        JsonElement At(double seconds)
        {
            // The margin absorbs the rounding of many added frame lengths, which could otherwise
            // cause one frame too many.
            while (time < seconds - 1e-6)
            {
                // Input is queued before the tick, so the frame about to run is the one that sees
                // it.
                player.QueueForFrame(h.Scene, GameHarness.Dt);
                h.Engine.Tick(GameHarness.Dt);
                time += GameHarness.Dt;
            }
            return JsonDocument.Parse(GameReport.ToJson(h.Engine, h.World)).RootElement;
        }

        static string S(JsonElement r, string a, string b) => r.GetProperty(a).GetProperty(b).ToString();
        static string Stack(JsonElement r) => string.Join(",", r.GetProperty("menu").GetProperty("stack").EnumerateArray().Select(e => e.GetString()));

        var r = At(0.9);
        Assert.Equal(("MAINMENU", "MAINMENU", "MENU"), (S(r, "menu", "current"), Stack(r), S(r, "game", "mode")));
        Assert.Contains(r.GetProperty("ui").EnumerateArray(), c => c.GetProperty("path").GetString() == "MainMenu/BottomButtons/OptionsButton");

        r = At(1.5);
        Assert.Equal(("PAUSEMENU", "MAINMENU,PAUSEMENU", "MENU", "MAINMENU"), (S(r, "menu", "current"), Stack(r), S(r, "game", "mode"), S(r, "session", "mode")));
        Assert.Equal(0, r.GetProperty("timeScale").GetSingle());
        // Opening the options must not count as a game; the count becomes 1 only after the press
        // at 3.0 s.
        Assert.Equal(0, r.GetProperty("session").GetProperty("NumGames").GetInt32());

        r = At(2.5);
        Assert.Equal(("MAINMENU", "MAINMENU"), (S(r, "menu", "current"), Stack(r)));
        Assert.Equal(1, r.GetProperty("timeScale").GetSingle());

        r = At(3.8);
        Assert.Equal(("INGAME", "INGAME", "PLAYING"), (S(r, "menu", "current"), Stack(r), S(r, "game", "mode")));
        Assert.Equal(1, r.GetProperty("session").GetProperty("NumGames").GetInt32());
        Assert.Contains(r.GetProperty("ui").EnumerateArray(), c => c.GetProperty("path").GetString() == "InGameMenu/BottomBar/PauseButton");

        r = At(4.3);
        Assert.Equal(("PAUSEMENU", "INGAME,PAUSEMENU", "PAUSE"), (S(r, "menu", "current"), Stack(r), S(r, "game", "mode")));
        Assert.Equal(0, r.GetProperty("timeScale").GetSingle());

        // the post-game screen comes one second of real time after the end, the clock stopped meanwhile
        r = At(5.9);
        // The run was ended at 5.0 s. At 5.9 s the session has already left it while the pause
        // screen is still up, and 6.2 s lies past the delay.
        Assert.Equal(("PAUSEMENU", "MAINMENU"), (S(r, "menu", "current"), S(r, "session", "mode")));
        Assert.Equal(0, r.GetProperty("timeScale").GetSingle());
        r = At(6.2);
        Assert.Equal(("POSTGAMEMENU", "POSTGAMEMENU"), (S(r, "menu", "current"), Stack(r)));
        Assert.Equal(0, r.GetProperty("timeScale").GetSingle());
    }
}
