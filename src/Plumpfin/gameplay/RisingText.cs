using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Gameplay;

/// <summary>A world-space text that rises and changes colour once each time it is spawned. (Filled in with the level pieces.)</summary>
public class RisingText : Component
{
    public void Spawn(Transform pos, string txt) { }
}
