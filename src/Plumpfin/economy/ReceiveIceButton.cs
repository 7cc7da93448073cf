using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plumpfin.Ads;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>
/// A free reward for watching a video, then a cool-down shown as MM:SS (H:MM:SS from an hour) that survives
/// relaunches (stored as the tick count of local wall-clock time when the next reward is due). Buttons on the same
/// key share one cool-down: each reads the stored due time whenever it changes. Paying out ice, it is offered only
/// while the player holds two or fewer.
/// </summary>
public class ReceiveIceButton : Component
{
    public const int IceLimit = 3;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency? myCurrency;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool isIceCurrency;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiButton? button;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? timerText;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int secondsBetweenAds = 600;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int amountToEarn = 1;
    private DateTime nextTimeReceive;
    private TimeSpan interval;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public string nextTimePrefsKey = PrefKeys.IceNextTimeReceive;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int matomoMarker;

    /// <summary>The local wall clock: the scene's (recorded with a run, so that its replay pays the same), unless a test sets its own.</summary>
    public Func<DateTime>? Now;

    private Action<RewardedAdNetwork, AdPlacement>? done, skipped;
    private int shownSeconds = -1;
    // the stored due time as last read: another button on the same key may pay and move it at any time
    private string? readStored;

    public DateTime NextTimeReceive => nextTimeReceive;

    private DateTime CurrentTime() => Now != null ? Now() : Scene.Now();

    protected override void OnEnabled()
    {
        interval = TimeSpan.FromSeconds(secondsBetweenAds);
        readStored = null;
        shownSeconds = -1;
        UpdateButton();
        // asked only so that a video starts loading
        AdsManager.Instance?.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE);
    }

    protected override void OnDisabled() => StopListening();

    /// <summary>The stored due time; a string that is not a tick count of a date the clock can hold is logged and
    /// read as "available now", so a damaged file cannot break the screen.</summary>
    public static DateTime ReadNextTime(string stored, string key)
    {
        if (long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
            return new DateTime(ticks);
        Log.Debug("prefs: \"" + key + "\" is \"" + stored + "\", not a tick count; the reward is available now");
        return DateTime.MinValue;
    }

    protected override void OnUpdate() => UpdateButton();

    public void UpdateButton()
    {
        if (isIceCurrency && myCurrency != null && myCurrency.Amount >= IceLimit)
        {
            SceneObject.SetActive(false);
            return;
        }
        var now = CurrentTime();
        ReadDueTime(now);
        if (now < nextTimeReceive)
        {
            var left = nextTimeReceive - now;
            int seconds = (int)left.TotalSeconds;
            if (timerText != null && seconds != shownSeconds)
            {
                shownSeconds = seconds;
                timerText.Text = TimerText(left);
            }
            timerText?.SceneObject.SetActive(true);
            button?.SceneObject.SetActive(false);
            return;
        }
        if (AdsManager.Instance is { } ads && ads.ReadyToShowRewardedVideo(AdPlacement.ITEM_STORE))
        {
            timerText?.SceneObject.SetActive(false);
            button?.SceneObject.SetActive(true);
        }
    }

    /// <summary>MM:SS, or H:MM:SS for a wait of an hour or more.</summary>
    public static string TimerText(TimeSpan left)
    {
        string mmss = left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return left.TotalHours >= 1 ? ((int)left.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + mmss : mmss;
    }

    private void ReadDueTime(DateTime now)
    {
        var stored = Scene.Prefs.GetString(nextTimePrefsKey, "0");
        if (!ReferenceEquals(stored, readStored))
        {
            readStored = stored;
            nextTimeReceive = ReadNextTime(stored, nextTimePrefsKey);
            shownSeconds = -1;
        }
        // further away than one cool-down (the clock was set back, or the value is damaged): one cool-down from now
        if (nextTimeReceive - now > interval) StoreDueTime(now + interval);
    }

    private void StoreDueTime(DateTime due)
    {
        nextTimeReceive = due;
        Scene.Prefs.SetString(nextTimePrefsKey, due.Ticks.ToString(CultureInfo.InvariantCulture));
        readStored = Scene.Prefs.GetString(nextTimePrefsKey, "0");
        shownSeconds = -1;
    }

    public void ReceiveIce()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        var toolkit = ads.Toolkit;
        if (toolkit != null)
        {
            StopListening();
            done ??= VideoDone;
            skipped ??= VideoSkipped;
            toolkit.RewardedAdCompleted += done;
            toolkit.RewardedAdSkipped += skipped;
        }
        // a video that cannot be shown pays nothing
        if (!ads.ShowRewardedVideo(AdPlacement.ITEM_STORE, "receiveIce")) StopListening();
        MatomoConnection.TrackEvent("ad", matomoMarker);
    }

    private void VideoDone(RewardedAdNetwork network, AdPlacement placement)
    {
        StopListening();
        DoubleRewardAdCallback();
    }

    private void VideoSkipped(RewardedAdNetwork network, AdPlacement placement) => StopListening();

    private void StopListening()
    {
        var toolkit = AdsManager.Instance?.Toolkit;
        if (toolkit == null) return;
        if (done != null) toolkit.RewardedAdCompleted -= done;
        if (skipped != null) toolkit.RewardedAdSkipped -= skipped;
    }

    /// <summary>Pays out and starts the cool-down (none when the payout brings the ice to the limit).</summary>
    public void DoubleRewardAdCallback()
    {
        if (myCurrency == null) return;
        myCurrency.Earn(amountToEarn);
        if (!isIceCurrency || myCurrency.Amount < IceLimit) StoreDueTime(CurrentTime() + interval);
        UpdateButton();
    }
}
