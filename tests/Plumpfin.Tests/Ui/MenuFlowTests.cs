/*
 * Walks the game's menus from start to finish on a GameHarness. After a step the tests compare
 * states that have to agree: the menu stack, the current menu, the clock's time scale, and the
 * separate modes of the game and the session. Clicks, presses, keys and focus changes are fed in
 * as input, and frames are run so that they take effect and fades can finish. A screen opened over
 * another leaves the lower one on the stack, whereas starting or ending a run replaces the whole
 * stack.
 */
using Plumpfin.Gameplay;
using Plumpfin.Platform.Input;
using Plumpfin.Session;
using Plumpfin.Ui;
using static Plumpfin.Ui.MenuManager;

namespace Plumpfin.Tests.Ui;

/// <summary>The real game scene, driven the way a player meets its menus: clicks on controls, keys, focus.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// Down and up get a frame each, so the game sees the key held for one frame and then released.
    /// A key press therefore costs two frames of any wait being measured.
    /// </summary>
    private static void Key(GameHarness h, Key key)
    {
        h.Scene.Keys.QueueDown(key);
        h.Frames(1);
        h.Scene.Keys.QueueUp(key);
        h.Frames(1);
    }

    /// <summary>
    /// The stack's array has the top screen first. Reversing it lets the expected lists read from
    /// bottom to top, as in MAINMENU, PAUSEMENU.
    /// </summary>
    private static string[] Stack(GameHarness h)
    {
        var a = h.World.Menu.menuStack.ToArray();
        Array.Reverse(a);
        return Array.ConvertAll(a, s => h.World.Menu.TypeOf(s).ToString());
    }

    /// <summary>
    /// The harness comes back with a run under way, and the caller has to dispose it.
    /// </summary>
    private static GameHarness StartedRun() => new GameHarness().StartRun();

    [Fact]
    public void Options_open_over_the_main_menu_with_the_clock_stopped_and_no_run_and_close_back_to_it()
    {
        using var h = new GameHarness();
        h.Frames(30);
        Assert.Equal(MenuType.MAINMENU, h.World.Menu.currentMenu);
        h.Click("MainMenu/BottomButtons/OptionsButton");
        Assert.Equal(new[] { "MAINMENU", "PAUSEMENU" }, Stack(h));
        // The pause screen stops the clock even without a run, while the game's mode stays MENU.
        // The two must be checked separately.
        Assert.Equal(0f, h.Scene.Clock.TimeScale);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
        h.Frames(30);
        // The same screen serves as options and as pause; the button that ends a run is offered
        // only when there is one.
        Assert.False(h.Scene.Ui.TryFindControl("PauseMenu/Panel/EndGameButton", out _));

        // a tap on the dimmed play area beside the panel starts nothing
        h.Press(0.5f, 0.08f);
        h.Frames(2);
        h.Release();
        h.Frames(2);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);

        h.Click("PauseMenu/Panel/CloseButton");
        Assert.Equal(new[] { "MAINMENU" }, Stack(h));
        Assert.Equal(MenuType.MAINMENU, h.World.Menu.currentMenu);
        Assert.Equal(1f, h.Scene.Clock.TimeScale);
        h.Frames(30);
        Assert.True(h.Scene.Ui.TryFindControl("MainMenu/BottomButtons/OptionsButton", out _));
        // The session still waits for its first action, so neither the tap nor the closing click
        // was taken as the start of a run.
        Assert.True(h.World.Session.waitingForFirstAction);
    }

    [Fact]
    public void A_run_paused_with_escape_and_ended_from_the_pause_screen_reaches_the_post_game_screen_a_real_second_later()
    {
        using var h = StartedRun();
        Assert.Equal(new[] { "INGAME" }, Stack(h));
        // The enum needs its full name here, because inside this class the plain name Key means
        // the helper method.
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        Assert.Equal(new[] { "INGAME", "PAUSEMENU" }, Stack(h));
        Assert.Equal(0f, h.Scene.Clock.TimeScale);
        Assert.Equal(PlumpfinGameManager.GameModes.PAUSE, h.World.Game.Mode);
        // The fish's position is kept to prove that a stopped clock really freezes the run, beyond
        // the time scale reading 0.
        var fish = h.World.Fish.Transform.Position;
        h.Frames(30);
        Assert.Equal(fish, h.World.Fish.Transform.Position);

        h.Click("PauseMenu/Panel/EndGameButton");
        // The session leaves the run at once, while the pause screen stays up until the delay is
        // over.
        Assert.Equal(GameManager.GameMode.MAINMENU, h.World.Session.mode);
        // The two waits enclose the one-second delay: 55 frames fall short of it and 5 more pass
        // it. It has to count real time, since the game clock stands at 0 and a delay on that
        // clock would never end.
        h.Frames(55);
        Assert.Equal(MenuType.PAUSEMENU, h.World.Menu.currentMenu);
        h.Frames(5);
        Assert.Equal(MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        Assert.Equal(new[] { "POSTGAMEMENU" }, Stack(h));
        // the ended run stays still under its end screen
        Assert.Equal(0f, h.Scene.Clock.TimeScale);
        // the tap hint has nothing to point at on the end-of-game screen
        Assert.False(h.Scene.Find("Hud")!.ActiveSelf);
    }

    [Fact]
    public void Escape_on_the_pause_screen_resumes_the_run_where_it_stopped()
    {
        using var h = StartedRun();
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        h.Frames(10);
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        Assert.Equal(new[] { "INGAME" }, Stack(h));
        // Resuming has to restore three things together: the clock, the game's mode and the
        // session's mode.
        Assert.Equal(1f, h.Scene.Clock.TimeScale);
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, h.World.Game.Mode);
        Assert.Equal(GameManager.GameMode.PLAYING, h.World.Session.mode);
    }

    [Fact]
    public void Losing_the_window_focus_during_a_run_pauses_it_but_not_on_the_title()
    {
        using var h = new GameHarness();
        h.Frames(10);
        // Focus is lost and regained on the title, and the stack must come through unchanged.
        h.Scene.Screen.QueueFocus(false);
        h.Frames(2);
        h.Scene.Screen.QueueFocus(true);
        h.Frames(2);
        Assert.Equal(new[] { "MAINMENU" }, Stack(h));

        // A press on the play area starts the run, so the same loss of focus now meets a game in
        // play.
        h.Press(0.5f, 0.3f);
        h.Frames(2);
        h.Release();
        h.Frames(10);
        h.Scene.Screen.QueueFocus(false);
        h.Frames(2);
        Assert.Equal(new[] { "INGAME", "PAUSEMENU" }, Stack(h));
        Assert.Equal(0f, h.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Escape_on_the_title_asks_to_quit_escape_again_or_no_stays_and_yes_asks_the_program_to_end()
    {
        using var h = new GameHarness();
        h.Frames(30);
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        Assert.True(h.Scene.Ui.TryFindControl("QuitConfirm/Panel/NoButton", out _));
        // The question opens with the focus on No. That is why Enter, pressed further down without
        // moving the focus, declines instead of quitting.
        Assert.Same(h.Scene.Ui.Focused, h.Scene.Ui.Controls().Find(c => c.Path == "QuitConfirm/Panel/NoButton").Control);
        // the title's own buttons are out of reach under the question
        h.Press(0.5f, 0.3f);
        h.Frames(2);
        h.Release();
        h.Frames(2);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
        // A second Escape answers the question with no, so it has to close it and not ask again.
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        Assert.False(h.Scene.Ui.TryFindControl("QuitConfirm/Panel/NoButton", out _));

        Key(h, Plumpfin.Platform.Input.Key.Escape);
        h.Click("QuitConfirm/Panel/NoButton");
        Assert.False(h.Scene.Screen.QuitRequested);
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        // Enter acts on the focused button, so this is the keyboard's way of saying no.
        Key(h, Plumpfin.Platform.Input.Key.Enter);
        Assert.False(h.Scene.Screen.QuitRequested);
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        h.Click("QuitConfirm/Panel/YesButton");
        // Yes only raises a request on the screen object; the harness goes on running, so the test
        // can read it.
        Assert.True(h.Scene.Screen.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_shop_and_the_highscores_back_to_the_title()
    {
        using var h = new GameHarness();
        h.Frames(30);
        // One harness serves both screens in turn, so the second pass also shows that the first
        // left the title usable.
        foreach (var (button, type) in new[] { ("ShopButton", MenuType.SHOPMENU), ("HighscoreButton", MenuType.HIGHSCOREMENU) })
        {
            h.Click("MainMenu/BottomButtons/" + button);
            Assert.Equal(type, h.World.Menu.currentMenu);
            h.Frames(30);
            Key(h, Plumpfin.Platform.Input.Key.Escape);
            Assert.Equal(MenuType.MAINMENU, h.World.Menu.currentMenu);
            Assert.Equal(new[] { "MAINMENU" }, Stack(h));
            // Gives the title time to come back before the next button is clicked.
            h.Frames(30);
        }
    }

    /// <summary>
    /// The rows are opposites, so each switch is tried both on and off. The options button belongs
    /// to neither and must be there in both.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, true)]
    public void The_builds_switches_decide_which_title_controls_show(bool highscores, bool shop, bool currency, bool powerup)
    {
        var settings = new Plumpfin.Platform.Settings.BuildSettings
        {
            HasHighscoreSystem = highscores, HasShopSystem = shop, HasCurrency = currency, HasRewardedPowerup = powerup,
        };
        using var h = new GameHarness(settings: settings);
        h.Frames(30);
        Assert.True(h.Scene.Ui.TryFindControl("MainMenu/BottomButtons/OptionsButton", out _));
        Assert.Equal(highscores, h.Scene.Ui.TryFindControl("MainMenu/BottomButtons/HighscoreButton", out _));
        Assert.Equal(shop, h.Scene.Ui.TryFindControl("MainMenu/BottomButtons/ShopButton", out _));
        var switches = h.World.Menus.Switches;
        // The two displays are judged by whether their objects are active, not by the list of
        // controls used for the buttons.
        Assert.Equal(currency, switches.MainMenuCurrencyDisplay!.ActiveInHierarchy);
        Assert.Equal(powerup, switches.MainMenuPowerupDisplay!.ActiveInHierarchy);
        // Neither row sets a post address, and the result must be the same with the highscore
        // system on or off.
        Assert.Equal("http://127.0.0.1:5080/scripts/hypercasual_highscore.php", switches.HighscorePostURL);
    }

    [Fact]
    public void Space_under_the_options_starts_nothing_and_on_the_title_starts_the_run()
    {
        using var h = new GameHarness();
        h.Frames(30);
        h.Click("MainMenu/BottomButtons/OptionsButton");
        h.Frames(10);
        // The options screen is on top, so the key that would start a run on the title must not
        // reach the game.
        Key(h, Plumpfin.Platform.Input.Key.Space);
        h.Frames(5);
        Assert.Equal(PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
        Assert.True(h.World.Session.waitingForFirstAction);

        h.Click("PauseMenu/Panel/CloseButton");
        h.Frames(30);
        Key(h, Plumpfin.Platform.Input.Key.Space);
        h.Frames(5);
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, h.World.Game.Mode);
        Assert.Equal(new[] { "INGAME" }, Stack(h));
    }

    /// <summary>
    /// The post-game screen is reached in two ways: from the pause screen, with the clock stopped,
    /// and by a plain game over, with the clock running. Escape must act alike after both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_on_the_post_game_screen_restarts_as_its_main_button_does_and_never_asks_to_quit(bool endedFromPause)
    {
        using var h = StartedRun();
        if (endedFromPause)
        {
            Key(h, Plumpfin.Platform.Input.Key.Escape);
            h.Click("PauseMenu/Panel/EndGameButton");
        }
        else h.World.Game.SetGameOver();
        // Two seconds are enough for the real-time second that follows an end from the pause
        // screen.
        h.Seconds(2f);
        Assert.Equal(new[] { "POSTGAMEMENU" }, Stack(h));
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        // Leads back to the title, not straight into a new run.
        Assert.Equal(new[] { "MAINMENU" }, Stack(h));
        Assert.False(h.Scene.Ui.TryFindControl("QuitConfirm/Panel/NoButton", out _));
        // the title asks
        h.Frames(30);
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        Assert.True(h.Scene.Ui.TryFindControl("QuitConfirm/Panel/NoButton", out _));
    }

    [Fact]
    public void After_the_game_over_escape_no_longer_pauses_the_finished_run()
    {
        using var h = StartedRun();
        h.World.Game.SetGameOver();
        // Pressed directly after the game over, before any wait for the post-game screen, when a
        // pause would still be tempting to allow.
        Key(h, Plumpfin.Platform.Input.Key.Escape);
        // (on the post-game screen Escape restarts)
        Assert.NotEqual(PlumpfinGameManager.GameModes.PAUSE, h.World.Game.Mode);
        Assert.DoesNotContain("PAUSEMENU", Stack(h));
        // The clock keeps running here, unlike after an end from the pause screen, where it stays
        // at 0.
        Assert.Equal(1f, h.Scene.Clock.TimeScale);
    }

    [Fact]
    public void The_option_toggles_on_the_options_screen_switch_store_and_show_their_state()
    {
        // The test keeps hold of the preferences it hands to the game, so it can read what the
        // toggles stored.
        var prefs = new Plumpfin.Platform.Storage.Preferences(null);
        using var h = new GameHarness(prefs);
        h.Frames(30);
        h.Click("MainMenu/BottomButtons/OptionsButton");
        h.Frames(30);
        h.Click("PauseMenu/Panel/List/Content/Toggles/MusicButton");
        h.Click("PauseMenu/Panel/List/Content/Toggles/SoundButton");
        // The reads fall back to 1, so a 0 can only come from a stored value. Vibrations were not
        // touched and must still read as on.
        Assert.Equal((0, 0, 1), (prefs.GetInt(PrefKeys.PlayMusic, 1), prefs.GetInt(PrefKeys.PlaySound, 1), prefs.GetInt(PrefKeys.PlayVibrations, 1)));
        var switches = h.World.Menus.Switches;
        Assert.Equal((GameIcons.Button("noteOff"), GameIcons.Button("speakerOff")), (switches.OptionsMuteMusic!.Sprite, switches.OptionsMuteSound!.Sprite));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_control_of_the_title_or_the_run_sits_where_the_play_area_is_usually_pressed(bool banner)
    {
        var settings = new Plumpfin.Platform.Settings.BuildSettings { DoesShowBanner = banner };
        using var h = new GameHarness(settings: settings);
        h.Frames(30);
        // The title's controls are collected before the press below starts the run, because the
        // run shows a different set.
        var title = h.Scene.Ui.Controls();
        // Guards the loop at the end, which would pass without checking anything if the list were
        // empty.
        Assert.Contains(title, c => c.Path == "MainMenu/BottomButtons/OptionsButton");
        h.Press(0.5f, 0.2f);
        h.Frames(2);
        h.Release();
        h.Frames(30);
        Assert.Equal(PlumpfinGameManager.GameModes.PLAYING, h.World.Game.Mode);
        var run = h.Scene.Ui.Controls();
        Assert.Contains(run, c => c.Path == "InGameMenu/BottomBar/PauseButton");
        foreach (var c in title.Concat(run))
        {
            // above the banner strip, clear of a finger at 0.2-0.3 and of Space's press at 0.3
            if (banner) Assert.True(c.Y0 > 0.07f, c.Path + " runs under the banner");
            // The finger is taken to be at the middle, x = 0.5, and edges count as covered: a
            // control reaching from 0.1 up to 0.2 fails, one that ends at 0.19 passes.
            foreach (float y in new[] { 0.2f, 0.25f, 0.3f })
                Assert.False(c.X0 <= 0.5f && 0.5f <= c.X1 && c.Y0 <= y && y <= c.Y1, c.Path + " covers the play area at " + y);
        }
    }
}
