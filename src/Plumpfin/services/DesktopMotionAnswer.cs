using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Services;

/// <summary>
/// The desktop's own wish for less motion, taken on a first launch: stored when it comes, so the player's later choice
/// in the options wins; this run takes it too when it came before the first frame (later, it would change a run under way).
/// </summary>
public class DesktopMotionAnswer : Component
{
    public Task<bool?>? Answer;
    private bool firstFrame = true;

    protected override void OnUpdate()
    {
        bool first = firstFrame;
        firstFrame = false;
        if (Answer is not { IsCompleted: true } answer) return;
        Answer = null;
        Enabled = false;
        if (!answer.IsCompletedSuccessfully || Scene.Prefs.HasKey(PrefKeys.ReducedMotion) || answer.Result is not { } reduced) return;
        if (first && QOLM_GameOptions.Instance is { } options) options.SetReducedMotion(reduced, store: true);
        else Scene.Prefs.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
    }
}
