using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>Stands the bars of a chart ("Bar..." children) side by side on its bottom edge, evenly spaced across
/// its width, so the screen only sets their sizes. The chart's pivot is its bottom-left corner.</summary>
public class ChartRow : Component
{
    protected override void OnLateUpdate()
    {
        var chart = GetComponent<UiElement>();
        if (chart == null) return;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Bar(i) != null) n++;
        if (n == 0) return;
        float slot = chart.Size.X / n;
        int k = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var bar = Bar(i);
            if (bar == null) continue;
            bar.Pivot = new Vector2(0.5f, 1f);
            bar.Position = new Vector2(slot * (k + 0.5f), 0f);
            k++;
        }
    }

    private UiImage? Bar(int child)
    {
        var o = Transform.GetChild(child).SceneObject;
        return o.ActiveSelf && o.Name.StartsWith("Bar", StringComparison.Ordinal) ? o.GetComponent<UiImage>() : null;
    }
}
