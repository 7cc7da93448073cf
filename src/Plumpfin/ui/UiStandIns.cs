using Plumpfin.Platform.SceneGraph;

namespace Plumpfin.Ui;

// stand-in until the platform's canvas lands
public sealed class ScreenCanvas : Component
{
    public int SortingOrder;
}
