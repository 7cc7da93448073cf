using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Platform.Rendering;

/// <summary>A text standing in the world (floating "+10", captions), facing the camera.</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Letter height in world units.</summary>
    public float Size = 1f;
    public Color OutlineColor = new(0.15f, 0.1f, 0.2f, 0.9f);
    /// <summary>Outline thickness as a fraction of the letter height.</summary>
    public float OutlineWidth = 0.06f;
    /// <summary>The largest letter height on screen, as a share of the window height (0: no limit).</summary>
    public float MaxScreenHeight;
}
