using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;

namespace Plumpfin.Ui;

/// <summary>The options screen's graphics button: each press takes the next quality, and its label names the one set.</summary>
public class QualityButton : Component
{
    public UiText? Label;

    public void Cycle()
    {
        QOLM_GameOptions.Instance?.CycleQuality();
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnEnabled() => Show();

    private void Show()
    {
        if (Label == null || QOLM_GameOptions.Instance is not { } options) return;
        Label.Text = options.Quality switch
        {
            QualityLevel.High => "Graphics: High",
            QualityLevel.Low => "Graphics: Low",
            _ => "Graphics: Auto",
        };
    }
}
