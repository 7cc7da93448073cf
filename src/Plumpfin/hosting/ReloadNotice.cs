using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>Why a saved piece could not be played, drawn over the game until its next good save.</summary>
public sealed class ReloadNotice
{
    private readonly SceneObject canvas;
    private readonly UiText text;

    public ReloadNotice(Scene scene)
    {
        canvas = MenuKit.ScreenObject(scene, "PieceError", 900);
        // a dark plate under the text, so that it reads over the title and the level alike
        var plate = canvas.Add("Plate", new UiImage
        {
            Anchor = Anchor.TopCentre,
            Position = new Vector2(0, 420),
            Size = new Vector2(1020, 300),
            Style = new BoxStyle(new Color(0.08f, 0.05f, 0.16f, 0.88f), CornerRadius: 30f),
            RaycastTarget = false,
        });
        text = plate.Add("Reason", new UiText
        {
            Anchor = Anchor.Centre,
            Size = new Vector2(960, 260),
            FontSize = 40f,
            OutlineWidth = 5f,
            Color = new Color(1f, 0.35f, 0.3f, 1f),
        });
        canvas.SetActive(false);
    }

    public void Show(string reason)
    {
        text.Text = reason;
        canvas.SetActive(true);
    }

    public void Hide() => canvas.SetActive(false);
}
