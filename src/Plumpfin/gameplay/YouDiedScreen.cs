using System.Diagnostics.CodeAnalysis;
using Plumpfin.Ads;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Gameplay;

/// <summary>
/// The continue offer after a death (from the fifth of the installation on, with a rewarded ad ready): the game
/// pauses, the overlay fades in and its ring drains over <see cref="WaitTime"/> seconds of game time. A watched
/// video brings the fish back at its respawn point with the run's score; a skipped video or the countdown running
/// out abandons the run for the main menu, reporting no score.
/// </summary>
public class YouDiedScreen : Component
{
    public const float FadeInPerSecond = 20f;
    public const float FadeOutPerSecond = FadeInPerSecond * 1.5f;
    public const string PlacementName = "death";

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private float ThisTime;
    public float WaitTime = 5f;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiImage? timer;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public CanvasGroup? canvasGroup;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public PlumpfinGameManager? plumpfinGameManage;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SimplePufferflsh? plumpfin;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Designed)]
    private bool FadeOut;

    // made with the screen, not at the first press
    private readonly Action<RewardedAdNetwork, AdPlacement> done, skipped;
    private AdsToolkit? listeningTo;

    public YouDiedScreen()
    {
        done = RewardedVideoDone;
        skipped = RewardedAdSkippedHandler;
    }

    public float Elapsed => ThisTime;
    public bool IsFadingOut => FadeOut;

    protected override void OnEnabled()
    {
        var input = GameManager.Instance?.input;
        if (input != null) input.frozen = true;
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
        ThisTime = 0f;
        plumpfinGameManage?.PauseGame();
        FadeOut = false;
        // loads one when none is ready; the answer is not needed here
        AdsManager.Instance?.ReadyToShowRewardedVideo(AdPlacement.GAME_OVER);
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        ThisTime += dt;
        if (canvasGroup != null)
        {
            canvasGroup.Alpha += FadeOut ? -dt * FadeOutPerSecond : dt * FadeInPerSecond;
            if (FadeOut && canvasGroup.Alpha <= 0f)
            {
                FadeOut = false;
                SceneObject.SetActive(false);
                return;
            }
        }
        float fill = Math.Clamp(1f - ThisTime / WaitTime, 0f, 1f);
        if (timer != null) timer.FillAmount = fill;
        if (fill <= 0f && !FadeOut)
        {
            RestartGame();
            FadeOut = true;
        }
    }

    /// <summary>The continue control: asks for the rewarded video; the countdown runs on meanwhile.</summary>
    public void ResumeGame()
    {
        var toolkit = AdsManager.Instance?.Toolkit;
        if (toolkit != null && listeningTo == null)
        {
            listeningTo = toolkit;
            toolkit.RewardedAdCompleted += done;
            toolkit.RewardedAdSkipped += skipped;
        }
        AdsManager.Instance?.ShowRewardedVideo(AdPlacement.GAME_OVER, PlacementName);
    }

    /// <summary>The no-thanks control: the run is abandoned now rather than when the ring runs out.</summary>
    public void GiveUp()
    {
        if (FadeOut || !SceneObject.ActiveSelf) return;
        RestartGame();
        FadeOut = true;
    }

    public void RewardedVideoDone(RewardedAdNetwork network, AdPlacement location)
    {
        plumpfinGameManage?.ResumeGame();
        plumpfin?.RespawnNow();
        SceneObject.SetActive(false);
        StopListening();
    }

    private void RewardedAdSkippedHandler(RewardedAdNetwork network, AdPlacement location)
    {
        plumpfinGameManage?.ResumeGame();
        RestartGame();
        SceneObject.SetActive(false);
        StopListening();
    }

    // the reset brings the fish back
    private static void RestartGame() => GameManager.Instance?.Restart();

    private void StopListening()
    {
        if (listeningTo == null) return;
        listeningTo.RewardedAdCompleted -= done;
        listeningTo.RewardedAdSkipped -= skipped;
        listeningTo = null;
    }
}
