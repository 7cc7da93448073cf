using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>The root of a level piece: its entry and exit anchors.</summary>
public class QOLM_ProcGenBlock : Component
{
    public SceneObject? StartBlock;
    public SceneObject? EndBlock;
}
