using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;
using static Plumpfin.Ui.MenuManager;

namespace Plumpfin.Tests.Ui;

public class ScreensTests
{
    private sealed class PauseRig : IDisposable
    {
        public readonly MenuRig Rig = new();
        public readonly MainMenu Main;
        public readonly SpyScreen Bar;
        public readonly PauseMenu Pause;
        public readonly CanvasGroup Dim;
        public readonly SceneObject CloseGame, CloseOptions;
        public readonly SceneObject? EndGame;

        /// <summary>
        /// Parts of the pause screen are wired and the screens put in their menu slots before the
        /// main menu opens. With withEndGame false, EndGameObj is left unassigned, so the pause
        /// screen has to open without it.
        /// </summary>
        public PauseRig(bool withEndGame = true)
        {
            Main = Rig.Screen<MainMenu>("Main", tweens: true);
            Bar = Rig.Spy("Bar");
            Pause = Rig.Screen<PauseMenu>("Pause", tweens: true);
            Dim = Rig.Scene.CreateObject("Dim", Pause.Transform).AddComponent<CanvasGroup>();
            Pause.background = Dim;
            if (withEndGame) EndGame = Pause.EndGameObj = Rig.Scene.CreateObject("EndGame", Pause.Transform);
            CloseGame = Pause.CloseMenuGame = Rig.Scene.CreateObject("CloseGame", Pause.Transform);
            CloseOptions = Pause.CloseMenu = Rig.Scene.CreateObject("Close", Pause.Transform);
            // The manager looks screens up by the numeric value of MenuType, so each must sit at
            // its own index before OpenMenu is called with that type.
            var m = Rig.Menu.menus;
            m[(int)MenuType.MAINMENU] = Main;
            m[(int)MenuType.INGAME] = Bar;
            m[(int)MenuType.PAUSEMENU] = Pause;
            Rig.Menu.OpenMenu(MenuType.MAINMENU, false);
            // Lets the main menu's opening animation finish, so tests start from a settled screen.
            Rig.Frames(30);
        }

        /// <summary>
        /// Sets the session mode before opening the in-game screen, which replaces the main menu.
        /// Opening pause afterwards is then pausing a run rather than showing options over the main
        /// menu.
        /// </summary>
        public void StartRun()
        {
            Rig.Session.mode = GameManager.GameMode.PLAYING;
            Rig.Menu.OpenMenu(MenuType.INGAME, false);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Crosses run or main menu with the end-game object present or missing. CloseGame and
    /// CloseOptions must be exact opposites, and the clock stops in both situations.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_pause_screen_offers_end_game_in_a_run_and_close_alone_over_the_main_menu(bool inRun, bool withEndGame)
    {
        using var p = new PauseRig(withEndGame);
        if (inRun) p.StartRun();
        p.Rig.Menu.OpenMenu(MenuType.PAUSEMENU, true);
        Assert.Equal(inRun, p.CloseGame.ActiveSelf);
        Assert.Equal(!inRun, p.CloseOptions.ActiveSelf);
        if (p.EndGame != null) Assert.Equal(inRun, p.EndGame.ActiveSelf);
        Assert.Equal(0f, p.Rig.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Pause_stops_the_game_clock_while_its_unscaled_dimming_still_plays_and_closing_restores_it()
    {
        using var p = new PauseRig();
        p.StartRun();
        p.Rig.Frames(30);
        p.Rig.Menu.OpenMenu(MenuType.PAUSEMENU, true);
        // Taken after pause has opened, so the exact comparison six frames later shows that game
        // time gains nothing while paused.
        double gameTime = p.Rig.Scene.Clock.GameTime;
        p.Rig.Frames(6);
        Assert.Equal(gameTime, p.Rig.Scene.Clock.GameTime);
        // Six frames in, the dimming must be under way, which it could not be if it ran on the
        // stopped clock. After 20 more it has reached its final value.
        Assert.InRange(p.Dim.Alpha, 0.1f, 0.85f);
        p.Rig.Frames(20);
        Assert.Equal(PauseMenu.BackgroundAlpha, p.Dim.Alpha, 3);

        p.Pause.ResumeGame();
        // The clock runs again as soon as ResumeGame returns, while the pause object stays active
        // until its closing animation ends. Code that waits for the object to vanish would resume
        // later than the game does.
        Assert.Equal(1f, p.Rig.Scene.Clock.TimeScale);
        Assert.True(p.Pause.SceneObject.ActiveSelf);
        p.Rig.Frames(30);
        Assert.False(p.Pause.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "Bar" }, p.Rig.StackNames());
    }

    [Fact]
    public void Options_over_the_main_menu_fade_it_out_under_the_stopped_clock_and_closing_fades_it_back()
    {
        using var p = new PauseRig();
        var group = p.Main.GetComponent<CanvasGroup>()!;
        p.Main.OpenOptions();
        Assert.True(p.Rig.Session.input!.frozen);
        Assert.Equal(MenuType.PAUSEMENU, p.Rig.Menu.currentMenu);
        p.Rig.Frames(30);
        Assert.Equal(0f, p.Rig.Scene.Clock.TimeScale);
        Assert.Equal(0f, group.Alpha);
        // The main menu is covered, not closed: its object stays active at alpha 0, and its group
        // is made non-interactable so that the invisible buttons do not respond.
        Assert.True(p.Main.SceneObject.ActiveSelf);
        Assert.False(group.Interactable);

        p.Pause.CloseOptions();
        // Current menu, clock and input are back at once; only the group's alpha and
        // interactability are given 30 frames to return.
        Assert.Equal(MenuType.MAINMENU, p.Rig.Menu.currentMenu);
        Assert.Equal(1f, p.Rig.Scene.Clock.TimeScale);
        Assert.False(p.Rig.Session.input!.frozen);
        p.Rig.Frames(30);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
    }

    /// <summary>
    /// With no CanvasGroup there is nothing to fade, so both calls must return without throwing and
    /// leave no tween active.
    /// </summary>
    [Fact]
    public void Fading_a_main_menu_without_a_group_does_nothing()
    {
        using var rig = new MenuRig();
        var o = rig.Scene.CreateObject("Bare");
        var main = o.AddComponent<MainMenu>();
        main.FadeIn();
        main.FadeOut();
        rig.Frames(30);
        Assert.Equal(0, rig.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void The_in_game_bars_slide_in_from_the_edges_and_the_shop_panels_from_the_right_on_unscaled_time()
    {
        using var rig = new MenuRig();
        var bar = rig.Screen<InGameMenu>("Bar", tweens: true);
        bar.topBar = rig.Scene.CreateObject("Top", bar.Transform).AddComponent<UiImage>();
        bar.bottomBar = rig.Scene.CreateObject("Bottom", bar.Transform).AddComponent<UiImage>();
        var shop = rig.Screen<ShopScreen>("Shop", tweens: true);
        shop.background = rig.Scene.CreateObject("P1", shop.Transform).AddComponent<UiImage>();
        shop.background2 = rig.Scene.CreateObject("P2", shop.Transform).AddComponent<UiImage>();
        // Stopped before anything opens, so the slides below can finish only if they run on
        // unscaled time.
        rig.Scene.Clock.TimeScale = 0f;
        rig.Menu.OpenMenu(bar, false);
        rig.Menu.OpenMenu(shop, true);
        // Read before any frame has run: opening must place the bars at their offsets at once,
        // negative Y for the top and positive for the bottom. Both then slide to 0.
        Assert.Equal((-InGameMenu.Offset, InGameMenu.Offset), (bar.topBar.Position.Y, bar.bottomBar.Position.Y));
        Assert.Equal(ShopScreen.Offset, shop.background.Position.X);
        rig.Frames(30);
        Assert.Equal((0f, 0f), (bar.topBar.Position.Y, bar.bottomBar.Position.Y));
        Assert.Equal((0f, 0f), (shop.background.Position.X, shop.background2.Position.X));

        // Closing reverses the slide and deactivates the object. The shop goes as the top menu;
        // the bar goes when another screen is opened with false and replaces it.
        rig.Menu.CloseTopMenu();
        rig.Frames(30);
        Assert.Equal(ShopScreen.Offset, shop.background2.Position.X);
        Assert.False(shop.SceneObject.ActiveSelf);
        rig.Menu.OpenMenu(rig.Spy("Other"), false);
        rig.Frames(30);
        Assert.Equal(-InGameMenu.Offset, bar.topBar.Position.Y);
        Assert.False(bar.SceneObject.ActiveSelf);
    }
}
