using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Level;

/// <summary>Assembles the level of a run from hand-made pieces. (Filled in with the level pieces.)</summary>
public class QOLM_ProcGenManager : Component
{
    public enum Difficulty { EASY = 0, MEDIUM = 1, HARD = 2, CHECKPOINT = 3, END = 4, BOOST = 5 }

    public void Restart() { }
    public void EnteredElement() { }
}
