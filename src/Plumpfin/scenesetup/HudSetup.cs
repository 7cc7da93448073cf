using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>What stands apart from the screens: the tap hint, the highscore spinner and the quit question.</summary>
internal static class HudSetup
{
    public static SceneObject BuildTapHint(Scene scene)
    {
        var root = MenuKit.ScreenObject(scene, "Hud", Menus.HudOrder);
        var tap = scene.CreateObject("TapHint", root.Transform).AddComponent<CycleTapIcon>();
        var up = tap.SceneObject.Glyph("FingerUp", "fingerUp", 210f, Color.White);
        var down = tap.SceneObject.Glyph("FingerDown", "fingerDown", 210f, Color.White);
        up.Anchor = down.Anchor = Anchor.TopCentre;
        up.Position = down.Position = new(0, 1480);
        tap.Image1 = up.SceneObject;
        tap.Img1 = up;
        tap.Image2 = down.SceneObject;
        tap.Img2 = down;
        tap.VisibleColor = Color.White;
        tap.InvisibleColor = Color.White.WithAlpha(0f);
        return root;
    }

    /// <summary>The spinner in the middle of the highscore chart while the server is asked; hidden until then.</summary>
    public static UiImage LoadingIcon(HighscoreScreen screen)
    {
        var host = screen.ScoreGridParent?.SceneObject ?? screen.SceneObject;
        var spinner = host.Glyph("Loading", "spinner", 200f, MenuColors.Cream);
        spinner.IgnoreLayout = true;
        spinner.SceneObject.SetActive(false);
        return spinner;
    }

    /// <summary>"Quit?" on the modal layer, No chosen unless the player picks Yes.</summary>
    public static QuitConfirm BuildQuitConfirm(Scene scene)
    {
        var root = scene.CreateObject("QuitConfirm");
        root.AddComponent<UiCanvas>().Modal = true;
        var group = root.AddComponent<CanvasGroup>();
        var quit = root.AddComponent<QuitConfirm>();
        quit.Group = group;
        root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.6f), RaycastTarget = true });
        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Size = new(760, 520) });
        quit.Panel = panel;
        panel.Label("Title", "Quit?", MenuStyles.Type(130f, Color.White), Anchor.TopCentre, new(0, 150), 700f);
        var buttons = panel.SceneObject;
        var yes = buttons.TextButton("YesButton", "Yes", MenuColors.Accent, MenuColors.Cream, new(300, 160), quit.Yes);
        yes.Rect!.Anchor = Anchor.BottomCentre;
        yes.Rect.Position = new(-170, -130);
        var no = buttons.TextButton("NoButton", "No", MenuColors.Secondary, MenuColors.Ink, new(300, 160), quit.No);
        no.Rect!.Anchor = Anchor.BottomCentre;
        no.Rect.Position = new(170, -130);
        // side by side in the panel: the plates keep their size, their words grow
        yes.Rect.Growth = no.Rect.Growth = TextGrowth.Keeps;
        quit.DefaultChoice = no;
        root.SetActive(false);
        return quit;
    }
}
