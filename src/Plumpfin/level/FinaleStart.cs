using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>The finale's start trigger and controller. (Filled in with the level pieces.)</summary>
public class FinaleStart : Component
{
    public Transform? Wasserspiegel;
    public float MaxDistance;

    public void DisableFinale() { }
}
