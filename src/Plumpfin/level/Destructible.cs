using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>A breakable object (vase, aquarium). (Being written.)</summary>
public class Destructible : Component
{
    public Template? KaputtTemplate;
    public bool IsRandomSpawn;
    public bool IsVase;
    public bool StarBurst;

    public void DestroyNow() { }
}
