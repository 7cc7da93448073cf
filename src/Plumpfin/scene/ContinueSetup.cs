/*
 * Builds the continue screen's object tree in code and returns the component that runs it. The
 * root carries the canvas, the canvas group and the YouDiedScreen; the dimmer and the panel hang
 * below it, and the texts, ring and buttons below the panel. The screen component comes after the
 * ring, whose fill it takes as its timer, and before the buttons, whose clicks call its methods.
 * The whole tree is left inactive, so nothing shows until the returned screen's object is
 * activated.
 */
using System.Numerics;
using Plumpfin.Gameplay;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The continue screen after a death: a dimmed screen, a panel with the draining ring, continue and give up.</summary>
public static class ContinueSetup
{
    public const string Name = "YouDiedScreen";
    /// <summary>Above the in-game bar and the pause screen's order, below the banner and the modal layer.</summary>
    public const int SortingOrder = 40;

    public static YouDiedScreen Build(Scene scene, PlumpfinGameManager game, SimplePufferflsh fish)
    {
        var root = scene.CreateObject(Name);
        // built inactive: the screen's activation is the fish's death, not the scene's start
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        var group = root.AddComponent<CanvasGroup>();

        // Anchors from zero to one tie the dimmer to the whole canvas, so its own size stays zero
        // and it fits each resolution.
        var dim = scene.AddUi<UiImage>(root, "Dim");
        dim.AnchorMin = Vector2.Zero;
        dim.AnchorMax = Vector2.One;
        dim.Size = Vector2.Zero;
        dim.Color = MenuColors.Dim.WithAlpha(0.7f);

        var panel = scene.AddUi<UiImage>(root, "Panel");
        panel.Size = new Vector2(860, 1060);
        panel.Position = new Vector2(0, -40);
        panel.CornerRadius = 64;
        panel.Color = MenuColors.Panel;
        panel.BorderWidth = 8;
        panel.BorderColor = MenuColors.PanelEdge;

        // Offsets count downward from the anchor: items at the panel's top edge (anchor y 0) use
        // positive ones, the buttons at its bottom edge (anchor y 1) negative ones. Changing the
        // panel's height therefore moves the two groups apart or together.
        var title = scene.AddUi<UiText>(panel.SceneObject, "Title");
        title.Anchor = new Vector2(0.5f, 0f);
        title.Position = new Vector2(0, 120);
        title.Size = new Vector2(760, 140);
        title.Text = "Oh no!";
        title.FontSize = 120;
        title.Color = MenuColors.Cream;
        title.OutlineWidth = 7;

        var line = scene.AddUi<UiText>(panel.SceneObject, "Message");
        line.Anchor = new Vector2(0.5f, 0f);
        line.Position = new Vector2(0, 230);
        line.Size = new Vector2(720, 80);
        line.Text = "Watch a video to keep going";
        line.FontSize = 50;
        line.Color = MenuColors.Secondary;

        // The ring is three stacked discs: a backdrop, the radial fill and a smaller hole that
        // hides the fill's middle. With 340 outside and 260 inside, a band (340 - 260) / 2 = 40
        // wide stays visible. Each corner radius is half its size (170 and 130), which makes the
        // squares round; change them together.
        var ring = scene.AddUi<UiImage>(panel.SceneObject, "Ring");
        ring.Position = new Vector2(0, -40);
        ring.Size = new Vector2(340, 340);
        ring.CornerRadius = 170;
        ring.Color = MenuColors.Haze;
        ring.RaycastTarget = false;
        var fill = scene.AddUi<UiImage>(ring.SceneObject, "Timer");
        fill.Size = new Vector2(340, 340);
        fill.Fill = FillMethod.Radial;
        fill.Color = MenuColors.Gold;
        fill.RaycastTarget = false;
        var hole = scene.AddUi<UiImage>(ring.SceneObject, "Hole");
        hole.Size = new Vector2(260, 260);
        hole.CornerRadius = 130;
        // Forced to full opacity, as a see-through hole would let the fill's centre show.
        hole.Color = MenuColors.Panel.WithAlpha(1f);
        hole.RaycastTarget = false;
        var play = scene.AddUi<UiImage>(hole.SceneObject, "Icon");
        play.Position = new Vector2(10, 0);
        play.Size = new Vector2(150, 150);
        play.Sprite = "play";
        play.Color = MenuColors.Cream;
        play.RaycastTarget = false;

        // Added only now because it needs the fill and the canvas group, and the two buttons below
        // need it for their handlers.
        var screen = root.AddComponent<YouDiedScreen>();
        screen.timer = fill;
        screen.canvasGroup = group;
        screen.plumpfinGameManage = game;
        screen.plumpfin = fish;

        var cont = scene.AddUi<UiImage>(panel.SceneObject, "ContinueButton");
        cont.Anchor = new Vector2(0.5f, 1f);
        cont.Position = new Vector2(0, -260);
        cont.Size = new Vector2(620, 160);
        cont.CornerRadius = 80;
        cont.Color = MenuColors.Accent;
        cont.BorderWidth = 6;
        cont.BorderColor = MenuColors.Accent.Scaled(0.72f);
        // The button sits on the same object as the image, so the whole pill is the click area;
        // the icon on top is no raycast target and leaves the click to it.
        cont.SceneObject.AddComponent<UiButton>().Clicked += screen.ResumeGame;
        var contLabel = scene.AddUi<UiText>(cont.SceneObject, "Label");
        contLabel.Position = new Vector2(30, -4);
        contLabel.Size = new Vector2(500, 160);
        contLabel.Text = "Continue";
        contLabel.FontSize = 68;
        contLabel.Color = MenuColors.Cream;
        var contIcon = scene.AddUi<UiImage>(cont.SceneObject, "Icon");
        contIcon.Anchor = new Vector2(0f, 0.5f);
        contIcon.Position = new Vector2(95, 0);
        contIcon.Size = new Vector2(70, 70);
        contIcon.Sprite = "play";
        contIcon.Color = MenuColors.Cream;
        contIcon.RaycastTarget = false;

        var giveUp = scene.AddUi<UiText>(panel.SceneObject, "GiveUpButton");
        giveUp.Anchor = new Vector2(0.5f, 1f);
        giveUp.Position = new Vector2(0, -110);
        giveUp.Size = new Vector2(420, 100);
        giveUp.Text = "No thanks";
        giveUp.FontSize = 50;
        giveUp.Color = MenuColors.Secondary.WithAlpha(0.8f);
        giveUp.Shadow = false;
        // This button has no image behind it, so the text itself must be the raycast target to
        // receive clicks.
        giveUp.RaycastTarget = true;
        giveUp.SceneObject.AddComponent<UiButton>().Clicked += screen.GiveUp;

        return screen;
    }

}
