/*
 * Plays the real game through GameHarness to its end-of-game screen and checks the stars, the coin
 * reward, the offer to double it for a video, the level bar and the restart. Each test builds a
 * game, lets Finish report a score and open the screen, then moves time on with Frames, Seconds or
 * Click and compares texts, fills and balances. The reward reaches the balance when the screen
 * opens, and the labels only count up to it afterwards, so balance and label are checked apart.
 * Tests that need the rewarded video call LoadVideo before Finish, because the offer can only play
 * one that is ready.
 */
using Plumpfin.Ads;
using Plumpfin.Gameplay;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Economy;

/// <summary>
/// Direct calls that drive the game, such as ReportScore, OpenMenu, RestartGame and DoubleReward,
/// are made inside Scene.Enter, while Frames, Seconds and Click are called outside it.
/// </summary>
public class EndOfGameTests
{
    /// <summary>
    /// AdLoadSeconds 0 lets a requested video be ready within a couple of frames, and
    /// AdVideoSeconds 0.5 is why tests wait 0.6 s before they press the close button. WebServer is
    /// a loopback address, so the tests depend on no outside host.
    /// </summary>
    private static BuildSettings Settings(bool ads) => new() { ShowAds = ads, DoesShowBanner = false, AdLoadSeconds = 0f, AdVideoSeconds = 0.5f, WebServer = "http://127.0.0.1:9" };

    /// <summary>The real game with a stored consent, settled on the title; then a run reported with
    /// <paramref name="score"/> and the end-of-game screen opened as the session opens it.</summary>
    private static EndOfGameMenu Finish(GameHarness h, int score)
    {
        h.Frames(3);
        using (h.Scene.Enter())
        {
            // The score goes in before the screen opens, since the screen shows the result of that
            // run. No frame passes between the opening and the return, so callers see the screen
            // at the very start of its count-ups.
            h.World.Session.ReportScore(score);
            h.World.Menu.OpenMenu(MenuManager.MenuType.POSTGAMEMENU, false);
        }
        return (EndOfGameMenu)h.World.Menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU]!;
    }

    private static GameHarness Game(bool ads, int coins = 0)
    {
        // The coins are stored before the harness is built, so the game starts with that balance
        // instead of having it changed under it.
        var prefs = new Preferences(null);
        prefs.SetInt("currency", coins);
        return new GameHarness(prefs, settings: Settings(ads));
    }

    /// <summary>
    /// The reward drops the fraction: 160 / 16.5 is 9.69 and pays 9, and 511 / 16.5 is 30.97 and
    /// pays 30. The rows 160 and 161 pin the first star's threshold, as 160 itself lights nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(160, 0, 9)]
    [InlineData(161, 1, 9)]
    [InlineData(361, 2, 21)]
    [InlineData(511, 2, 30)]
    [InlineData(1990, 2, 120)]
    [InlineData(2020, 3, 122)]
    public void Stars_light_strictly_above_the_level_thresholds_and_the_reward_is_the_score_over_16_5(int score, int stars, int gain)
    {
        using var h = Game(ads: true);
        var end = Finish(h, score);
        Assert.Equal(stars, new[] { end.star1!, end.star2!, end.star3! }.Count(s => s.Enabled));
        Assert.Equal(gain, end.CurrencyGain);
        Assert.Equal(gain, h.World.Session.currency.Amount);
        Assert.Equal(score.ToString(), end.scoreDisplay!.Text);
        Assert.Equal("Highscore: " + score, end.newHighscoreText!.Text);
        Assert.True(h.World.Session.input!.frozen);
        // Halfway through the count-up the label shows half the reward in whole coins, so a gain
        // of 9 reads +4. By 2.75 s it has reached the full amount.
        h.Seconds(1.25f);
        Assert.Equal("+" + gain / 2, end.currencyDisplay!.Text);
        h.Seconds(1.5f);
        Assert.Equal("+" + gain, end.currencyDisplay.Text);
    }

    /// <summary>
    /// 330 / 16.5 is exactly 20, doubled to 40, and on top of the 5 stored coins that makes 45. The
    /// label first counts to 20, hence +10 at 1.25 s, and then goes on to 40.
    /// </summary>
    [Fact]
    public void With_ads_off_there_is_no_offer_and_the_reward_is_paid_doubled_at_once_and_counted_up_twice_with_its_effect_and_sound()
    {
        using var h = Game(ads: false, coins: 5);
        var end = Finish(h, 330);
        Assert.False(end.adButton!.SceneObject.ActiveSelf);
        // paid at once, doubled: the count-ups only show it
        Assert.Equal(45, h.World.Session.currency.Amount);
        h.Seconds(1.25f);
        Assert.Equal("+10", end.currencyDisplay!.Text);
        Assert.Equal(45, h.World.Session.currency.Amount);
        // This is 2.6 s after the opening, between the two count-ups, when the purchase sound has
        // to be playing on one of the channels. The balance is read again at each stop to show
        // that no count-up pays a second time.
        h.Seconds(1.35f);
        Assert.Equal(45, h.World.Session.currency.Amount);
        using (h.Scene.Enter())
        {
            var sounds = QOLM_Sounds.Instance!;
            var clip = sounds.SoundList.Single(s => s.name == SoundNames.MenuPurchase).sound;
            Assert.Contains(sounds.Channels.ToArray(), c => c.Clip == clip && c.IsPlaying);
        }
        h.Seconds(2.5f);
        Assert.Equal("+40", end.currencyDisplay!.Text);
        Assert.Equal(45, h.World.Session.currency.Amount);
        var burst = QOLM_EffectsOf(h).GetEffect(EffectNames.Currency)!;
        Assert.Contains(Enumerable.Range(0, burst.Count), i => burst[i].IsAlive());
    }

    /// <summary>
    /// The three delays put the restart at the start of the first count-up, late in it, and in the
    /// second one. The 6 s that follow outlast what was left of both, so a payment tied to the
    /// animation would show up as a balance other than 45.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void With_ads_off_a_restart_during_the_count_up_keeps_the_doubled_reward(float after)
    {
        using var h = Game(ads: false, coins: 5);
        var end = Finish(h, 330);
        h.Seconds(after);
        using (h.Scene.Enter()) end.RestartGame();
        h.Seconds(6f);
        Assert.Equal(45, h.World.Session.currency.Amount);
        Assert.Equal(45, h.Scene.Prefs.GetInt("currency"));
    }

    /// <summary>
    /// The first request's answer is ignored, because asking is what starts a load. Two frames
    /// later the second request must find the video ready, so a test that relies on it fails here
    /// and not at some later click.
    /// </summary>
    private static void LoadVideo(GameHarness h)
    {
        h.Frames(2);
        using (h.Scene.Enter()) AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE);
        h.Frames(2);
        using (h.Scene.Enter()) Assert.True(AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE));
    }

    /// <summary>
    /// Instance is read inside the scene's scope, and the object it returns is then used after that
    /// scope has closed.
    /// </summary>
    private static QOLM_Effects QOLM_EffectsOf(GameHarness h)
    {
        using (h.Scene.Enter()) return QOLM_Effects.Instance!;
    }

    /// <summary>
    /// The fill is about a half after 2.5 s, so the whole drain takes about 5 s, and at 5.1 s the
    /// button is gone.
    /// </summary>
    [Fact]
    public void The_offer_drains_linearly_then_goes_and_pressing_it_stops_the_drain_and_fills_it()
    {
        using var h = Game(ads: true);
        LoadVideo(h);
        var end = Finish(h, 200);
        Assert.True(end.adButton!.SceneObject.ActiveSelf);
        h.Seconds(2.5f);
        Assert.InRange(end.adButtonFill!.FillAmount, 0.47f, 0.53f);
        h.Seconds(2.6f);
        Assert.False(end.adButton.SceneObject.ActiveSelf);
        Assert.Equal(0f, end.adButtonFill.FillAmount);

        // A second game is needed because the first one's offer has already run out. Here the
        // press comes at 1 s, with the fill partly drained, so a fill of exactly 1 shows that the
        // press refilled it and that the drain did not go on.
        using var h2 = Game(ads: true);
        LoadVideo(h2);
        var end2 = Finish(h2, 200);
        h2.Seconds(1f);
        using (h2.Scene.Enter()) end2.DoubleReward();
        h2.Seconds(0.1f);
        Assert.Equal(1f, end2.adButtonFill!.FillAmount);
        Assert.True(end2.adButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A score of 200 pays 12 (200 / 16.5 is 12.12). Skipping leaves the 12 and keeps the offer up,
    /// while a video watched to its end adds another 12 and takes the offer away.
    /// </summary>
    [Fact]
    public void A_watched_video_pays_the_run_twice_and_a_skipped_one_pays_nothing_more()
    {
        using var h = Game(ads: true);
        LoadVideo(h);
        var end = Finish(h, 200);
        h.Seconds(0.5f); // faded in
        h.Click("EndOfGameMenu/Buttons/DoubleButton", 2);
        h.Click("AdOverlay/SkipButton", 2);
        Assert.Equal(12, h.World.Session.currency.Amount);
        Assert.True(end.adButton!.SceneObject.ActiveSelf);
        LoadVideo(h); // the skipped one is spent
        h.Click("EndOfGameMenu/Buttons/DoubleButton", 2);
        h.Seconds(0.6f);
        h.Click("AdOverlay/CloseButton", 2);
        Assert.Equal(24, h.World.Session.currency.Amount);
        Assert.False(end.adButton.SceneObject.ActiveSelf);
        h.Seconds(3f);
        Assert.Equal("+24", end.currencyDisplay!.Text);
    }

    /// <summary>
    /// Loading takes 0.5 s here, unlike in the other tests, so that a press right after a skipped
    /// video finds none ready. LoadVideo would not do, as its two frames are too short for this
    /// load.
    /// </summary>
    [Fact]
    public void Double_with_the_video_spent_asks_for_another_and_leaves_no_listener_to_pay_a_later_video()
    {
        var prefs = new Preferences(null);
        using var h = new GameHarness(prefs, settings: new BuildSettings
        {
            ShowAds = true, DoesShowBanner = false, AdLoadSeconds = 0.5f, AdVideoSeconds = 0.5f, WebServer = "http://127.0.0.1:9",
        });
        h.Frames(2);
        using (h.Scene.Enter()) AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE);
        h.Seconds(1f);
        var end = Finish(h, 200);
        h.Seconds(0.5f);
        h.Click("EndOfGameMenu/Buttons/DoubleButton", 2);
        h.Click("AdOverlay/SkipButton", 2);
        // the skipped video is spent: this press finds none
        h.Click("EndOfGameMenu/Buttons/DoubleButton", 2);
        Assert.Null(h.Scene.Ui.OpenModal);
        Assert.Equal(EndOfGameMenu.NoVideoCaption, end.AdCaption!.Text);
        Assert.True(end.adButton!.SceneObject.ActiveSelf);
        h.Seconds(1f); // the one it asked for is loaded
        Assert.Equal(EndOfGameMenu.DoubleCaption, end.AdCaption.Text);
        using (h.Scene.Enter()) end.RestartGame();
        h.Frames(30);
        Assert.Equal(12, h.World.Session.currency.Amount);

        // Another placement's video is now watched to its end. A listener left over from the
        // end-of-game screen would add the run's 12 coins again, so the balance may grow by
        // amountToEarn alone.
        var free = h.World.Menus.ShopRewards.FreeCoins;
        using (h.Scene.Enter()) h.World.Menu.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
        h.Seconds(1f);
        h.Click("ShopScreen/Items/Rewards/FreeCoins/Button", 2);
        h.Seconds(0.6f);
        h.Click("AdOverlay/CloseButton", 2);
        Assert.Equal(12 + free.amountToEarn, h.World.Session.currency.Amount);
    }

    /// <summary>
    /// 100 / 16.5 pays 6, which takes 30 coins to 36 and past the 33 where level 2 begins. Level 2
    /// runs from 33 to 69, so the bar ends at 3 / 36, about 0.083.
    /// </summary>
    [Fact]
    public void A_payout_across_the_level_threshold_levels_up_once_pops_the_label_and_continues_the_bar()
    {
        using var h = Game(ads: true, coins: 30);
        var end = Finish(h, 100); // 30 + 6 crosses level 1's 33
        // The level is still 1 when the screen opens, although the payout is already in the
        // balance; it rises during the frames stepped below.
        Assert.Equal(1, h.World.Session.GetPlayerLevel());
        float biggest = 0f;
        // The label's size is sampled after each single frame, because the enlarged size is
        // passing and a longer step could jump over its peak.
        for (int i = 0; i < 160; i++)
        {
            h.Frames(1);
            biggest = MathF.Max(biggest, end.LevelText!.FontSize);
        }
        Assert.Equal(2, h.World.Session.GetPlayerLevel());
        Assert.Equal("Level 2", end.LevelText!.Text);
        Assert.InRange(biggest, EndOfGameMenu.LevelTextSize * 1.1f, EndOfGameMenu.LevelTextSize * 1.2f + 0.01f);
        // 36 within level 2's 33..69
        Assert.Equal(3f / 36f, end.LevelprogressBar!.FillAmount, 4);
        h.Seconds(3f);
        Assert.InRange(end.LevelText.FontSize, 98f, 99f);
        Assert.Equal(2, h.Scene.Prefs.GetInt("playerLevel"));
    }

    /// <summary>
    /// With ads off, RestartGame changes both menu and mode before it returns, so no frame is
    /// stepped before the checks.
    /// </summary>
    [Fact]
    public void Restart_without_an_ad_returns_to_the_title_behind_the_grace_period()
    {
        using var h = Game(ads: false);
        var end = Finish(h, 50);
        using (h.Scene.Enter()) end.RestartGame();
        Assert.Equal(MenuManager.MenuType.MAINMENU, h.World.Menu.currentMenu);
        Assert.Equal(PlumpfinGameManager.GameModes.GRACE_PERIOD, h.World.Game.Mode);
    }

    /// <summary>
    /// The end-of-game menu has to stay current behind the overlay, even once the 0.5 s video has
    /// run out, until the close button is pressed. The game then returns to the title without the
    /// grace period that a restart without an ad gets.
    /// </summary>
    [Fact]
    public void Restart_with_an_interstitial_ready_returns_only_when_it_completes()
    {
        using var h = Game(ads: true);
        h.Seconds(11f); // past the pause after the last ad; an interstitial loads
        var end = Finish(h, 50);
        using (h.Scene.Enter()) end.RestartGame();
        h.Frames(2);
        Assert.Equal("AdOverlay", h.Scene.Ui.OpenModal?.SceneObject.Name);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        h.Seconds(0.6f);
        Assert.Equal(MenuManager.MenuType.POSTGAMEMENU, h.World.Menu.currentMenu);
        h.Click("AdOverlay/CloseButton", 2);
        Assert.Equal(MenuManager.MenuType.MAINMENU, h.World.Menu.currentMenu);
        Assert.NotEqual(PlumpfinGameManager.GameModes.GRACE_PERIOD, h.World.Game.Mode);
    }
}
