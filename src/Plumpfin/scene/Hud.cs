/*
 * Builds a small set of screens: a score canvas, a main menu and an end-of-game panel. Build
 * creates each canvas, fills it with labels, enters the two menus in the menu table and returns
 * the labels whose text changes during play. The score canvas has sorting order 10 and the menus
 * 0, so the score draws over both. CanvasObject and Text do the repeated setup.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The on-screen layer: the score, the level labels and a stand-in screen per menu type.</summary>
public static class Hud
{
    /// <summary>
    /// The labels a caller has to update, gathered from three canvases. The fields are required, so
    /// a label left out of the initializer in Build does not compile.
    /// </summary>
    public sealed class Parts
    {
        public required UiText Score;
        public required UiText LevelLabel;
        public required UiText LevelLabelEndOfGame;
        public required UiText FinishedScore;
    }

    public static Parts Build(Scene scene, MenuManager menu)
    {
        // one canvas per screen, named as the screen: control paths read "MainMenu/PlayButton"
        var hud = CanvasObject(scene, "Hud", 10);
        // Belongs to the score canvas and not to a menu, so switching a menu off leaves it
        // showing.
        var score = Text(scene, hud.Transform, "Score", new Vector2(0.5f, 0f), new Vector2(0, 170), "0", 150f);

        var main = CanvasObject(scene, "MainMenu", 0);
        var mainScreen = main.AddComponent<MainMenu>();
        Text(scene, main.Transform, "Title", new Vector2(0.5f, 0f), new Vector2(0, 470), "Plumpfin", 170f).Color = Color.Hex("#FFF4D6");
        var level = Text(scene, main.Transform, "Level", new Vector2(0.5f, 0f), new Vector2(0, 640), "Level 1", 72f);
        level.Color = Color.Hex("#FFE29A");
        var hint = Text(scene, main.Transform, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -360), "Hold to puff up!", 76f);
        hint.Color = Color.White;

        var end = CanvasObject(scene, "PostGame", 0);
        var panel = end.AddComponent<UiImage>();
        // the stand-in restarts on a tap anywhere, so its panel lets presses through to the game
        panel.RaycastTarget = false;
        panel.Anchor = new Vector2(0.5f, 0.45f);
        panel.Size = new Vector2(860, 760);
        panel.CornerRadius = 60;
        panel.Color = new Color(0.16f, 0.12f, 0.28f, 0.72f);
        Text(scene, end.Transform, "Caption", new Vector2(0.5f, 0.45f), new Vector2(0, -230), "Well swum!", 110f);
        var finished = Text(scene, end.Transform, "FinishedScore", new Vector2(0.5f, 0.45f), new Vector2(0, -20), "0", 200f);
        finished.Color = Color.Hex("#FFE29A");
        var levelEnd = Text(scene, end.Transform, "Level", new Vector2(0.5f, 0.45f), new Vector2(0, 200), "Level 1", 70f);
        Text(scene, end.Transform, "Again", new Vector2(0.5f, 0.45f), new Vector2(0, 300), "Tap to swim again", 56f).Color = Color.Hex("#FFF4D6");
        end.AddComponent<PostGameStandIn>();
        var endScreen = end.AddComponent<EndOfGameMenu>();
        // The end panel starts hidden, while the main menu is left active.
        end.SetActive(false);

        // Just these two slots are written here; the rest of the table stays as the caller had it.
        menu.menus[(int)MenuManager.MenuType.MAINMENU] = mainScreen;
        menu.menus[(int)MenuManager.MenuType.POSTGAMEMENU] = endScreen;
        return new Parts { Score = score, LevelLabel = level, LevelLabelEndOfGame = levelEnd, FinishedScore = finished };
    }

    /// <summary>
    /// Makes a root object with its own canvas. No CanvasGroup is added, unlike the screens that
    /// Menus.ScreenObject makes.
    /// </summary>
    private static SceneObject CanvasObject(Scene scene, string name, int sortingOrder)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<UiCanvas>().SortingOrder = sortingOrder;
        return o;
    }

    /// <summary>
    /// The box is 1000 wide and 1.3 times the font size high, so the 150 score gets 195. Position
    /// is an offset from the anchor point, with y growing downwards: labels anchored to the bottom
    /// edge need a negative y.
    /// </summary>
    private static UiText Text(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, string text, float size)
    {
        var o = scene.CreateObject(name, parent);
        var t = o.AddComponent<UiText>();
        t.Anchor = anchor;
        t.Position = position;
        t.Size = new Vector2(1000, size * 1.3f);
        t.Text = text;
        t.FontSize = size;
        return t;
    }
}
