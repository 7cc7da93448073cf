/*
 * Lays out the world highscore screen as a tree of scene objects and hands its live parts to one
 * HighscoreScreen component. Build makes the root and panel first, then the chart with its marker
 * and axis texts, the player's own frame and the close button, storing the pieces that are to
 * change later in the screen's fields. Text makes the labels, and Build adjusts size, pivot or
 * wrapping where its defaults do not suit. Anchors run from 0 at the left and top to 1 at the
 * right and bottom, and y grows downwards. The finished tree is switched off and put into the
 * menu's highscore slot.
 */
using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The world highscore screen: a panel sliding in from the left with the chart of all players' scores,
/// the best of them, the player's own best and a marker at the player's place.</summary>
public static class HighscoreSetup
{
    public const int SortingOrder = 30;
    /// <summary>
    /// Sixteen bars of 60 with 15 gaps of 2 take 960 + 30 = 990 of the chart's 1000, which leaves 5
    /// at either end. A gap of 3 would need 1005 and overrun the chart.
    /// </summary>
    public const float BarSpacing = 2f;

    /// <summary>Sixteen bars of 60 side by side, a little room at either end.</summary>
    public static readonly Vector2 ChartSize = new(1000, 600);

    private static readonly Color Panel = Color.Hex("#2B3A7A");
    private static readonly Color PanelEdge = Color.Hex("#8FD3FF");
    private static readonly Color ChartBack = new(0.05f, 0.08f, 0.22f, 0.55f);
    private static readonly Color BarColour = Color.Hex("#7FE3C5");
    private static readonly Color Butter = Color.Hex("#FFE29A");
    private static readonly Color Coral = Color.Hex("#FF7A6B");
    private static readonly Color Quiet = new(1f, 1f, 1f, 0.7f);

    /// <summary>
    /// menu.menus must already have a place at the HIGHSCOREMENU index, because the screen is
    /// assigned into it at the end. The address is only stored on the screen here.
    /// </summary>
    public static HighscoreScreen Build(Scene scene, MenuManager menu, string distributionAddress)
    {
        var root = scene.CreateObject("HighscoreScreen");
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<HighscoreScreen>();
        screen.tweenInAndOut = true;
        screen.hideMenusBelow = true;
        screen.DistributionAddress = distributionAddress;

        var backObj = scene.CreateObject("Background", root.Transform);
        backObj.AddComponent<CanvasGroup>();
        var background = backObj.AddComponent<UiImage>();
        background.Size = new Vector2(1060, 1500);
        background.CornerRadius = 70;
        background.Color = Panel;
        background.BorderWidth = 8;
        background.BorderColor = PanelEdge;
        screen.background = background;

        var title = Text(scene, backObj.Transform, "Title", new Vector2(0.5f, 0f), new Vector2(0, 120), "WORLD HIGHSCORES", 96f, Butter);
        title.Size = new Vector2(760, 125);
        // One line that shrinks into its 760 box: centred in the 1060 panel it spans 150 to 910,
        // just short of the close button, whose left edge is at 1060 - 90 - 55 = 915.
        title.Wrap = false;
        title.ShrinkToFit = true;
        Text(scene, backObj.Transform, "BestCaption", new Vector2(0.5f, 0f), new Vector2(0, 250), "best of all players", 54f, Quiet);
        screen.HighScore = Text(scene, backObj.Transform, "HighScore", new Vector2(0.5f, 0f), new Vector2(0, 345), "-", 120f, Color.White);
        screen.HighScore.Wrap = false;
        screen.HighScore.ShrinkToFit = true;

        var chartObj = scene.CreateObject("ScoreGrid", backObj.Transform);
        var chart = chartObj.AddComponent<UiImage>();
        chart.Anchor = new Vector2(0.5f, 0f);
        chart.Pivot = new Vector2(0.5f, 0f);
        chart.Position = new Vector2(0, 510);
        chart.Size = ChartSize;
        chart.Color = ChartBack;
        chart.CornerRadius = 24;
        chart.RaycastTarget = false;
        // This layout lines up the chart's children as bars. A child that is no bar has to set
        // IgnoreLayout, as the marker does and as Text does for the axis and offline texts, or it
        // would take a place in the row.
        var row = chartObj.AddComponent<UiLayout>();
        row.Kind = LayoutKind.Horizontal;
        row.Spacing = BarSpacing;
        row.ChildAlignment = new Vector2(0.5f, 1f); // the bars stand on the bottom edge
        screen.ScoreGridParent = chart;

        // The sample bar carries only colour, corners and pivot; no size is set here. It stays
        // inactive so that the sample itself does not show among the real bars.
        var exampleObj = scene.CreateObject("Bar", chartObj.Transform);
        var example = exampleObj.AddComponent<UiImage>();
        example.Color = BarColour;
        example.CornerRadius = 10;
        example.RaycastTarget = false;
        example.Pivot = new Vector2(0.5f, 1f); // grows up from the axis
        exampleObj.SetActive(false);
        screen.ScoreGridExample = exampleObj;

        // the marker runs along the bottom edge from the chart's left end: its position is measured from there
        var markerObj = scene.CreateObject("ScorePositionMarker", chartObj.Transform);
        var marker = markerObj.AddComponent<UiImage>();
        marker.IgnoreLayout = true;
        marker.Anchor = new Vector2(0f, 1f);
        marker.Pivot = new Vector2(0.5f, 1f);
        marker.Position = new Vector2(HighscoreScreen.MarkerInset, 24);
        // The foot hangs 24 below the chart's bottom edge, so 600 + 24 = 624 brings the top
        // exactly level with the chart's top. Change both 24s together.
        marker.Size = new Vector2(12, ChartSize.Y + 24);
        marker.Color = Coral;
        marker.CornerRadius = 6;
        marker.RaycastTarget = false;
        screen.ScorePositionMarker = marker;
        markerObj.SetActive(false); // until a reply says where the player stands
        var tip = scene.CreateObject("Tip", markerObj.Transform).AddComponent<UiImage>();
        tip.Anchor = new Vector2(0.5f, 0f);
        tip.Size = new Vector2(44, 44);
        tip.Sprite = "star";
        tip.Color = Coral;
        tip.RaycastTarget = false;
        var you = Text(scene, markerObj.Transform, "You", new Vector2(0.5f, 0f), new Vector2(0, -52), "YOU", 50f, Coral);
        you.Size = new Vector2(200, 60);

        var axis0 = Text(scene, chartObj.Transform, "AxisStart", new Vector2(0f, 1f), new Vector2(40, 60), "0", 48f, Quiet);
        axis0.Size = new Vector2(200, 60);
        // ends at the chart's right edge, and whatever the server says is the best, it stays in its box
        var axisEnd = Text(scene, chartObj.Transform, "HighScore2", new Vector2(1f, 1f), new Vector2(0, 60), "-", 48f, Quiet);
        axisEnd.Pivot = new Vector2(1f, 0.5f);
        axisEnd.Align = TextAlign.Right;
        axisEnd.Size = new Vector2(300, 60);
        axisEnd.Wrap = false;
        axisEnd.ShrinkToFit = true;
        screen.HighScore2 = axisEnd;

        var offline = Text(scene, chartObj.Transform, "Offline", new Vector2(0.5f, 0.5f), Vector2.Zero, "offline", 64f, Quiet);
        offline.SceneObject.SetActive(false);
        screen.offlineText = offline;

        var frameObj = scene.CreateObject("MyScoreRahmen", backObj.Transform);
        var frame = frameObj.AddComponent<UiImage>();
        frame.Anchor = new Vector2(0.5f, 1f);
        frame.Position = new Vector2(0, -190);
        frame.Size = new Vector2(620, 220);
        frame.CornerRadius = 50;
        // Coral at 22 percent opacity: #FF7A6B is about 1, 0.48, 0.42. A new Coral has to be
        // carried over here by hand, while the border follows it.
        frame.Color = new Color(1f, 0.48f, 0.42f, 0.22f);
        frame.BorderWidth = 6;
        frame.BorderColor = Coral;
        frame.RaycastTarget = false;
        screen.MyScoreRahmen = frame;
        Text(scene, frameObj.Transform, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 55), "your best", 52f, Quiet);
        screen.MyScore = Text(scene, frameObj.Transform, "MyScore", new Vector2(0.5f, 0f), new Vector2(0, 140), "0", 100f, Color.White);

        var closeObj = scene.CreateObject("CloseButton", backObj.Transform);
        var close = closeObj.AddComponent<UiImage>();
        close.Anchor = new Vector2(1f, 0f);
        close.Position = new Vector2(-90, 90);
        close.Size = new Vector2(110, 110);
        close.Sprite = "close";
        close.Color = Butter;
        closeObj.AddComponent<UiButton>().Clicked += screen.Close;

        root.SetActive(false);
        menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU] = screen;
        return screen;
    }

    /// <summary>
    /// Makes a label with a box 900 wide and 1.3 times the font size high, so 120 gives 156.
    /// Callers that need a narrower box, another pivot or shrinking set it on the returned text
    /// afterwards.
    /// </summary>
    private static UiText Text(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, string text, float size, Color colour)
    {
        var o = scene.CreateObject(name, parent);
        var t = o.AddComponent<UiText>();
        t.IgnoreLayout = true;
        t.Anchor = anchor;
        t.Position = position;
        t.Size = new Vector2(900, size * 1.3f);
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        t.OutlineWidth = 4;
        return t;
    }
}
