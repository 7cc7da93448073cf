using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>One dot of a <see cref="DotDisplayControl"/>: a ring and its filling.</summary>
public class SingleDotDisplay : Component
{
    public UiImage? OuterDot;
    public UiImage? InnerDot;

    /// <summary>1 for a filled dot, 0 for an empty one.</summary>
    public void SetInnerAlpha(float f)
    {
        if (InnerDot != null) InnerDot.Color = InnerDot.Color.WithAlpha(f);
    }
}
