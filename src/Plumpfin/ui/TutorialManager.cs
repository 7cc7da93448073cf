/*
 * Fades an up arrow in and out as a hint and makes it bob, driven by one ShowTutorial call per
 * frame. Each call picks a fade from the game mode, the open menu and the time since the last
 * swipe, then moves the arrow if it is still visible. SwipeUp starts the quiet period that
 * ShowTutorial reads, and ResetState ends it early. OnStart must run first, since the bob is
 * measured from the height it stores.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Ui;

/// <summary>A tutorial hint: a bobbing swipe-up arrow (and a rotate arrow that only ever fades out).</summary>
public class TutorialManager : Component
{
    /// <summary>How far the arrow rises while it bobs (canvas y grows downwards).</summary>
    public const float BobHeight = 70f;
    public const float QuietAfterSwipe = 5f;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiImage? rotateArrow;
    public UiImage? UpArrow;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float fadeInSpeed = 1f;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public float fadeOutSpeed = 1.5f;
    private bool hasSwipedUp;
    private float timeSinceLastSwipeUp;
    /// <summary>
    /// Bob phase from 0 to 1, not seconds.
    /// </summary>
    private float timeShowingSwipeUp;
    private float startUpArrowY;

    protected override void OnStart()
    {
        if (UpArrow != null) startUpArrowY = UpArrow.Position.Y;
    }

    /// <summary>One frame of the hint; call it every frame while hints may show.</summary>
    public void ShowTutorial()
    {
        if (rotateArrow != null) rotateArrow.Enabled = true;
        if (UpArrow != null) UpArrow.Enabled = true;
        float dt = Clock.DeltaTime;
        timeSinceLastSwipeUp += dt;

        var session = GameManager.Instance;
        var mode = session?.mode;
        var current = session?.menuManager?.currentMenu;
        // Without a session both mode and menu are null, so the second test holds and the arrows
        // fade out.
        if ((timeSinceLastSwipeUp < QuietAfterSwipe && hasSwipedUp)
            || (current != MenuManager.MenuType.MAINMENU && mode != GameManager.GameMode.PLAYING))
        {
            FadeOut(UpArrow, dt);
            FadeOut(rotateArrow, dt);
        }
        else if (mode == GameManager.GameMode.MAINMENU) FadeIn(UpArrow, dt);
        else
        {
            FadeOut(rotateArrow, dt);
            FadeIn(UpArrow, dt);
        }

        if (UpArrow != null && UpArrow.Color.A > 0f)
        {
            // At 0.6 per second a rise takes about 1.67 s, then the arrow jumps back to its start
            // height; phase 0.5 puts it 35 units up.
            timeShowingSwipeUp += dt * 0.6f;
            if (timeShowingSwipeUp > 1f) timeShowingSwipeUp = 0f;
            UpArrow.Position = new Vector2(UpArrow.Position.X, startUpArrowY - BobHeight * timeShowingSwipeUp);
        }
    }

    public void SwipeUp()
    {
        hasSwipedUp = true;
        timeSinceLastSwipeUp = 0f;
    }

    public void ResetState() => hasSwipedUp = false;

    public void HideArrows()
    {
        // Alpha is left alone, so the next ShowTutorial resumes from the old fade level.
        if (rotateArrow != null) rotateArrow.Enabled = false;
        if (UpArrow != null) UpArrow.Enabled = false;
    }

    // not clamped: a fade may step just past 0 or 1, as the hint always did
    private void FadeIn(UiImage? image, float dt)
    {
        if (image == null || image.Color.A >= 1f) return;
        image.Color = image.Color with { A = image.Color.A + dt * fadeInSpeed * 0.5f };
    }

    private void FadeOut(UiImage? image, float dt)
    {
        if (image == null || image.Color.A <= 0f) return;
        // At the default 1.5 this is 0.75 alpha per second, about 1.33 s from opaque to clear.
        image.Color = image.Color with { A = image.Color.A - dt * fadeOutSpeed * 0.5f };
    }
}
