/*
 * Tests the shop's rewards: free coins and free ice for a watched video, and ice bought with
 * coins. Time comes from a clock function that OpenShop hands to the free-reward buttons, so
 * cool-downs are exact and do not depend on the machine's date. Due times are kept in Preferences
 * as tick counts, and a second game built on the same Preferences plays a relaunch. OpenShop runs
 * the first frames, so stored values and cool-down lengths must be set before it is called.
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
    /// A fixed start time, from which due times are worked out.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 23, 17, 0, 0);

    private static GameHarness Game(Preferences prefs) =>
        new(prefs, settings: new BuildSettings { ShowAds = true, DoesShowBanner = false, AdLoadSeconds = 0f, AdVideoSeconds = 0.5f, WebServer = "http://127.0.0.1:9" });

    /// <summary>The shop open with a rewarded video ready and the reward buttons on a clock of the test's own.</summary>
    private static SceneSetup.ShopSetup.Rewards OpenShop(GameHarness h, Func<DateTime> now)
    {
        var r = h.World.Menus.ShopRewards;
        // The clock is replaced before any frame runs, so no due time is judged by the real date.
        // It is a function, not a value, so a test can move its own time forward.
        r.FreeIce.Now = r.FreeCoins.Now = now;
        h.Frames(3);
        using (h.Scene.Enter())
        {
            // Called for its effect, not its answer: it asks for the shop's video, which has the
            // second below to become ready.
            AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE);
            h.World.Menu.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
        }
        h.Seconds(1f);
        return r;
    }

    /// <summary>
    /// 545 seconds is 9 minutes and 5 seconds. 3900 seconds is 65 minutes and shows as 05:00,
    /// because whole hours are left out of the text.
    /// </summary>
    [Theory]
    [InlineData(600, 545, "09:05")]
    [InlineData(3900, 3900, "05:00")]
    public void The_countdown_shows_minutes_and_seconds_of_what_is_left(int cooldown, int left, string shown)
    {
        var prefs = new Preferences(null);
        prefs.SetString("coins_nextTimeReceive", T0.AddSeconds(left).Ticks.ToString(CultureInfo.InvariantCulture));
        using var h = Game(prefs);
        h.World.Menus.ShopRewards.FreeCoins.secondsBetweenAds = cooldown;
        var r = OpenShop(h, () => T0);
        Assert.Equal(shown, r.FreeCoins.timerText!.Text);
        Assert.False(r.FreeCoins.button!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Starts at 10 coins. A skipped video changes nothing and stores no due time; a watched one
    /// pays 25 and stores a time ten minutes ahead. The relaunch 61 seconds later has 600 - 61 =
    /// 539 seconds left, shown as 08:59.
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
            // The skipped video is used up, so another has to be requested before the button can
            // be pressed again.
            using (h.Scene.Enter()) AdsManager.Instance!.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE);
            h.Frames(2);
            h.Click("ShopScreen/Items/Rewards/FreeCoins/Button", 2);
            h.Seconds(0.6f);
            h.Click("AdOverlay/CloseButton", 2);
            Assert.Equal(35, h.World.Session.currency.Amount);
            Assert.Equal(T0.AddMinutes(10).Ticks.ToString(CultureInfo.InvariantCulture), prefs.GetString("coins_nextTimeReceive"));
            Assert.Equal("10:00", r.FreeCoins.timerText!.Text);
        }
        now = T0.AddSeconds(61);
        using (var h = Game(prefs))
        {
            var r = OpenShop(h, () => now);
            Assert.Equal("08:59", r.FreeCoins.timerText!.Text);
            Assert.False(r.FreeCoins.button!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// With 2 ice the offer is still shown, and its payout reaches 3, which hides it without
    /// storing a due time. From 1 the payout gives 2, so the offer stays and its cool-down starts.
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
        // The payout callback is called directly, so no video has to be played.
        using (h.Scene.Enter()) r.FreeIce.DoubleRewardAdCallback();
        Assert.Equal(after, h.World.Session.freezers.Amount);
        Assert.Equal(after < 3, r.FreeIce.SceneObject.ActiveSelf);
        Assert.Equal(coolDown, prefs.HasKey("ice_nextTimeReceive"));
    }

    /// <summary>
    /// The button needs more than the price, while BuyFreezer itself also sells at exactly the
    /// price: with 50 coins the button is disabled but the direct call leaves 0 coins and 1 ice.
    /// With 49 the call changes nothing.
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
        // No row leaves more than 50 coins, so the button is disabled afterwards in each case.
        Assert.False(r.BuyIce.buyWithCurrencyButton.Interactable);
    }

    /// <summary>
    /// The rows include text, a number too large for a 64-bit integer, and a negative one. An
    /// unreadable time falls back to the earliest date, which has long passed, so the reward is
    /// offered at once instead of being locked.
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
        // The listener is attached before OpenShop, whose frames read the stored time and log the
        // complaint.
        h.Scene.Log.Written += lines.Add;
        var r = OpenShop(h, () => T0);
        Assert.Equal(DateTime.MinValue, r.FreeCoins.NextTimeReceive);
        Assert.True(r.FreeCoins.button!.SceneObject.ActiveSelf);
        Assert.Contains(lines, l => l.Contains("coins_nextTimeReceive") && l.Contains("not a tick count"));
    }
}
