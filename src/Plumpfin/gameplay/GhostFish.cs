using System.Numerics;
using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>
/// A see-through copy of the fish of another run, held where that run's fish was drawn at the same frame: the
/// day's best daily run swimming beside the player. It has no body, so it touches nothing.
/// </summary>
public class GhostFish : Component
{
    public SceneObject? SmallFish;
    public SceneObject? BigFish;

    // a hair behind the player's fish, so where the two overlap the player's is in front
    private static readonly Vector3 DepthBehind = new(0f, 0f, 0.3f);

    /// <summary>Takes <paramref name="other"/>'s place, size and look (puffed or not), as it is drawn now.</summary>
    public void Mirror(SimplePufferflsh other)
    {
        var from = other.Transform;
        Transform.Position = from.Position + DepthBehind;
        Transform.Rotation = from.Rotation;
        Transform.LocalScale = from.LocalScale;
        bool big = other.BigFish is { ActiveSelf: true };
        SmallFish?.SetActive(!big);
        BigFish?.SetActive(big);
    }
}
