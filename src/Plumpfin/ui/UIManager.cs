using System.Globalization;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ui;

/// <summary>Writes the freezer count and the total score, and spawns floating "+n" score texts.</summary>
public class UIManager : Component
{
    public UiText? PowerupNumDisplay;
    public Template? ScoreTemplate;
    public UiText? ScoreShow;

    public void SetNumFreezers(int f)
    {
        if (PowerupNumDisplay != null) PowerupNumDisplay.Text = f.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowTotalScore(int score)
    {
        if (ScoreShow != null) ScoreShow.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A floating "+score" in <paramref name="colo"/>; the template animates and removes itself.</summary>
    public UiText? ShowScore(int score, Color colo)
    {
        if (ScoreTemplate == null) return null;
        var clone = Scene.Instantiate(ScoreTemplate, Transform);
        var label = clone.GetComponentInChildren<UiText>();
        if (label == null) return null;
        label.Color = colo;
        label.Text = "+" + score.ToString(CultureInfo.InvariantCulture);
        return label;
    }
}
