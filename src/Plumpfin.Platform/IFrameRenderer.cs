using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform;

/// <summary>Something that draws the scene between the late step and the end of the frame (the window).</summary>
public interface IFrameRenderer
{
    void Draw(Scene scene);
}
