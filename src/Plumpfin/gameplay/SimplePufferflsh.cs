using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>The player's fish. (Being written.)</summary>
public class SimplePufferflsh : Component
{
    public bool IsGrowing() => false;
    public bool Destroys() => false;
    internal void RespawnNow() { }
}
