using System.Globalization;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The results after a run: stars, score and ranking on a panel, the level bar, the reward, restart and double.</summary>
internal static class EndOfGameSetup
{
    public static EndOfGameMenu Build(Scene scene, out UiText level, out UiText finished)
    {
        var root = MenuKit.ScreenObject(scene, "EndOfGameMenu", Menus.ScreenOrder);
        var screen = root.AddComponent<EndOfGameMenu>();
        // the run stands still behind the results: dimmed, so the level, the reward and the buttons read over it
        root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.55f), RaycastTarget = false });
        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Anchor = Anchor.TopCentre, Position = new(0, 790), Size = new(900, 940) });
        screen.Caption = panel.Label("Caption", "Well swum!", MenuStyles.Type(100f, MenuColors.Cream), Anchor.TopCentre, new(0, 100), 820f);

        var stars = new UiImage[3];
        var starRow = panel.Add("Stars", new UiPanel { Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Size = new(900, 400) });
        screen.StarRow = starRow;
        for (int i = 0; i < 3; i++)
        {
            // a dim socket with the lit star over it; the middle one larger and higher
            float size = i == 1 ? 190f : 150f;
            var socket = starRow.Glyph("Star" + (i + 1).ToString(CultureInfo.InvariantCulture), "star", size, MenuColors.Dim);
            socket.Anchor = Anchor.TopCentre;
            socket.Position = new((i - 1) * 210f, i == 1 ? 265f : 285f);
            stars[i] = socket.Glyph("Lit", "star", size, MenuColors.Gold);
            stars[i].Enabled = false;
        }
        screen.star1 = stars[0];
        screen.star2 = stars[1];
        screen.star3 = stars[2];

        finished = panel.Label("Score", "0", MenuStyles.Type(190f, MenuColors.Gold) with { Outline = 10f }, Anchor.TopCentre, new(0, 480), 820f);
        screen.scoreDisplay = finished;
        screen.newHighscoreText = panel.Label("Highscore", "Highscore: 0", MenuStyles.Type(64f, MenuColors.Cream), Anchor.TopCentre, new(0, 620), 820f);
        // tucked under the score: it keeps its size
        screen.newHighscoreText.Growth = TextGrowth.Keeps;
        screen.DistanceText = panel.Label("Distance", "", MenuStyles.Type(56f, MenuColors.Ice), Anchor.TopCentre, new(0, 705), 820f);
        screen.DistanceText.SceneObject.SetActive(false);
        // the world ranking line, or a quiet "offline" in its place
        screen.topPercentText = panel.Label("TopPercent", "", MenuStyles.Type(58f, MenuColors.Accent), Anchor.TopCentre, new(0, 800), 820f);
        screen.topPercentText.SceneObject.SetActive(false);
        screen.OfflineText = panel.Label("Offline", "offline", MenuStyles.Type(44f, MenuColors.Cream.WithAlpha(0.6f)), Anchor.TopCentre, new(0, 800), 820f);
        screen.OfflineText.SceneObject.SetActive(false);
        // after a daily run the day's board takes the stars' place, and its line says where the run stands on it
        var rank = panel.Label("TodayRank", "", MenuStyles.Type(58f, MenuColors.Accent), Anchor.TopCentre, new(0, 800), 820f);
        screen.TodayBoard = DailyBoardSetup.Build(panel, "TodayBoard", new(0, 185), new(840, 200), columns: 2, rowHeight: 40f, textSize: 36f,
            rank, MenuColors.Cream, MenuColors.Gold);
        screen.TodayBoard.SceneObject.SetActive(false);
        rank.SceneObject.SetActive(false);

        // the level and its bar under the panel, the reward between them and the buttons
        level = root.Label("Level", "Level 1", MenuStyles.Type(EndOfGameMenu.LevelTextSize, MenuColors.Gold) with { Outline = 8f }, Anchor.TopCentre, new(0, 1330), 900f);
        screen.LevelText = level;
        var track = root.Add("LevelBar", new UiImage
        {
            Style = new(MenuColors.Panel, 22f, 5f, MenuColors.PanelEdge), Anchor = Anchor.TopCentre, Position = new(0, 1425), Size = new(760, 44),
            RaycastTarget = false,
        });
        screen.LevelprogressBar = track.Add("Fill", new UiImage
        {
            Color = MenuColors.Gold, CornerRadius = 15f, Fill = FillMethod.Horizontal, FillAmount = 0f, Size = new(744, 30), RaycastTarget = false,
        });

        var reward = root.Add("Reward", new UiPanel { Anchor = Anchor.TopCentre, Position = new(0, 1545), Size = new(600, 130) });
        reward.Glyph("Coin", "coin", 110f, MenuColors.Gold).Position = new(-95, 0);
        screen.currencyDisplay = reward.Label("Amount", "+0", MenuStyles.Type(110f, MenuColors.Gold) with { Outline = 9f, Align = TextAlign.Left },
            Anchor.Centre, new(-20, 0), 360f);
        screen.currencyDisplay.Pivot = Anchor.CentreLeft;

        // the run just played, replayed in the window (the program keeps every run's recording)
        var watch = root.TextButton("WatchButton", "Watch", MenuColors.Secondary, MenuColors.Ink, new(320, 120), () => scene.Recorder?.AskToWatch());
        watch.Rect!.Anchor = Anchor.TopCentre;
        watch.Rect.Position = new(0, 200);
        var buttons = root.Add("Buttons", new UiPanel { Anchor = Anchor.TopCentre, Position = new(0, 1700), Size = new(1000, 150) }).SceneObject;
        var restart = buttons.TextButton("RestartButton", "Restart", MenuColors.Accent, MenuColors.Cream, new(440, 150), screen.RestartGame);
        restart.Rect!.Anchor = Anchor.CentreRight;
        restart.Rect.Position = new(-240, 0);
        screen.RestartButton = restart.Rect;
        var plate = buttons.Add("DoubleButton", new UiImage
        {
            Style = new(MenuColors.Ink, 75f, 6f, MenuColors.Ice), Anchor = Anchor.CentreLeft, Position = new(240, 0), Size = new(440, 150),
        });
        // the two plates share the row: they keep their size, their captions grow
        restart.Rect.Growth = plate.Growth = TextGrowth.Keeps;
        var ad = plate.SceneObject.AddComponent<UiButton>();
        ad.Clicked += screen.DoubleReward;
        // the offer's remaining time drains out of the button behind its caption
        screen.adButtonFill = plate.Add("Fill", new UiImage
        {
            Color = MenuColors.Ice, CornerRadius = 69f, Fill = FillMethod.Horizontal, Size = new(428, 138), RaycastTarget = false,
        });
        // cream with a dark outline reads on the fill and on the drained plate alike
        var caption = plate.Label("Caption", EndOfGameMenu.DoubleCaption, MenuStyles.Type(62f, MenuColors.Cream) with { Outline = 7f },
            Anchor.Centre, new(30, -4), 300f);
        // "No video yet" keeps to one line; beside its icon on a plate that keeps its size, it keeps its own too
        caption.Wrap = false;
        caption.ShrinkToFit = true;
        caption.Growth = TextGrowth.Keeps;
        var play = plate.Glyph("Icon", "play", 64f, MenuColors.Cream);
        play.Anchor = Anchor.CentreLeft;
        play.Position = new(75, 0);
        screen.adButton = ad;
        screen.AdCaption = caption;
        ad.SceneObject.SetActive(false);

        root.SetActive(false);
        return screen;
    }
}
