/*
 * Builds a caption on a plate anchored at the top centre of the screen; Add creates it and returns
 * the label, whose Show then swaps between two fixed texts.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.SceneSetup;

namespace Plumpfin.Hosting;

/// <summary>The badge over a watched replay: that it is one, its speed, and how to leave it.</summary>
public sealed class WatchLabel
{
    private readonly UiText text;
    /// <summary>
    /// Starts at 0, so the Show(1) in Add differs from it and writes the first caption.
    /// </summary>
    private int shown;

    private WatchLabel(UiText text) => this.text = text;

    public static WatchLabel Add(Scene scene)
    {
        var canvas = MenuKit.ScreenObject(scene, "WatchLabel", 950);
        var plate = canvas.Add("Plate", new UiImage
        {
            Anchor = Anchor.TopCentre,
            Position = new Vector2(0, 330),
            Size = new Vector2(860, 110),
            Style = MenuStyles.Pill(new Color(0.08f, 0.05f, 0.16f, 0.82f), 110f),
            RaycastTarget = false,
        });
        var text = plate.Add("Caption", new UiText
        {
            Anchor = Anchor.Centre,
            Size = new Vector2(820, 90),
            Style = MenuStyles.Type(46f, MenuColors.Cream),
            Wrap = false,
        });
        var label = new WatchLabel(text);
        label.Show(1);
        return label;
    }

    public void Show(int speed)
    {
        // A repeated speed leaves the text untouched.
        if (speed == shown) return;
        shown = speed;
        // Tab's hint names the speed not running now; any value but 2, even 3, reads as ×1.
        text.Text = speed == 2 ? "Replay ×2   Tab: ×1   Esc: back" : "Replay ×1   Tab: ×2   Esc: back";
    }
}
