using System.Globalization;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Hosting;

/// <summary>Every screen reached and left with a pad alone: the d-pad walks the focus, A presses, B goes back, Start pauses.</summary>
public sealed class PadWalkTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "plumpfin-padwalk-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>A tap of <paramref name="button"/> (a tenth of a second), then a quarter of a second for the screens to settle.</summary>
    private static void Pad(GameHarness h, string button)
    {
        // script times count from the scene's start
        double t = h.Scene.Clock.RealTime;
        ScriptDriver.Play(h.Engine, string.Create(CultureInfo.InvariantCulture, $"{t + 0.01} pad {button} down\n{t + 0.11} pad {button} up\n"), 20);
    }

    private static string? Focused(GameHarness h) => h.Scene.Ui.Focused is { } f ? UiSystem.PathOf(f) : null;

    /// <summary>Presses each button in turn and checks the screen and the focus after each.</summary>
    private static void Walk(GameHarness h, params (string Button, MenuManager.MenuType Screen, string? Focus)[] steps)
    {
        foreach (var (button, screen, focus) in steps)
        {
            Pad(h, button);
            Assert.Equal((button, screen, focus), (button, h.World.Menu.currentMenu, Focused(h)));
        }
    }

    private const MenuManager.MenuType Title = MenuManager.MenuType.MAINMENU, Options = MenuManager.MenuType.PAUSEMENU;

    [Fact]
    public void The_title_options_controls_scores_and_shop_are_walked_and_left_by_pad()
    {
        using var h = new GameHarness();
        h.Frames(60);
        const string Row = "MainMenu/BottomButtons/", Panel = "PauseMenu/Panel/", List = Panel + "List/Content/", Keys = "ControlsMenu/Panel/";
        Walk(h,
            ("DpadDown", Title, Row + "OptionsButton"),
            ("DpadRight", Title, Row + "HighscoreButton"),
            ("DpadRight", Title, Row + "ShopButton"),
            ("DpadRight", Title, Row + "DailyButton"),
            ("DpadLeft", Title, Row + "ShopButton"),
            ("DpadLeft", Title, Row + "HighscoreButton"),
            ("DpadLeft", Title, Row + "OptionsButton"),
            // the options open with Back chosen; up goes through every button to the sound switches
            ("A", Options, Panel + "CloseButton"),
            ("DpadUp", Options, List + "OptionsRow/WatchBestButton"),
            ("DpadLeft", Options, List + "OptionsRow/PrivacyButton"),
            ("DpadUp", Options, List + "ControlsButton"),
            ("DpadUp", Options, List + "TextSizeButton"),
            ("DpadUp", Options, List + "MotionButton"),
            ("DpadUp", Options, List + "PuffButton"),
            ("DpadUp", Options, List + "QualityButton"),
            ("DpadUp", Options, List + "Toggles/MusicButton"),
            ("DpadLeft", Options, List + "Toggles/SoundButton"),
            ("DpadRight", Options, List + "Toggles/MusicButton"),
            ("DpadRight", Options, List + "Toggles/VibrationButton"),
            ("DpadDown", Options, List + "QualityButton"),
            ("DpadDown", Options, List + "PuffButton"),
            ("DpadDown", Options, List + "MotionButton"),
            ("DpadDown", Options, List + "TextSizeButton"),
            ("DpadDown", Options, List + "ControlsButton"),
            ("A", Options, Keys + "CloseButton"),
            ("DpadUp", Options, Keys + "ResetButton"),
            ("DpadUp", Options, Keys + "BackKeyButton"),
            ("DpadUp", Options, Keys + "PuffKeyButton"),
            ("B", Options, Panel + "CloseButton"));
        Assert.Null(h.Scene.Find("ControlsMenu") is { ActiveSelf: true } ? "open" : null);
        Walk(h,
            ("B", Title, null),
            ("DpadDown", Title, Row + "OptionsButton"),
            ("DpadRight", Title, Row + "HighscoreButton"),
            // a screen with nothing chosen takes the focus at the first move
            ("A", MenuManager.MenuType.HIGHSCOREMENU, null),
            ("DpadDown", MenuManager.MenuType.HIGHSCOREMENU, "HighscoreScreen/Background/Tabs/WorldTab"),
            ("DpadRight", MenuManager.MenuType.HIGHSCOREMENU, "HighscoreScreen/Background/Tabs/TodayTab"),
            ("DpadRight", MenuManager.MenuType.HIGHSCOREMENU, "HighscoreScreen/Background/CloseButton"),
            ("B", Title, null),
            ("DpadDown", Title, Row + "OptionsButton"),
            ("DpadRight", Title, Row + "HighscoreButton"),
            ("DpadRight", Title, Row + "ShopButton"),
            ("A", MenuManager.MenuType.SHOPMENU, null),
            ("DpadDown", MenuManager.MenuType.SHOPMENU, "ShopScreen/Header/CloseButton"),
            ("DpadDown", MenuManager.MenuType.SHOPMENU, "ShopScreen/Items/Grid/Content/Item3"),
            ("DpadLeft", MenuManager.MenuType.SHOPMENU, "ShopScreen/Items/Grid/Content/Item2"),
            ("DpadDown", MenuManager.MenuType.SHOPMENU, "ShopScreen/Items/Grid/Content/Item5"),
            ("B", Title, null));
        Assert.Equal(0, h.World.Session.NumGames);
    }

    [Fact]
    public void A_run_is_started_paused_ended_and_restarted_by_pad()
    {
        using var h = new GameHarness();
        h.Frames(120);
        const string Panel = "PauseMenu/Panel/";
        // with nothing chosen, A on the title is the tap that starts the run
        Walk(h,
            ("A", MenuManager.MenuType.INGAME, null),
            ("Start", Options, Panel + "ResumeButton"),
            ("DpadDown", Options, Panel + "EndGameButton"),
            ("DpadUp", Options, Panel + "ResumeButton"),
            ("B", MenuManager.MenuType.INGAME, null),
            ("Start", Options, Panel + "ResumeButton"),
            ("DpadDown", Options, Panel + "EndGameButton"));
        Pad(h, "A");
        h.Seconds(2f);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        Walk(h,
            ("DpadDown", MenuManager.MenuType.POSTGAMEMENU, "EndOfGameMenu/WatchButton"),
            ("DpadDown", MenuManager.MenuType.POSTGAMEMENU, "EndOfGameMenu/Buttons/RestartButton"));
        // Restart is the title again, where A starts the next run
        Walk(h,
            ("A", Title, null),
            ("A", MenuManager.MenuType.INGAME, null));
        Assert.Equal(2, h.World.Session.NumGames);
    }

    [Fact]
    public void The_scripted_whole_run_played_on_the_right_trigger_ends_on_the_post_game_screen_as_with_the_mouse()
    {
        var mouse = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Gameplay", "whole-run.txt"));
        // every press of the finger made on the pad instead: the first starts the run, the others puff
        var pad = new System.Text.StringBuilder();
        foreach (var line in mouse.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts.Length >= 2 && parts[1] is "down" or "up") pad.Append(parts[0]).Append(" pad RightTrigger ").Append(parts[1]).Append('\n');
        }
        // the script's own length: it ends on the post-game screen
        const int Frames = Gameplay.WholeRunAllocationTests.WholeRunFrames;
        var byMouse = HeadlessLaunch.Run(HeadlessLaunch.NewDataDir(dir), mouse, Frames);
        var byPad = HeadlessLaunch.Run(HeadlessLaunch.NewDataDir(dir), pad.ToString(), Frames);
        Assert.Equal("POSTGAMEMENU", byPad.GetProperty("menu").GetProperty("current").GetString());
        foreach (var (part, value) in new[] { ("game", "score"), ("fish", "deaths"), ("session", "NumGames") })
            Assert.Equal(byMouse.GetProperty(part).GetProperty(value).GetInt32(), byPad.GetProperty(part).GetProperty(value).GetInt32());
        Assert.True(byPad.GetProperty("game").GetProperty("score").GetInt32() > 0);
    }
}
