using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The world highscore screen: a panel sliding in from the left with the chart of all players' scores,
/// the best of them, the player's own best and a marker at the player's place; its Today tab, the day's board.</summary>
public static class HighscoreSetup
{
    public const int SortingOrder = 30;
    public const float BarSpacing = 2f;

    /// <summary>Sixteen bars of 60 side by side, a little room at either end.</summary>
    public static readonly Vector2 ChartSize = new(1000, 600);

    private static readonly Color ChartBack = new(0.05f, 0.08f, 0.22f, 0.55f);
    private static readonly Color BarColour = Color.Hex("#7FE3C5");
    private static readonly Color Butter = Color.Hex("#FFE29A");
    private static readonly Color Coral = Color.Hex("#FF7A6B");
    private static readonly Color Quiet = new(1f, 1f, 1f, 0.7f);
    // this screen is blue where the others are indigo
    private static readonly BoxStyle Panel = new(Color.Hex("#2B3A7A"), 70, 8, Color.Hex("#8FD3FF"));

    public static HighscoreScreen Build(Scene scene, MenuManager menu, string distributionAddress, string dailyAddress)
    {
        var root = scene.CreateObject("HighscoreScreen");
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<HighscoreScreen>();
        screen.tweenInAndOut = true;
        screen.hideMenusBelow = true;
        screen.DistributionAddress = distributionAddress;
        screen.DailyBoardAddress = dailyAddress;

        var back = root.Add("Background", new UiImage { Style = Panel, Size = new(1060, 1500) });
        back.SceneObject.AddComponent<CanvasGroup>();
        screen.background = back;

        // two tabs over the panel: all players' scores of all time, and today's verified board
        var tabs = back.Add("Tabs", new UiPanel { Anchor = Anchor.TopCentre, Position = new(0, 105), Size = new(680, 110) });
        screen.WorldTab = Tab(tabs, "WorldTab", "World", -170f, screen.ShowWorld);
        screen.TodayTab = Tab(tabs, "TodayTab", "Today", 170f, screen.ShowToday);
        screen.TabLit = MenuColors.Accent;
        screen.TabQuiet = Color.Hex("#4A5A9A");

        var title = Text(back, "Title", HighscoreScreen.WorldTitle, 84f, Butter, Anchor.TopCentre, new(0, 225));
        title.Size = new Vector2(760, 110);
        title.Wrap = false;
        title.ShrinkToFit = true;
        screen.Title = title;

        var world = back.AddStretched("World", new UiPanel());
        screen.WorldPart = world;
        // the captions sit tight over their scores: they keep their size
        Text(world, "BestCaption", "best of all players", 48f, Quiet, Anchor.TopCentre, new(0, 305)).Growth = TextGrowth.Keeps;
        screen.HighScore = Text(world, "HighScore", "-", 110f, Color.White, Anchor.TopCentre, new(0, 390));
        screen.HighScore.Wrap = false;
        screen.HighScore.ShrinkToFit = true;

        var chart = world.Add("ScoreGrid", new UiImage
        {
            Color = ChartBack, CornerRadius = 24, Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Position = new(0, 510), Size = ChartSize,
            RaycastTarget = false,
        })
        // the bars stand on the bottom edge
        .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = BarSpacing, ChildAlignment = new(0.5f, 1f) });
        screen.ScoreGridParent = chart;

        // grows up from the axis
        var bar = chart.Add("Bar", new UiImage { Color = BarColour, CornerRadius = 10, Pivot = Anchor.BottomCentre, RaycastTarget = false });
        bar.SceneObject.SetActive(false);
        screen.ScoreGridExample = bar.SceneObject;

        // the marker runs along the bottom edge from the chart's left end: its position is measured from there
        var marker = chart.Add("ScorePositionMarker", new UiImage
        {
            Color = Coral, CornerRadius = 6, IgnoreLayout = true, Anchor = Anchor.BottomLeft, Pivot = Anchor.BottomCentre,
            Position = new(HighscoreScreen.MarkerInset, 24), Size = new(12, ChartSize.Y + 24), RaycastTarget = false,
        });
        screen.ScorePositionMarker = marker;
        marker.SceneObject.SetActive(false); // until a reply says where the player stands
        marker.Add("Tip", new UiImage { Sprite = "star", Color = Coral, Anchor = Anchor.TopCentre, Size = new(44), RaycastTarget = false });
        Text(marker, "You", "YOU", 50f, Coral, Anchor.TopCentre, new(0, -52)).Size = new Vector2(200, 60);

        Text(chart, "AxisStart", "0", 48f, Quiet, Anchor.BottomLeft, new(40, 60)).Size = new Vector2(200, 60);
        // ends at the chart's right edge, and whatever the server says is the best, it stays in its box
        var axisEnd = Text(chart, "HighScore2", "-", 48f, Quiet, Anchor.BottomRight, new(0, 60));
        axisEnd.Pivot = Anchor.CentreRight;
        axisEnd.Align = TextAlign.Right;
        axisEnd.Size = new Vector2(300, 60);
        axisEnd.Wrap = false;
        axisEnd.ShrinkToFit = true;
        screen.HighScore2 = axisEnd;
        screen.OfflineText = Text(chart, "Offline", "offline", 64f, Quiet, Anchor.Centre, Vector2.Zero);
        screen.OfflineText.SceneObject.SetActive(false);

        var frame = world.Add("MyScoreRahmen", new UiImage
        {
            Style = new(new Color(1f, 0.48f, 0.42f, 0.22f), 50, 6, Coral), Anchor = Anchor.BottomCentre, Position = new(0, -190), Size = new(620, 220),
            RaycastTarget = false,
        });
        screen.MyScoreRahmen = frame;
        Text(frame, "Caption", "your best", 52f, Quiet, Anchor.TopCentre, new(0, 55)).Growth = TextGrowth.Keeps;
        screen.MyScore = Text(frame, "MyScore", "0", 100f, Color.White, Anchor.TopCentre, new(0, 140));

        var today = back.AddStretched("Today", new UiPanel());
        screen.TodayPart = today;
        screen.TodayBoard = DailyBoardSetup.Build(today, "Board", new(0, 300), new(900, 1150), columns: 1, rowHeight: 92f, textSize: 58f,
            null, Color.White, Butter);
        Text(today, "Hint", "every score here was replayed by the server", 40f, Quiet, Anchor.BottomCentre, new(0, -80));
        today.SceneObject.SetActive(false);

        back.Add("CloseButton", new UiImage { Sprite = "close", Color = Butter, Anchor = Anchor.TopRight, Position = new(-90, 90), Size = new(110) })
            .SceneObject.AddComponent<UiButton>().Clicked += screen.Close;

        root.SetActive(false);
        menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU] = screen;
        return screen;
    }

    private static UiImage Tab(UiElement row, string name, string caption, float x, Action onClick)
    {
        var plate = row.SceneObject.TextButton(name, caption, MenuColors.Accent, MenuColors.Cream, new(300, 100), onClick);
        var rect = plate.Rect!;
        rect.Position = new(x, 0);
        // the two share a row: the plates keep their size, their captions grow
        rect.Growth = TextGrowth.Keeps;
        return (UiImage)rect;
    }

    // this screen's labels keep out of the chart's row of bars
    private static UiText Text(UiElement parent, string name, string text, float size, Color colour, Vector2 anchor, Vector2 position) =>
        parent.Add(name, new UiText
        {
            Style = new(size, colour) { Outline = 4 }, Text = text,
            Anchor = anchor, Position = position, Size = new(900, size * 1.3f), IgnoreLayout = true,
        });
}
