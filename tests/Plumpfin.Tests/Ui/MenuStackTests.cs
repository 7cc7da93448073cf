/*
 * Pins down how MenuManager keeps its stack of screens: which are shown or hidden, in what order,
 * and which one takes input. OpenMenu replaces the stack when its second argument is false and
 * pushes on top when it is true. Spy screens from MenuRig write show, in, hide and out to a shared
 * journal, which tests clear just before the step whose order they check. Screens entered in the
 * menus array can also be opened by type, and those tests follow currentMenu too.
 */
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;
using static Plumpfin.Ui.MenuManager;

namespace Plumpfin.Tests.Ui;

public class MenuStackTests
{
    /// <summary>
    /// Needs a CanvasGroup on the screen. Visible and interactable are separate states: a screen
    /// can stay in view below the top one and take no input.
    /// </summary>
    private static bool Interactable(MenuScreen s) => s.GetComponent<CanvasGroup>()!.Interactable;

    [Fact]
    public void A_typed_open_of_the_current_menu_does_nothing_even_after_another_screen_was_pushed()
    {
        using var rig = new MenuRig();
        var main = rig.Screen<MainMenu>("Main");
        var other = rig.Spy("Other");
        rig.Menu.menus[(int)MenuType.MAINMENU] = main;
        rig.Menu.OpenMenu(MenuType.MAINMENU, false);
        Assert.Equal(1, rig.MenuSoundsPlaying());
        Assert.Equal(new[] { "Main" }, rig.StackNames());
        Assert.True(main.SceneObject.ActiveSelf);

        // Pushed directly, without a type, so currentMenu remains MAINMENU although another screen
        // is on top. The typed open that follows is refused because of currentMenu, not because of
        // what the stack shows.
        other.Open();
        rig.Menu.OpenMenu(MenuType.MAINMENU, false);
        Assert.Equal(new[] { "Main", "Other" }, rig.StackNames());
        Assert.Equal(MenuType.MAINMENU, rig.Menu.currentMenu);
        Assert.Equal(1, rig.MenuSoundsPlaying());
    }

    [Fact]
    public void The_first_main_menu_fades_in_from_transparent()
    {
        using var rig = new MenuRig();
        var main = rig.Screen<MainMenu>("Main");
        rig.Menu.menus[(int)MenuType.MAINMENU] = main;
        rig.Menu.OpenMenu(MenuType.MAINMENU, false);
        var group = main.GetComponent<CanvasGroup>()!;
        // Read before any frame has run: the screen has to be transparent from the moment it
        // opens, or it would flash up before fading in.
        Assert.Equal(0f, group.Alpha);
        rig.Frames(6);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        rig.Frames(20);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Opening_in_place_of_the_stack_hides_every_screen_from_the_top_down()
    {
        using var rig = new MenuRig();
        var a = rig.Spy("A");
        var b = rig.Spy("B");
        var c = rig.Spy("C");
        rig.Menu.OpenMenu(a, false);
        rig.Menu.OpenMenu(b, true);
        rig.Journal.Clear();
        rig.Menu.OpenMenu(c, false);
        // The old screens leave from the top down, and the new one is shown only after the last of
        // them has gone.
        Assert.Equal(new[] { "hide B", "out B", "hide A", "out A", "show C", "in C" }, rig.Journal);
        Assert.Equal(new[] { "C" }, rig.StackNames());
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_covering_screen_hides_down_to_the_first_covering_one_and_the_new_top_alone_takes_input()
    {
        using var rig = new MenuRig();
        var bottom = rig.Spy("Bottom", sortingOrder: 3);
        var a = rig.Spy("A", covers: true);
        rig.Menu.OpenMenu(bottom, false);
        rig.Menu.OpenMenu(a, true);
        // A pushed screen is sorted one above the screen it lands on: 3 gives 4, and the next ones
        // get 5 and 6.
        Assert.Equal(4, a.canvas!.SortingOrder);
        Assert.False(bottom.SceneObject.ActiveSelf);

        var c = rig.Spy("C", covers: true);
        rig.Journal.Clear();
        rig.Menu.OpenMenu(c, true);
        // Hiding stops at A, the first covering screen. Bottom was hidden when A came and must not
        // be hidden a second time.
        Assert.Equal(new[] { "hide A", "out A", "show C", "in C" }, rig.Journal);
        Assert.Equal(5, c.canvas!.SortingOrder);

        var d = rig.Spy("D");
        rig.Journal.Clear();
        rig.Menu.OpenMenu(d, true);
        Assert.Equal(new[] { "show D", "in D" }, rig.Journal);
        Assert.Equal(6, d.canvas!.SortingOrder);
        // D does not cover, so C stays in view below it, but C loses its input as the next
        // assertion shows.
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false, false, false, true }, new[] { Interactable(bottom), Interactable(a), Interactable(c), Interactable(d) });
    }

    [Fact]
    public void The_first_screen_on_an_empty_stack_keeps_its_own_sorting_order()
    {
        using var rig = new MenuRig();
        var a = rig.Spy("A", sortingOrder: 7);
        var b = rig.Spy("B", sortingOrder: 2);
        rig.Menu.OpenMenu(a, false);
        rig.Menu.OpenMenu(b, false);
        Assert.Equal(7, a.canvas!.SortingOrder);
        // Replacing the stack empties it first, so B keeps its 2 instead of being placed at 8,
        // above A.
        Assert.Equal(2, b.canvas!.SortingOrder);
    }

    [Fact]
    public void Closing_shows_the_screens_below_down_to_the_first_covering_one()
    {
        using var rig = new MenuRig();
        var bottom = rig.Spy("Bottom");
        var a = rig.Spy("A", covers: true);
        var b = rig.Spy("B");
        var c = rig.Spy("C", covers: true);
        rig.Menu.OpenMenu(bottom, false);
        rig.Menu.OpenMenu(a, true);
        rig.Menu.OpenMenu(b, true);
        rig.Menu.OpenMenu(c, true);
        rig.Journal.Clear();
        rig.Menu.CloseTopMenu();
        // B does not cover what lies below, so A has to be shown as well. A does cover, so the
        // walk ends there and Bottom stays hidden.
        Assert.Equal(new[] { "hide C", "out C", "show B", "in B", "show A", "in A" }, rig.Journal);
        Assert.False(bottom.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false, false, true }, new[] { Interactable(bottom), Interactable(a), Interactable(b) });
        // Opening by screen object makes no sound, as the test of a single screen shows, so the
        // one counted here comes from the close.
        Assert.Equal(1, rig.MenuSoundsPlaying());
    }

    [Fact]
    public void Closing_a_screen_makes_the_one_it_uncovers_current_again()
    {
        using var rig = new MenuRig();
        var main = rig.Screen<MainMenu>("Main");
        var bar = rig.Spy("Bar");
        var pause = rig.Spy("Pause");
        rig.Menu.menus[(int)MenuType.MAINMENU] = main;
        rig.Menu.menus[(int)MenuType.INGAME] = bar;
        rig.Menu.menus[(int)MenuType.PAUSEMENU] = pause;

        rig.Menu.OpenMenu(MenuType.MAINMENU, false);
        rig.Menu.OpenMenu(MenuType.PAUSEMENU, true);
        Assert.Equal(MenuType.PAUSEMENU, rig.Menu.currentMenu);
        rig.Frames(30);
        rig.Menu.CloseTopMenu();
        Assert.Equal(MenuType.MAINMENU, rig.Menu.currentMenu);
        // The uncovered main menu starts its fade again from transparent, yet it takes input at
        // once, without waiting for the fade.
        Assert.Equal(0f, main.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(Interactable(main));

        rig.Menu.OpenMenu(MenuType.INGAME, false);
        rig.Menu.OpenMenu(MenuType.PAUSEMENU, true);
        rig.Menu.CloseTopMenu();
        // The current menu comes from the screen that is uncovered, so it is INGAME this time and
        // not the title.
        Assert.Equal(MenuType.INGAME, rig.Menu.currentMenu);
        Assert.Equal(new[] { "Bar" }, rig.StackNames());
        // so the pause screen opens by type a second time
        rig.Menu.OpenMenu(MenuType.PAUSEMENU, true);
        Assert.Equal(new[] { "Bar", "Pause" }, rig.StackNames());
    }

    [Fact]
    public void Closing_the_only_screen_hides_it_without_a_sound_and_an_empty_stack_ignores_a_close()
    {
        using var rig = new MenuRig();
        var a = rig.Spy("A");
        rig.Menu.OpenMenu(a, false);
        rig.Menu.CloseTopMenu();
        Assert.Empty(rig.StackNames());
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(0, rig.MenuSoundsPlaying());
        rig.Journal.Clear();
        // With nothing on the stack the call must return quietly, without an exception or a
        // journal entry.
        rig.Menu.CloseTopMenu();
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void A_hide_tween_that_never_calls_back_leaves_the_screen_up_but_deaf()
    {
        using var rig = new MenuRig();
        var a = rig.Spy("A");
        // A screen's object is switched off by the callback at the end of its hide tween. Here
        // that callback is withheld, so the object stays active, while its input is cut as soon as
        // Hide is called.
        a.CallBackOnHide = false;
        rig.Menu.OpenMenu(a, false);
        a.Hide();
        rig.Frames(60);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.False(Interactable(a));
    }

    [Fact]
    public void A_screen_without_tweens_is_switched_on_and_off_at_once()
    {
        using var rig = new MenuRig();
        var a = rig.Screen<SpyScreen>("A");
        // This screen is created without tweens and has to be given the journal by hand. The
        // journal then holds show and hide but no in or out.
        a.Journal = rig.Journal;
        rig.Menu.OpenMenu(a, false);
        Assert.True(a.SceneObject.ActiveSelf);
        rig.Menu.CloseTopMenu();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "show A", "hide A" }, rig.Journal);
    }

    [Fact]
    public void A_screen_shown_again_before_its_out_tween_ends_stays_up()
    {
        using var rig = new MenuRig();
        var main = rig.Screen<MainMenu>("Main", tweens: true);
        main.background = Image(main, "Background");
        var pause = rig.Spy("Pause", covers: true);
        rig.Menu.OpenMenu(main, false);
        rig.Frames(30);
        rig.Menu.OpenMenu(pause, true);
        // Five frames stop in the middle of the out tween that the covering pause screen started.
        rig.Frames(5);
        rig.Menu.CloseTopMenu();
        // Long enough for the interrupted out tween to have ended. If its callback still fired, it
        // would switch off the screen that is now back on top.
        rig.Frames(60);
        Assert.True(main.SceneObject.ActiveSelf);
        // The background must also return to its full value, not stay at the alpha where the out
        // tween was broken off.
        Assert.Equal(MainMenu.BackgroundAlpha, main.background.Color.A, 3);
    }

    private static UiImage Image(MenuScreen screen, string name)
    {
        var o = screen.Scene.CreateObject(name, screen.Transform);
        return o.AddComponent<UiImage>();
    }
}
