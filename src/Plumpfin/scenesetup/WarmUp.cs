using Plumpfin.Gameplay;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Services;

namespace Plumpfin.SceneSetup;

/// <summary>
/// The scene build's one warm-up step: room and texts that steady play would otherwise make in its frames, made
/// before the first one. The level pieces' copies made ahead come after it, a few a frame in the main menu's
/// first frames (the scene's stock). Events (a death, a piece joining, the post-game screen) may allocate a
/// little; steady play allocates nothing.
/// </summary>
public static class WarmUp
{
    /// <summary>Tweens made at start-up: more than ever run at once in a game.</summary>
    public const int TweensAhead = 128;
    /// <summary>Score texts made at start-up: a run's score stays below this (a clean run's finale of Perfect! skips
    /// reaches five or six thousand), and the texts of higher ones are made when first shown.</summary>
    public const int ScoreTexts = 8191;

    public static void MakeAhead(Scene scene)
    {
        // a level's worth, several times over: a run then never grows the physics buffers or the scene's lists mid-game
        scene.Physics.Reserve(bodies: 1024, contacts: 256);
        scene.Reserve(objects: 2048, components: 4096);
        scene.Tweens.Reserve(TweensAhead);
        // the score rises in steady play, one text a point
        NumberTexts.Warm(ScoreTexts);
    }
}
