using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Economy;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Time;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Tweening;
using Plumpfin.Platform.Ui;
using Plumpfin.Platform.Web;
using Plumpfin.Services;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>
/// The end of a run: score and best score, stars against the player level, the currency reward counted up while
/// the level bar fills (the player's experience is the currency held), the offer to double it with a rewarded
/// video, and the restart.
/// </summary>
public class EndOfGameMenu : MenuScreen
{
    public const float RankingPopSeconds = 0.35f;
    public const float CountUpSeconds = 2.5f;
    public const float FadeSeconds = 0.4f;
    /// <summary>The level label's resting size; a level-up pops it and it shrinks back towards this.</summary>
    public const float LevelTextSize = 98f;
    public const float LevelUpPop = 1.2f;
    public const string DoubleCaption = "Double", NoVideoCaption = "No video yet";

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float disableAdAfterSeconds = 5f;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? currencyDisplay;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? scoreDisplay;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiButton? adButton;
    /// <summary>Beside the offer while there is one, in the middle otherwise.</summary>
    public UiElement? RestartButton;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiImage? adButtonFill;
    /// <summary>The offer's caption: "Double", or word that no video is ready yet while one is asked for.</summary>
    public UiText? AdCaption;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? newHighscoreText;
    /// <summary>"TOP n PERCENT GLOBAL", shown for a run that beats more than 40 % of all players.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? topPercentText;
    /// <summary>A quiet "offline" in the ranking line's place when the world highscores cannot be reached.</summary>
    public UiText? OfflineText;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiImage? star1, star2, star3;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Animator? startsAnimator;
    public UiImage? LevelprogressBar;
    public UiText? LevelText;
    /// <summary>"Well swum!", or "New best!" when the run set the best score.</summary>
    public UiText? Caption;
    /// <summary>How far the run skipped over the finale's water; hidden when it never got there.</summary>
    public UiText? DistanceText;
    /// <summary>The three stars; after a daily run the day's board stands in their place.</summary>
    public UiElement? StarRow;
    public DailyBoardView? TodayBoard;
    /// <summary>The daily board script, posted a daily run's recording.</summary>
    public string DailyBoardAddress = "http://127.0.0.1:5080" + DailyBoard.Path;

    private Currency? currency;
    private int currencyGain;
    private int currencyBeforeEarn;
    // the amount the level bar moves to: the coins held once this count-up's part of the reward is in
    private int barEnd;
    // a Double press found no video: one is asked for, and the offer says so until it is ready
    private bool waitingForVideo;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float BarTarget, BarStart;
    private CanvasGroup? myCanvasGroup;
    private bool groupLooked;
    private Action<RewardedAdNetwork, AdPlacement>? videoDone, videoSkipped;
    private Action<InterstitialAdNetwork, AdPlacement>? interstitialDone;
    // a show, or the doubled payout, stops its routine's last run before it starts it again
    private Routine? adCountdown, worldRanking, dailyRanking, payout, doubledPayout;
    // only without the shell's switches, which keep the world highscore post
    private WebRequest? fallbackPost;

    public int CurrencyGain => currencyGain;
    public float BarStartFraction => BarStart;
    public float BarTargetFraction => BarTarget;

    private static bool AdsOn => AdsManager.Instance is { ShowAds: true };

    public override void OnShow()
    {
        var session = GameManager.Instance;
        if (session?.input != null) session.input.frozen = true;
        currency = session?.currency;
        currencyBeforeEarn = currency?.Amount ?? 0;
        var daily = PlumpfinGameManager.Instance;
        if (newHighscoreText != null)
        {
            newHighscoreText.SceneObject.SetActive(true);
            newHighscoreText.Text = daily is { DailyDate: not null }
                ? "Today's best: " + daily.DailyBest.ToString(CultureInfo.InvariantCulture)
                : NumberTexts.Highscore(session?.highscore ?? 0);
        }
        bool best = daily is { DailyDate: not null } ? daily.IsDailyBest : session is { currentGameIsHighscore: true };
        if (Caption != null) Caption.Text = best ? "New best!" : "Well swum!";
        ShowDistance();

        bool offer = (AdsManager.Instance?.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE) ?? false) && AdsOn;
        if (adButton != null)
        {
            adButton.Interactable = offer;
            adButton.SceneObject.SetActive(offer);
        }
        if (RestartButton != null)
        {
            RestartButton.Anchor = new Vector2(offer ? 1f : 0.5f, 0.5f);
            RestartButton.Position = new Vector2(offer ? -240f : 0f, 0f);
        }
        StopRoutine(adCountdown);
        adCountdown = offer ? StartRoutine(AdCountdown(disableAdAfterSeconds)) : null;
        SetWaitingForVideo(false);

        ShowTween();
        CalculateReward();
        // asked only so that an interstitial starts loading for the restart
        AdsManager.Instance?.GetInterstitialReady(AdPlacement.GAME_OVER);
    }

    private void ShowDistance()
    {
        if (DistanceText == null) return;
        int distance = PlumpfinGameManager.Instance?.SkipDistance ?? 0;
        DistanceText.SceneObject.SetActive(distance > 0);
        if (distance > 0) DistanceText.Text = NumberTexts.Skipped(distance);
    }

    /// <summary>The score a run must beat for star <paramref name="star"/> (0 to 2) at player level <paramref name="level"/>.
    /// The third is for timing: drifting through the pickups and crossing the pieces on luck stays under it.</summary>
    public static int StarMark(int star, int level) => 10 * level + star switch { 0 => 150, 1 => 350, _ => 2000 };

    private void CalculateReward()
    {
        var session = GameManager.Instance;
        var switches = QOLM_Hypercasual.Instance;
        int score = session?.LastScore ?? 0;
        if (scoreDisplay != null) scoreDisplay.Text = NumberTexts.Of(score);
        var day = PlumpfinGameManager.Instance?.DailyDate;
        bool onBoard = day != null && switches is { HasHighscoreSystem: true };
        StarRow?.SceneObject.SetActive(!onBoard);
        TodayBoard?.SceneObject.SetActive(onBoard);
        TodayBoard?.RankText?.SceneObject.SetActive(onBoard);
        StopRoutine(dailyRanking);
        if (switches is { HasHighscoreSystem: true })
        {
            topPercentText?.SceneObject.SetActive(false);
            OfflineText?.SceneObject.SetActive(false);
            StopRoutine(worldRanking);
            // a daily run goes to the day's board, recording and all; an ordinary one to the world ranking,
            // where a run that scored nothing has no place
            if (day is { } d) dailyRanking = StartRoutine(DailyRanking(d, score));
            else if (session is { worldHighScore: > 0 } && score > 0) worldRanking = StartRoutine(WorldRanking());
        }
        startsAnimator?.SetTrigger("start");

        int level = session?.GetPlayerLevel() ?? 1;
        Star(star1, score > StarMark(0, level), 0);
        Star(star2, score > StarMark(1, level), 1);
        Star(star3, score > StarMark(2, level), 2);

        if (switches is { HasCurrency: true } && currency != null)
        {
            currencyGain = (int)MathF.Floor(score / switches.ScorePerCurrency);
            currencyBeforeEarn = currency.Amount;
            currency.Earn(currencyGain);
            barEnd = currency.Amount;
            // without ads the doubling is the player's at once: the second count-up only shows it
            if (!AdsOn) currency.Earn(currencyGain);
            StopRoutine(payout);
            payout = StartRoutine(CountUp(currencyGain, 0, false));
        }
        else
        {
            currencyGain = 0;
        }
    }

    // a lit star pops in, one after the other
    private void Star(UiImage? star, bool lit, int index)
    {
        if (star == null) return;
        star.Enabled = lit;
        if (!lit) return;
        Scene.Tweens.Kill(star);
        Scene.Tweens.UiScaleTo(star, Vector2.One, 0.45f).From(Vector2.Zero).SetDelay(0.25f + 0.2f * index)
            .SetEase(Ease.OutBack).SetUnscaled();
    }

    /// <summary>Counts the reward label from its start to its amount over 2.5 s while the level bar moves from the
    /// amount before the payout to the amount after it, levelling up on the way; the doubled payout ends in a burst.</summary>
    private IEnumerator CountUp(int amount, int start, bool particle)
    {
        var session = GameManager.Instance;
        float elapsed = 0f, lerpStart = 0f, lerpScale = 1f;
        int shown = int.MinValue;
        ComputeBar(session);
        LogBar();
        while (elapsed < CountUpSeconds)
        {
            elapsed += Clock.UnscaledDeltaTime;
            float k = elapsed / CountUpSeconds;
            int count = (int)MathF.Floor(Lerp(start, amount, k));
            if (count != shown && currencyDisplay != null)
            {
                shown = count;
                currencyDisplay.Text = NumberTexts.Plus(count);
            }
            float fill = Lerp(BarStart, BarTarget, lerpScale * k - lerpStart);
            if (fill > 1f)
            {
                while (fill >= 1f) fill -= 1f;
                session?.IncreasePlayerLevel();
                if (LevelText != null) LevelText.FontSize *= LevelUpPop;
                ComputeBar(session);
                LogBar();
                float a = lerpScale * k - lerpStart;
                lerpStart = a;
                lerpScale = 1f / (1f - a);
            }
            if (LevelprogressBar != null) LevelprogressBar.FillAmount = fill;
            yield return Wait.EndOfFrame;
        }
        if (particle)
        {
            if (currencyDisplay != null)
                QOLM_Effects.Instance?.PlayEffectAt(EffectNames.Currency, UiWorld.InFrontOfCamera(Scene, currencyDisplay));
        }
        else if (!AdsOn) ShowDoubling();
    }

    // once per count-up and level-up, not per frame
    private void LogBar() =>
        Log.Debug("level bar " + BarStart.ToString(CultureInfo.InvariantCulture) + " " + BarTarget.ToString(CultureInfo.InvariantCulture));

    // the bar is the currency held, as a fraction of the current level's span
    private void ComputeBar(GameManager? session)
    {
        if (session == null || currency == null) return;
        int s = session.playerLevelStartXP, span = session.playerLevelUpXP - s;
        BarStart = (float)(currencyBeforeEarn - s) / span;
        BarTarget = (float)(barEnd - s) / span;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Drains the offer's fill over its seconds of real time, then takes the offer away.</summary>
    private IEnumerator AdCountdown(float duration)
    {
        float endTime = Clock.UnscaledTime + duration;
        for (float now = Clock.UnscaledTime; now < endTime; now = Clock.UnscaledTime)
        {
            if (adButtonFill != null) adButtonFill.FillAmount = (endTime - now) / duration;
            yield return null;
        }
        if (adButton != null)
        {
            adButton.Interactable = false;
            adButton.SceneObject.SetActive(false);
        }
        if (adButtonFill != null) adButtonFill.FillAmount = 0f;
    }

    public void DoubleReward()
    {
        StopRoutine(adCountdown);
        if (adButtonFill != null) adButtonFill.FillAmount = 1f;
        var toolkit = AdsManager.Instance?.Toolkit;
        if (toolkit != null)
        {
            DisableAdListening();
            videoDone ??= RewardedVideoDone;
            videoSkipped ??= RewardedAdSkippedHandler;
            toolkit.RewardedAdCompleted += videoDone;
            toolkit.RewardedAdSkipped += videoSkipped;
        }
        bool shown = AdsManager.Instance?.ShowRewardedVideo(AdPlacement.LEVEL_COMPLETE, "doubleMoney") ?? false;
        MatomoConnection.TrackEvent("ad", 3);
        if (shown) return;
        // no video: nothing may stay subscribed to pay for a later one; ask for one and say it is coming
        DisableAdListening();
        AdsManager.Instance?.ReadyToShowRewardedVideo(AdPlacement.LEVEL_COMPLETE);
        SetWaitingForVideo(true);
    }

    private void SetWaitingForVideo(bool waiting)
    {
        waitingForVideo = waiting;
        if (AdCaption != null) AdCaption.Text = waiting ? NoVideoCaption : DoubleCaption;
    }

    public void RewardedVideoDone(RewardedAdNetwork network, AdPlacement placement)
    {
        DoubleRewardAdCallback();
        DisableAdListening();
    }

    public void RewardedAdSkippedHandler(RewardedAdNetwork network, AdPlacement placement) => DisableAdListening();

    /// <summary>The run pays out a second time, counted up from the first payout to twice it.</summary>
    public void DoubleRewardAdCallback()
    {
        if (currency == null) return;
        currency.Earn(currencyGain);
        ShowDoubling();
    }

    // the second count-up, from the first payout to twice it, over coins already held
    private void ShowDoubling()
    {
        if (currency == null) return;
        barEnd = currency.Amount;
        currencyBeforeEarn = barEnd - currencyGain;
        StopRoutine(doubledPayout);
        doubledPayout = StartRoutine(CountUp(2 * currencyGain, currencyGain, true));
        if (adButton != null)
        {
            adButton.Interactable = false;
            adButton.SceneObject.SetActive(false);
        }
        QOLM_Sounds.Instance?.PlaySound(SoundNames.MenuPurchase, 1f);
    }

    // a video that ends after the screen has gone pays nothing here
    public override void OnHide()
    {
        StopRoutine(adCountdown);
        DisableAdListening();
    }

    private void DisableAdListening()
    {
        var toolkit = AdsManager.Instance?.Toolkit;
        if (toolkit == null) return;
        if (videoDone != null) toolkit.RewardedAdCompleted -= videoDone;
        if (videoSkipped != null) toolkit.RewardedAdSkipped -= videoSkipped;
    }

    public void RestartGame()
    {
        var ads = AdsManager.Instance;
        if (ads is { ShowAds: true } && ads.GetInterstitialReady(AdPlacement.GAME_OVER))
        {
            interstitialDone ??= InterstitialDone;
            if (ads.Toolkit != null)
            {
                ads.Toolkit.InterstitialAdCompleted -= interstitialDone;
                ads.Toolkit.InterstitialAdCompleted += interstitialDone;
            }
            if (!ads.ShowInterstitial("endOfGameRestart", AdPlacement.GAME_OVER)) InterstitialDone(default, default);
            return;
        }
        HideTween(NoCallback);
        GameManager.Instance?.Restart();
        PlumpfinGameManager.Instance?.StartGracePeriod();
    }

    public void InterstitialDone(InterstitialAdNetwork network, AdPlacement placement)
    {
        HideTween(NoCallback);
        GameManager.Instance?.Restart();
        var toolkit = AdsManager.Instance?.Toolkit;
        if (toolkit != null && interstitialDone != null) toolkit.InterstitialAdCompleted -= interstitialDone;
    }

    private static readonly Action NoCallback = () => { };

    protected override void OnUpdate()
    {
        if (waitingForVideo && (AdsManager.Instance?.Toolkit?.IsRewardedAdReady() ?? false)) SetWaitingForVideo(false);
        if (LevelText == null) return;
        float k = Math.Clamp(4f * Clock.UnscaledDeltaTime, 0f, 1f);
        LevelText.FontSize += (LevelTextSize - LevelText.FontSize) * k;
    }

    private CanvasGroup? Group()
    {
        if (!groupLooked) { myCanvasGroup = SceneObject.GetComponent<CanvasGroup>(); groupLooked = true; }
        return myCanvasGroup;
    }

    public override void ShowTween() => Fade(0f, 1f);

    // the callback is not called: the screen stays up, transparent and (once hidden) deaf
    public override void HideTween(Action callback) => Fade(1f, 0f);

    private void Fade(float from, float to)
    {
        var group = Group();
        if (group == null) return;
        Scene.Tweens.Kill(group);
        Scene.Tweens.FadeTo(group, to, FadeSeconds).From(from).SetUnscaled();
    }

    /// <summary>Posts the last score and shows the share of players it beats.</summary>
    private IEnumerator WorldRanking()
    {
        var kept = QOLM_Hypercasual.Instance?.HighscorePost()
            ?? (fallbackPost ??= Scene.Web.NewPost(QOLM_Hypercasual.DefaultHighscorePostURL, "score"));
        var post = Scene.Web.Send(kept.Set("score", GameManager.Instance?.LastScore ?? 0));
        yield return post;
        ShowRanking(post);
    }

    /// <summary>Posts the daily run's recording, which the server replays before it takes the score, and shows the day's board.</summary>
    private IEnumerator DailyRanking(DateOnly day, int score)
    {
        if (TodayBoard == null) yield break;
        // a replayed run has no recording of its own and asks nothing of the network
        if (Scene.Recorder is not { } recorder || Scene.Web.Offline)
        {
            TodayBoard.ShowLine("offline");
            yield break;
        }
        TodayBoard.ShowWaiting("checking your run...");
        string uid = DailyBoard.IdOf(Scene.Prefs);
        var post = Scene.Web.PostForm(DailyBoardAddress, [
            new("uid", uid), new("day", DailyRun.Text(day)), new("score", score.ToString(CultureInfo.InvariantCulture)),
            new("replay", DailyBoard.Base64Url(recorder.ToRecording().Encode())),
        ]);
        yield return post;
        var board = post.Result == WebResult.Success ? DailyBoard.Parse(post.Text ?? "") : null;
        if (board == null)
        {
            Log.Debug("daily board: " + (post.Error ?? "the reply is no board") + (post.Text is { Length: > 0 } t ? " (" + t + ")" : ""));
            TodayBoard.ShowLine("offline");
            yield break;
        }
        TodayBoard.Show(board, DailyBoard.LabelOf(uid));
        if (TodayBoard.RankText is { } line)
        {
            Scene.Tweens.Kill(line);
            Scene.Tweens.UiScaleTo(line, Vector2.One, RankingPopSeconds).From(new Vector2(0.5f)).SetEase(Ease.OutBack).SetUnscaled();
        }
    }

    private void ShowRanking(WebRequest post)
    {
        if (post.Result != WebResult.Success)
        {
            Log.Debug(post.Error ?? "");
            OfflineText?.SceneObject.SetActive(true);
            return;
        }
        if (topPercentText == null || !WorldHighscore.TryRankingLine(post.Text ?? "", out string line)) return;
        topPercentText.Text = line;
        topPercentText.SceneObject.SetActive(true);
        // the line pops in: good news deserves a little bounce
        Scene.Tweens.Kill(topPercentText);
        Scene.Tweens.UiScaleTo(topPercentText, Vector2.One, RankingPopSeconds).From(new Vector2(0.5f))
            .SetEase(Ease.OutBack).SetUnscaled();
    }
}
