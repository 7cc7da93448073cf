namespace Plumpfin.Platform.SceneGraph;

/// <summary>
/// A component whose first update turns parts of its object that have bodies (a gate's door leaves swung to where
/// they start) puts them there on a copy made ahead, before its bodies are built: they are then built in the pose
/// they will have, not again in the frame the copy joins. Its own update sets the same pose again.
/// </summary>
public interface IPosesAhead
{
    void PoseAhead();
}
