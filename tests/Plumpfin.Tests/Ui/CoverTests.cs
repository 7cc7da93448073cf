/*
 * Plays the game through a harness, clicking buttons by path and letting time pass, then measures
 * how much of an element is still visible under the screens above it. ShowsThrough computes that
 * share from the draw list; Find and Hand pick the element to measure. Tests that expect something
 * to be covered or to return usually measure it beforehand too, so the result cannot come from an
 * element that never showed. The remaining tests check that world texts hide and that closing a
 * screen does not replay the slide-in of the one below.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Ui;

/// <summary>
/// Screens as a player sees them: what a screen stacked over another lets show through, and what the screen
/// below does when the one over it closes.
/// </summary>
public class CoverTests
{
    /// <summary>
    /// How much of <paramref name="e"/> shows on screen: its own opacity times what the plain panels and dim layers
    /// drawn after it (later in the draw list) let through at its centre. 0 when it is not drawn at all.
    /// </summary>
    private static float ShowsThrough(GameHarness h, UiElement e)
    {
        // Brings the draw list up to date with the last frame or click before it is read.
        h.Scene.Ui.Refresh();
        var list = h.Scene.Ui.DrawList;
        int at = -1;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], e)) { at = i; break; }
        if (at < 0) return 0f;
        var box = e.LocalBox;
        var centre = Vector2.Transform(new Vector2(box.X + box.W / 2, box.Y + box.H / 2), e.WorldTransform);
        // An image or text adds its own colour's alpha to the opacity inherited from its parents;
        // other elements have only the inherited part.
        float through = e.AlphaInTree * (e is UiImage own ? own.Color.A : e is UiText text ? text.Color.A : 1f);
        for (int i = at + 1; i < list.Count; i++)
        {
            // Only plain, unfilled rectangles count as covers. Sprites and partly filled images
            // are passed over, so the result may overstate what shows but does not credit a
            // picture with hiding it.
            if (list[i] is not UiImage { Sprite: null, Fill: FillMethod.None } cover) continue;
            // Takes the centre into the cover's own space, where its box is upright, so the test
            // also holds for scaled or rotated covers.
            var p = Vector2.Transform(centre, cover.InverseTransform);
            var b = cover.LocalBox;
            if (p.X < b.X || p.X > b.X + b.W || p.Y < b.Y || p.Y > b.Y + b.H) continue;
            // Layers multiply: two covers of alpha 0.8 let through 0.2 * 0.2 = 0.04, which is
            // still above the 0.03 the tests allow.
            through *= 1f - cover.Color.A * cover.AlphaInTree;
        }
        return through;
    }

    /// <summary>
    /// Throws when no element has the path, so a renamed object fails with its path in the message
    /// instead of being measured as hidden.
    /// </summary>
    private static UiElement Find(GameHarness h, string path)
    {
        foreach (var e in h.Scene.FindAll<UiElement>())
            if (UiSystem.PathOf(e) == path) return e;
        throw new InvalidOperationException(path + " is not in the scene");
    }

    /// <summary>The tap hint's picture showing now (its two pictures take turns).</summary>
    private static UiElement Hand(GameHarness h)
    {
        var tap = h.Scene.FindAll<CycleTapIcon>()[0];
        return tap.Image1!.ActiveSelf ? tap.Img1! : tap.Img2!;
    }

    private static GameHarness Run() => new GameHarness().StartRun();

    [Theory]
    [InlineData("MainMenu/BottomButtons/OptionsButton", "MainMenu/Title")]
    [InlineData("MainMenu/BottomButtons/OptionsButton", "MainMenu/Level")]
    [InlineData("MainMenu/BottomButtons/OptionsButton", "hand")]
    [InlineData("MainMenu/BottomButtons/ShopButton", "hand")]
    [InlineData("MainMenu/BottomButtons/ShopButton", "MainMenu/Title")]
    [InlineData("MainMenu/BottomButtons/HighscoreButton", "hand")]
    public void A_screen_over_the_title_covers_it(string opener, string under)
    {
        using var h = new GameHarness();
        h.Frames(30);
        var e = under == "hand" ? Hand(h) : Find(h, under);
        // Without this check, an element that was never drawn would give 0 and pass the test
        // below.
        Assert.True(ShowsThrough(h, e) > 0.9f, under + " shows on the title");
        h.Click(opener);
        h.Seconds(1f);
        Assert.InRange(ShowsThrough(h, e), 0f, 0.03f);
    }

    [Fact]
    public void The_pause_screen_covers_the_hand()
    {
        using var h = Run();
        Assert.True(ShowsThrough(h, Hand(h)) > 0.5f);
        h.Click("InGameMenu/BottomBar/PauseButton");
        h.Seconds(1f);
        Assert.InRange(ShowsThrough(h, Hand(h)), 0f, 0.03f);
    }

    [Fact]
    public void The_continue_screen_covers_the_hand()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("deaths", 4);
        // The ad loads in 0.5 s, well within the 3.5 s waited after the death.
        using var h = new GameHarness(prefs, settings: new Plumpfin.Platform.Settings.BuildSettings { AdLoadSeconds = 0.5f });
        h.StartRun();
        h.World.Fish.DieOffLevel();
        h.Seconds(3.5f);
        // Confirms the continue screen is really open; the hand could otherwise be hidden for some
        // other reason.
        Assert.True(h.World.Fish.DiedMenu!.ActiveSelf);
        Assert.InRange(ShowsThrough(h, Hand(h)), 0f, 0.03f);
    }

    [Fact]
    public void World_texts_hide_under_the_pause_and_end_screens_and_come_back_in_the_next_run()
    {
        using var h = Run();
        var cam = h.World.Camera;
        Assert.True(cam.DrawWorldTexts);
        h.Click("InGameMenu/BottomBar/PauseButton");
        h.Frames(10);
        Assert.False(cam.DrawWorldTexts);
        h.Click("PauseMenu/Panel/EndGameButton");
        h.Seconds(2f);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        // Checked again because leaving the pause screen for the end screen must not switch the
        // texts back on.
        Assert.False(cam.DrawWorldTexts);
        h.Click("EndOfGameMenu/Buttons/RestartButton");
        h.Seconds(1f);
        Assert.True(cam.DrawWorldTexts);
    }

    [Fact]
    public void Closing_the_options_brings_the_title_back_without_sliding_its_buttons_in_again()
    {
        using var h = new GameHarness();
        h.Seconds(1f);
        var buttons = Find(h, "MainMenu/BottomButtons");
        var background = Find(h, "MainMenu/Background");
        h.Click("MainMenu/BottomButtons/OptionsButton");
        h.Seconds(1f);
        // No frames run after the click, so the loop below sees the very first frame of the
        // title's return, where a replayed slide would be farthest from rest.
        h.Click("PauseMenu/Panel/CloseButton", framesAfter: 0);
        // Taken right after the click as the reference: a background fading in again would differ
        // from it in some later frame.
        float alpha = ((UiImage)background).Color.A;
        for (int i = 0; i < 40; i++)
        {
            h.Frames(1);
            Assert.Equal(0f, buttons.Position.Y);
            Assert.Equal(alpha, ((UiImage)background).Color.A);
        }
        // and the title, faded under the options, is whole again
        Assert.True(ShowsThrough(h, Find(h, "MainMenu/Title")) > 0.95f);
    }

    [Fact]
    public void Resume_does_not_slide_the_score_bar_in_again()
    {
        using var h = Run();
        var top = Find(h, "InGameMenu/TopBar");
        h.Click("InGameMenu/BottomBar/PauseButton");
        h.Seconds(1f);
        // Again no frames are skipped, so a slide that starts with the click cannot finish unseen.
        h.Click("PauseMenu/Panel/ResumeButton", framesAfter: 0);
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            Assert.Equal(0f, top.Position.Y);
        }
    }

    [Fact]
    public void The_title_keeps_its_tap_hint_after_a_long_wait_on_the_consent_dialog_and_after_a_long_run()
    {
        // no interstitial between the end screen and the title
        using var h = new GameHarness(askConsent: true, settings: new Plumpfin.Platform.Settings.BuildSettings { ShowAds = false });
        h.Scene.Log.EchoToConsole = false;
        h.Seconds(50f);
        h.Click("ConsentDialog/Panel/Viewport/Content/AcceptButton");
        h.Seconds(1f);
        Assert.True(ShowsThrough(h, Hand(h)) > 0.95f, "after the dialog");

        // Starts the run with a real tap on the screen, held for two frames, instead of through
        // StartRun.
        h.Press(0.5f, 0.3f);
        h.Frames(2);
        h.Release();
        h.Seconds(46f);
        // Shows the hint really had faded, so the last check proves that it came back and not
        // merely that it stayed.
        Assert.True(ShowsThrough(h, Hand(h)) < 0.05f, "faded out in the run");
        h.Click("InGameMenu/BottomBar/PauseButton");
        h.Frames(10);
        h.Click("PauseMenu/Panel/EndGameButton");
        h.Seconds(3f);
        h.Click("EndOfGameMenu/Buttons/RestartButton");
        h.Seconds(2f);
        Assert.Equal(MenuManager.MenuType.MAINMENU, h.World.Menu.currentMenu);
        Assert.True(ShowsThrough(h, Hand(h)) > 0.95f, "back on the title");
    }
}
