/*
 * Checks the shop's free coins and free ice, which are paid for by watching a video and then held
 * back by a cool-down, along with the sale of ice for coins. Each test fills a Preferences with
 * balances or a due time, builds the game on it and opens the shop through OpenShop, which also
 * puts the reward buttons on the test's clock. The due time is kept in the preferences as a tick
 * count, so it outlives a game and can be planted or read back by a test. Texts, button states and
 * balances are then compared with what that clock implies.
 */
using System.Globalization;
using Plumpfin.Ads;
using Plumpfin.Economy;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Economy;

public class RewardTests
{
    /// <summary>
    /// A fixed start for the test clocks, so due times and countdown texts come out the same on
    /// every run.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 23, 17, 0, 0);

    /// <summary>The game with ice in use (the rewarded power-up on), so the shop sells it.</summary>
    private static GameHarness Game(Preferences prefs, bool ice = true) =>
        new(prefs, settings: new BuildSettings
        {
            ShowAds = true, DoesShowBanner = false, AdLoadSeconds = 0f, AdVideoSeconds = 0.5f, WebServer = "http://127.0.0.1:9", HasRewardedPowerup = ice,
        });

    /// <summary>The shop open with a rewarded video ready and the reward buttons on a clock of the test's own.</summary>
    private static SceneSetup.ShopSetup.Rewards OpenShop(GameHarness h, Func<DateTime> now)
    {
        var r = h.World.Menus.ShopRewards;
        // The clocks are replaced before any frame is stepped here, so what is left of a cool-down
        // is measured from the test's time. Only the shop's two buttons are covered; a test that
        // uses the title's free ice has to set that clock itself.
        r.FreeIce.Now = r.FreeCoins.Now = now;
        h.Frames(3);
        using (h.Scene.Enter())
        {
            // The answer is ignored, as the request serves to start a load. With a load time of 0
            // the video is ready within the second that follows, which also gives the shop time to
            // open.
            AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE);
            h.World.Menu.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
        }
        h.Seconds(1f);
        return r;
    }

    /// <summary>
    /// Minutes are padded to two digits and hours appear only from 3600 s on: 545 s is 9 × 60 + 5
    /// and reads 09:05, while 3599 s still reads 59:59.
    /// </summary>
    [Theory]
    [InlineData(600, 545, "09:05")]
    [InlineData(3900, 3900, "1:05:00")]
    [InlineData(7200, 3600, "1:00:00")]
    [InlineData(7200, 3599, "59:59")]
    public void The_countdown_shows_minutes_and_seconds_of_what_is_left(int cooldown, int left, string shown)
    {
        var prefs = new Preferences(null);
        prefs.SetString("coins_nextTimeReceive", T0.AddSeconds(left).Ticks.ToString(CultureInfo.InvariantCulture));
        using var h = Game(prefs);
        // The cool-down is lengthened before the shop opens because a due time more than one
        // cool-down ahead is cut back to one. With the usual 600 s, the rows of an hour would all
        // read 10:00.
        h.World.Menus.ShopRewards.FreeCoins.secondsBetweenAds = cooldown;
        var r = OpenShop(h, () => T0);
        Assert.Equal(shown, r.FreeCoins.timerText!.Text);
        Assert.False(r.FreeCoins.button!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A watched video pays 25 coins, from 10 to 35, and stores a due time 600 s ahead. The skipped
    /// one before it must leave both the balance and the stored key untouched.
    /// </summary>
    [Fact]
    public void A_watched_video_pays_and_starts_the_cool_down_that_a_relaunch_keeps_and_a_skipped_one_pays_nothing()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", 10);
        var now = T0;
        using (var h = Game(prefs))
        {
            var r = OpenShop(h, () => now);
            Assert.True(r.FreeCoins.button!.SceneObject.ActiveSelf);
            h.Click("ShopScreen/Items/Rewards/FreeCoins/Button", 2);
            h.Click("AdOverlay/SkipButton", 2);
            Assert.Equal(10, h.World.Session.currency.Amount);
            Assert.False(prefs.HasKey("coins_nextTimeReceive"));
            // The skipped video is spent, so another has to be requested before the button can be
            // pressed again.
            using (h.Scene.Enter()) AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE);
            h.Frames(2);
            h.Click("ShopScreen/Items/Rewards/FreeCoins/Button", 2);
            h.Seconds(0.6f);
            h.Click("AdOverlay/CloseButton", 2);
            Assert.Equal(35, h.World.Session.currency.Amount);
            Assert.Equal(T0.AddMinutes(10).Ticks.ToString(CultureInfo.InvariantCulture), prefs.GetString("coins_nextTimeReceive"));
            Assert.Equal("10:00", r.FreeCoins.timerText!.Text);
        }
        // The second game is built on the same preferences after the first is disposed, as a
        // relaunch would be. With 61 s gone, 539 of the 600 s are left, which reads 08:59.
        now = T0.AddSeconds(61);
        using (var h = Game(prefs))
        {
            var r = OpenShop(h, () => now);
            Assert.Equal("08:59", r.FreeCoins.timerText!.Text);
            Assert.False(r.FreeCoins.button!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Two separate buttons, one on the title and one in the shop, must agree on the due time. The
    /// video is watched in the shop, and the title's button is then expected to have picked up the
    /// cool-down without any payout of its own.
    /// </summary>
    [Fact]
    public void The_main_menu_and_the_shop_free_ice_share_one_cool_down_whichever_pays()
    {
        var prefs = new Preferences(null);
        var now = T0;
        using var h = Game(prefs);
        var main = h.World.Menus.MainMenuIce;
        // OpenShop does not set this button's clock, and on the real one its countdown would not
        // match the shop's.
        main.Now = () => now;
        var r = OpenShop(h, () => now);
        Assert.True(main.SceneObject.ActiveInHierarchy, "the title's free ice is up under the shop");
        h.Click("ShopScreen/Items/Rewards/FreeIce/Button", 2);
        h.Seconds(0.6f);
        h.Click("AdOverlay/CloseButton", 2);
        Assert.Equal(1, h.World.Session.freezers.Amount);
        using (h.Scene.Enter()) h.World.Menu.CloseTopMenu();
        h.Seconds(1f);
        // the title's copy shows the cool-down the shop's payout started, and offers nothing
        Assert.False(main.button!.SceneObject.ActiveSelf);
        Assert.True(main.timerText!.SceneObject.ActiveSelf);
        Assert.Equal("10:00", main.timerText.Text);
        Assert.Equal(r.FreeIce.NextTimeReceive, main.NextTimeReceive);
    }

    /// <summary>
    /// 600 s is the free coins' cool-down and also the longest wait a stored time can cause. A row
    /// of 601 s is cut to 10:00, while 599 s is within the limit and keeps its own 09:59.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600, "10:00")]   // the clock was set back
    [InlineData(601, "10:00")]
    [InlineData(600, "10:00")]
    [InlineData(599, "09:59")]
    public void A_due_time_further_than_one_cool_down_counts_as_one_cool_down_from_now(int aheadSeconds, string shown)
    {
        var prefs = new Preferences(null);
        prefs.SetString("coins_nextTimeReceive", T0.AddSeconds(aheadSeconds).Ticks.ToString(CultureInfo.InvariantCulture));
        using var h = Game(prefs);
        var r = OpenShop(h, () => T0);
        Assert.Equal(shown, r.FreeCoins.timerText!.Text);
        Assert.True(r.FreeCoins.NextTimeReceive <= T0.AddMinutes(10));
        // The cut is written back to the preferences too: a stored time 601 s ahead ends up 600 s
        // ahead, and one 599 s ahead stays as it was.
        Assert.Equal(Math.Min(aheadSeconds, 600), (int)(new DateTime(long.Parse(prefs.GetString("coins_nextTimeReceive"), CultureInfo.InvariantCulture)) - T0).TotalSeconds);
    }

    /// <summary>
    /// Two ice are stored in both rows, so with ice off the balance is hidden because ice has no
    /// use and not because there is none to show. With ice on, one purchase costs 50: the coins go
    /// from 120 to 70 and the ice from 2 to 3.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shop_sells_and_gives_ice_only_where_it_has_a_use_and_then_shows_its_balance_beside_the_coins(bool ice)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", 120);
        prefs.SetInt("freezers", 2);
        using var h = Game(prefs, ice);
        OpenShop(h, () => T0);
        var shown = h.Scene.Ui.Controls().Select(c => c.Path).ToArray();
        Assert.Contains("ShopScreen/Items/Rewards/FreeCoins/Button", shown);
        Assert.Equal(ice, shown.Contains("ShopScreen/Items/Rewards/FreeIce/Button"));
        Assert.Equal(ice, shown.Contains("ShopScreen/Items/Rewards/BuyIce/BuyButton"));
        var coins = h.World.Menus.ShopCoins;
        Assert.True(coins.SceneObject.ActiveInHierarchy);
        Assert.Equal("120", coins.displayText!.Text);
        Assert.Equal(ice, h.World.Menus.ShopIce.SceneObject.ActiveInHierarchy);
        if (!ice) return;
        Assert.Equal("2", h.World.Menus.ShopIce.displayText!.Text);
        h.Click("ShopScreen/Items/Rewards/BuyIce/BuyButton");
        Assert.Equal("3", h.World.Menus.ShopIce.displayText!.Text);
        Assert.Equal("70", coins.displayText.Text);
    }

    /// <summary>
    /// The offer depends on the stock, and three is where it stops. From 2, the payout reaches 3,
    /// hides the button and stores no due time; from 1, it reaches 2, keeps the button and starts
    /// the cool-down.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, false)]
    [InlineData(1, 2, true, true)]
    public void Free_ice_is_offered_up_to_two_and_a_payout_reaching_three_hides_it_without_a_cool_down(int ice, int after, bool shown, bool coolDown)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("freezers", ice);
        using var h = Game(prefs);
        var r = OpenShop(h, () => T0);
        Assert.Equal(shown, r.FreeIce.SceneObject.ActiveSelf);
        // The payout is called directly, without playing a video, since only its effect on stock,
        // button and due time matters here.
        using (h.Scene.Enter()) r.FreeIce.DoubleRewardAdCallback();
        Assert.Equal(after, h.World.Session.freezers.Amount);
        Assert.Equal(after < 3, r.FreeIce.SceneObject.ActiveSelf);
        Assert.Equal(coolDown, prefs.HasKey("ice_nextTimeReceive"));
    }

    /// <summary>
    /// At exactly 50 coins the button is off, yet a direct call to BuyFreezer still sells and
    /// leaves 0. At 49 it sells nothing. That is why the purchase is called directly and not
    /// clicked.
    /// </summary>
    [Theory]
    [InlineData(50, false, 0, 1)]
    [InlineData(51, true, 1, 1)]
    [InlineData(49, false, 49, 0)]
    public void Ice_sells_for_its_price_with_the_button_enabled_only_above_it(int coins, bool enabled, int left, int ice)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", coins);
        using var h = Game(prefs);
        var r = OpenShop(h, () => T0);
        Assert.Equal("Buy for 50", r.BuyIce.buyWithCurrencyText!.Text);
        Assert.Equal(enabled, r.BuyIce.buyWithCurrencyButton!.Interactable);
        using (h.Scene.Enter()) r.BuyIce.BuyFreezer();
        Assert.Equal((left, ice), (h.World.Session.currency.Amount, h.World.Session.freezers.Amount));
        // The remaining 0, 1 or 49 coins are not above the price, so the button is off in all the
        // rows.
        Assert.False(r.BuyIce.buyWithCurrencyButton.Interactable);
    }

    /// <summary>
    /// The texts fail in different ways: one is no number, the one of twenty digits overflows a
    /// long, and others parse but lie outside the ticks a DateTime can hold. The game must treat
    /// them alike, with DateTime.MinValue as the due time, which has passed on any clock.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("99999999999999999999")]
    [InlineData("-1")]
    [InlineData("3155378976000000000")] // one tick past the year 9999
    [InlineData("")]
    public void A_stored_due_time_that_is_no_tick_count_is_logged_and_available_now(string stored)
    {
        var prefs = new Preferences(null);
        prefs.SetString("coins_nextTimeReceive", stored);
        using var h = Game(prefs);
        var lines = new List<string>();
        // The listener is attached before OpenShop steps its frames, as the complaint about the
        // stored text is expected while the shop is being opened.
        h.Scene.Log.Written += lines.Add;
        var r = OpenShop(h, () => T0);
        Assert.Equal(DateTime.MinValue, r.FreeCoins.NextTimeReceive);
        Assert.True(r.FreeCoins.button!.SceneObject.ActiveSelf);
        Assert.Contains(lines, l => l.Contains("coins_nextTimeReceive") && l.Contains("not a tick count"));
    }
}
