/*
 * Exercises the ads manager against a toolkit whose loading and networks the tests control. Most
 * tests build an AdsRig, load ads on chosen networks, advance frames, and compare the manager's
 * answers with the toolkit's state and the last trace line. Time matters throughout: the
 * interstitial pause is measured on the game clock, which stands still under a full-screen ad,
 * while the ad's own countdown goes on with the frames. The last test uses the whole game to see
 * where a press ends up.
 */
using System.Numerics;
using Plumpfin.Platform.Toolkits;

namespace Plumpfin.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// The two rows sit on either side of the limit: one frame short is refused, and exactly on it
    /// is allowed.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void An_interstitial_waits_ten_seconds_of_game_time_after_the_start(int frames, bool shown)
    {
        using var r = new AdsRig();
        r.Toolkit.LoadInterstitialAd(InterstitialAdNetwork.SHELLCAST);
        // One frame fewer, because the clock already stands at one frame when the rig is ready;
        // the next check confirms the sum.
        r.Frames(frames - 1);
        Assert.Equal(frames * AdsRig.Dt, r.Scene.Clock.Time, 3);
        Assert.Equal(shown, r.Ads.ShowInterstitial("endOfGameRestart", AdPlacement.GAME_OVER));
        Assert.Equal(shown, r.Toolkit.IsShowingAd);
        // A refusal is traced as well, with its reason in place of the caller's tag.
        Assert.Equal(shown ? "ad Show Interstitial shellcast endOfGameRestart" : "ad FailedShow Interstitial shellcast notShown10Sec", r.Trace[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_video_opens_a_new_interstitial_pause_and_a_skipped_one_does_not(bool watch)
    {
        using var r = new AdsRig();
        // Gets well past the wait after the start, so that only a pause opened by the video can
        // refuse the interstitial later.
        r.Frames(200);
        r.Toolkit.LoadRewardedAd(RewardedAdNetwork.SHELLCAST);
        r.Toolkit.LoadInterstitialAd(InterstitialAdNetwork.SHELLCAST);
        Assert.True(r.Ads.ShowRewardedVideo(AdPlacement.GAME_OVER, "death"));
        float shownAt = r.Scene.Clock.Time;
        if (watch)
        {
            // Close appears only once the countdown is over, whereas Skip can be clicked after two
            // frames.
            r.Frames(51);
            r.Click("AdOverlay/CloseButton");
        }
        else
        {
            r.Frames(2);
            r.Click("AdOverlay/SkipButton");
        }
        Assert.False(r.Toolkit.IsShowingAd);
        // the game stood still under the ad
        Assert.Equal(shownAt, r.Scene.Clock.Time, 3);
        // Only a completed video records its time; a skipped one leaves the initial 0.
        Assert.Equal(watch ? shownAt : 0f, r.Ads.LastAdTime, 3);
        // Thirty frames are fewer than the pause needs, so the interstitial is refused after a
        // watched video and shown after a skipped one.
        r.Frames(30);
        Assert.Equal(!watch, r.Ads.ShowInterstitial("endOfGameRestart", AdPlacement.GAME_OVER));
    }

    [Fact]
    public void With_ads_off_nothing_is_shown_a_video_is_not_reported_and_an_interstitial_is_refused_as_the_ten_seconds()
    {
        using var r = new AdsRig(a => a.ShowAds = false);
        r.Frames(200);
        r.Toolkit.LoadRewardedAd(RewardedAdNetwork.SHELLCAST);
        r.Toolkit.LoadInterstitialAd(InterstitialAdNetwork.SHELLCAST);
        Assert.False(r.Ads.ShowRewardedVideo(AdPlacement.GAME_OVER, "death"));
        Assert.False(r.Ads.ShowInterstitial("endOfGameRestart", AdPlacement.GAME_OVER));
        Assert.False(r.Toolkit.IsShowingAd);
        // The whole list is compared, which proves that the refused video left no line. The reason
        // given is the ten seconds even though 200 frames have passed.
        Assert.Equal(new[] { "ad FailedShow Interstitial shellcast notShown10Sec" }, r.Trace.Where(l => l.StartsWith("ad ")).ToArray());
        // and no banner comes when the banner network is up
        Assert.Empty(r.Toolkit.Banners);
    }

    [Fact]
    public void The_first_ready_network_in_order_is_shown_and_named_and_none_ready_shows_nothing()
    {
        using var r = new AdsRig();
        Assert.False(r.Ads.ShowRewardedVideo(AdPlacement.ITEM_STORE, "receiveIce"));
        Assert.False(r.Trace.Exists(l => l.Contains("RewardedVideo")));
        // Counted after the failed attempt above, so loads that attempt asked for are not mixed
        // into the sum below.
        int loads = r.Toolkit.LoadRequests;
        r.Toolkit.LoadRewardedAd(RewardedAdNetwork.KELPREEL);
        r.Toolkit.LoadRewardedAd(RewardedAdNetwork.TIDEWAVE);
        Assert.True(r.Ads.ShowRewardedVideo(AdPlacement.ITEM_STORE, "receiveIce"));
        // Both networks are ready, and kelpreel wins by its place in the order.
        Assert.Equal("ad Show RewardedVideo kelpreel receiveIce", r.Trace[^1]);
        // The two additional requests are the test's own, so showing a ready ad asked for no load.
        Assert.Equal(loads + 2, r.Toolkit.LoadRequests);
        // Showing uses up the ad of the chosen network and leaves the other one ready.
        Assert.True(r.Toolkit.IsRewardedAdReady(RewardedAdNetwork.TIDEWAVE));
        Assert.False(r.Toolkit.IsRewardedAdReady(RewardedAdNetwork.KELPREEL));
    }

    [Fact]
    public void Each_unready_answer_asks_for_one_load_on_the_first_network_and_a_ready_one_asks_for_none()
    {
        using var r = new AdsRig();
        // A load that takes a second keeps the answers unready through the loop, where no frame
        // passes.
        r.Toolkit.LoadSeconds = 1f;
        int loads = r.Toolkit.LoadRequests;
        for (int i = 0; i < 3; i++)
        {
            Assert.False(r.Ads.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER));
            Assert.False(r.Ads.GetInterstitialReady(AdPlacement.GAME_OVER));
        }
        // Three rounds with one request for each of the two ad kinds make six; requests already
        // under way are not merged.
        Assert.Equal(loads + 6, r.Toolkit.LoadRequests);
        r.Frames(11);
        Assert.True(r.Ads.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER));
        Assert.True(r.Ads.GetInterstitialReady(AdPlacement.GAME_OVER));
        Assert.Equal(loads + 6, r.Toolkit.LoadRequests);
    }

    [Fact]
    public void No_ad_ever_ready_keeps_every_answer_false()
    {
        using var r = new AdsRig();
        r.Toolkit.NoAdEverReady = true;
        // The answer is ignored; the call is there to ask for a load, which then gets fifty frames
        // to finish.
        r.Ads.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER);
        r.Frames(50);
        Assert.False(r.Ads.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER));
        Assert.False(r.Ads.ShowRewardedVideo(AdPlacement.GAME_OVER, "death"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_comes_when_its_network_is_up_once_and_an_empty_list_reports_default(bool withList)
    {
        // The change to the manager is handed to the rig's constructor, so the empty list is in
        // place before the banner network comes up.
        using var r = new AdsRig(a => { if (!withList) a.bannerAdNetworks = Array.Empty<BannerAdNetwork>(); });
        Assert.Empty(r.Toolkit.Banners);
        r.Frames(10);
        Assert.Single(r.Toolkit.Banners);
        Assert.Equal(withList ? "ad Show Banner shellcast banner" : "ad Show Banner default banner", r.Trace[^1]);
        var first = r.Ads.Banner!;
        // Asking again replaces the banner: the old one is destroyed, and both the toolkit and the
        // scene hold a single one afterwards.
        r.Ads.ShowBanner();
        r.Frames(1);
        Assert.Single(r.Toolkit.Banners);
        Assert.True(first.IsDestroyed);
        Assert.Single(r.Scene.Objects, o => o.Name == BannerView.CanvasName);
    }

    [Fact]
    public void Under_a_full_screen_ad_the_game_is_held_and_gets_no_press_and_only_the_countdown_lets_it_close()
    {
        using var r = new AdsRig();
        r.Toolkit.LoadInterstitialAd(InterstitialAdNetwork.TIDEWAVE);
        // Passes the ten seconds after the start, or the interstitial would be refused.
        r.Frames(100);
        Assert.True(r.Ads.ShowInterstitial("endOfGameRestart", AdPlacement.GAME_OVER));
        float t = r.Scene.Clock.Time;
        r.Frames(20);
        Assert.Equal(t, r.Scene.Clock.Time, 4);
        Assert.Equal("AdOverlay", r.Scene.Ui.OpenModal?.SceneObject.Name);
        // no Skip on an interstitial, no Close before the countdown is over
        Assert.False(r.Scene.Ui.TryFindControl("AdOverlay/SkipButton", out _));
        // The countdown is still running after twenty frames, so there is no control to close the
        // ad with.
        Assert.False(r.Scene.Ui.TryFindControl("AdOverlay/CloseButton", out _));
        r.Scene.Input.QueueDown(new Vector2(270, 200));
        r.Frames(1);
        // The press was queued and a frame has run, yet the game's input must not report it.
        Assert.False(r.Scene.Input.PressedThisFrame);
        r.Scene.Input.QueueUp();
        int completed = 0;
        r.Toolkit.InterstitialAdCompleted += (_, _) => completed++;
        // With the 20 frames and the one for the press, 52 have now passed under the ad, enough
        // for Close to appear.
        r.Frames(31);
        r.Click("AdOverlay/CloseButton");
        Assert.Equal(1, completed);
        // The overlay is gone and the clock moves again after one more frame.
        r.Frames(1);
        Assert.Null(r.Scene.Ui.OpenModal);
        Assert.True(r.Scene.Clock.Time > t);
    }

    [Fact]
    public void Regaining_the_window_focus_is_an_app_activation()
    {
        using var r = new AdsRig();
        // Starting up already counts as one activation. Losing the focus must add none; only its
        // return makes the second.
        Assert.Equal(1, r.Scene.Social.Activations);
        r.Scene.Screen.QueueFocus(false);
        r.Frames(1);
        Assert.Equal(1, r.Scene.Social.Activations);
        r.Scene.Screen.QueueFocus(true);
        r.Frames(1);
        Assert.Equal(2, r.Scene.Social.Activations);
    }

    [Fact]
    public void A_press_on_the_banner_is_taken_by_it_and_starts_no_run()
    {
        using var h = new GameHarness();
        // Gives the banner time to load, as the check below requires before a press can count.
        h.Seconds(1f);
        var banner = Plumpfin.Ads.AdsManager.Instance!.Banner!;
        Assert.True(banner.IsLoaded);
        h.Press(0.5f, 0.02f);
        // Frames run between press and release so that the game has a chance to react to the press
        // if it gets through.
        h.Frames(3);
        h.Release();
        h.Frames(3);
        Assert.Equal(1, banner.Presses);
        // The banner counted the press; the mode, the number of games and the fish show that the
        // same press did not also start a run.
        Assert.Equal(Plumpfin.Gameplay.PlumpfinGameManager.GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(0, h.World.Session.NumGames);
        Assert.False(h.World.Fish.IsBig);
    }
}
