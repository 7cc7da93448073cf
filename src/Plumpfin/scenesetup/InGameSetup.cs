/*
 * Builds the in-run screen in code and leaves it inactive. The screen component keeps its two bars
 * and handles the pause click, while the widgets that change during a run go back to the caller
 * through the out parameters. A power-up click goes to the session instead of the screen.
 */
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The bar over a run: the score and its multiplier at the top, pause and the ice power-up along the bottom.</summary>
internal static class InGameSetup
{
    public static InGameMenu Build(Scene scene, float bottomInset, out UiText score, out UiText multiplier, out UiImage pauseImage, out SceneObject powerup, out UiImage powerupImage)
    {
        var root = MenuKit.ScreenObject(scene, "InGameMenu", Menus.ScreenOrder);
        var screen = root.AddComponent<InGameMenu>();
        screen.tweenInAndOut = true;

        var top = root.Add("TopBar", new UiPanel { Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Size = new(1080, 320) });
        score = top.Label("Score", "0", MenuStyles.Type(170f, Platform.Color.White) with { Outline = 12f }, Anchor.TopCentre, new(0, 180), 1000f);
        // under the score, in the colour of the "Clean!" that raised it; empty at x1
        multiplier = top.Label("Multiplier", "", MenuStyles.Type(80f, Platform.Color.Hex("#B04DFF")) with { Outline = 10f }, Anchor.TopCentre, new(0, 300), 400f);
        screen.topBar = top;

        var bottom = MenuKit.BottomRow(root, "BottomBar", 260f, bottomInset);
        screen.bottomBar = bottom;
        pauseImage = bottom.SceneObject.RoundButton("PauseButton", GameIcons.Button("pause"), 170f, null, screen.Pause);
        pauseImage.Anchor = Anchor.CentreLeft;
        pauseImage.Position = new(130, 0);

        // The corner radius of 85 is half the 170 size, so the plate is a circle; its -130 offset
        // from the right edge mirrors the pause button's 130 from the left.
        var plate = bottom.Add("PowerupButton", new UiImage
        {
            Style = new(MenuColors.Panel, 85f, 6f, MenuColors.PanelEdge), Anchor = Anchor.CentreRight, Position = new(-130, 0), Size = new(170),
        });
        // The session is looked up at each click, not captured here, so the screen can be built
        // before one exists; without one the click does nothing.
        plate.SceneObject.AddComponent<UiButton>().Clicked += () => GameManager.Instance?.PowerupButtonUsed();
        powerupImage = plate.Glyph("Icon", "ice", 110f, MenuColors.Ice);
        // The whole plate, button included, whereas powerupImage is just the icon on it.
        powerup = plate.SceneObject;

        root.SetActive(false);
        return screen;
    }
}
