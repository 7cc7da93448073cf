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

        root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.7f) });
        // a few seconds' question in large type (the smallest reads at 19 pixels in a short landscape window): it keeps its
        // size at any text size, its ring and buttons placed to the pixel
        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Position = new(0, -40), Size = new(860, 1060), Growth = TextGrowth.Fixed });
        panel.Add("Title", new UiText
        {
            Style = new(120, MenuColors.Cream) { Outline = 7 }, Text = "Oh no!",
            Anchor = Anchor.TopCentre, Position = new(0, 120), Size = new(760, 140),
        });
        panel.Add("Message", new UiText
        {
            Style = new(50, MenuColors.Secondary), Text = "Watch a video to keep going",
            Anchor = Anchor.TopCentre, Position = new(0, 230), Size = new(720, 80),
        });

        var ring = panel.Add("Ring", new UiImage { Color = MenuColors.Haze, CornerRadius = 170, Position = new(0, -40), Size = new(340), RaycastTarget = false });
        var fill = ring.Add("Timer", new UiImage { Color = MenuColors.Gold, Fill = FillMethod.Radial, Size = new(340), RaycastTarget = false });
        var hole = ring.Add("Hole", new UiImage { Color = MenuColors.Panel.WithAlpha(1f), CornerRadius = 130, Size = new(260), RaycastTarget = false });
        hole.Add("Icon", new UiImage { Sprite = "play", Color = MenuColors.Cream, Position = new(10, 0), Size = new(150), RaycastTarget = false });

        var screen = root.AddComponent<YouDiedScreen>();
        screen.timer = fill;
        screen.canvasGroup = group;
        screen.plumpfinGameManage = game;
        screen.plumpfin = fish;

        var cont = panel.Add("ContinueButton", new UiImage
        {
            Style = MenuStyles.Pill(MenuColors.Accent, 160), Anchor = Anchor.BottomCentre, Position = new(0, -260), Size = new(620, 160),
        });
        cont.SceneObject.AddComponent<UiButton>().Clicked += screen.ResumeGame;
        cont.Add("Label", new UiText { Style = new(68, MenuColors.Cream), Text = "Continue", Position = new(30, -4), Size = new(500, 160) });
        cont.Add("Icon", new UiImage
        {
            Sprite = "play", Color = MenuColors.Cream, Anchor = Anchor.CentreLeft, Position = new(95, 0), Size = new(70), RaycastTarget = false,
        });

        var giveUp = panel.Add("GiveUpButton", new UiText
        {
            Style = new(50, MenuColors.Secondary.WithAlpha(0.8f)) { Shadow = false }, Text = "No thanks",
            Anchor = Anchor.BottomCentre, Position = new(0, -110), Size = new(420, 100), RaycastTarget = true,
        });
        giveUp.SceneObject.AddComponent<UiButton>().Clicked += screen.GiveUp;

        return screen;
    }
}
