using System.Numerics;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The world highscore screen: a panel sliding in from the left with the chart of all players' scores.</summary>
public static class HighscoreSetup
{
    public static readonly Vector2 ChartSize = new(840, 560);

    private static readonly Color Panel = new(0.12f, 0.16f, 0.36f, 0.92f);
    private static readonly Color ChartBack = new(1f, 1f, 1f, 0.08f);
    private static readonly Color BarColour = Color.Hex("#7FE3C5");
    private static readonly Color Butter = Color.Hex("#FFE29A");
    private static readonly Color Coral = Color.Hex("#FF7A6B");
    private static readonly Color Quiet = new(1f, 1f, 1f, 0.6f);

    public static HighscoreScreen Build(Scene scene, Transform canvas, MenuManager menu, string distributionAddress)
    {
        var root = scene.CreateObject("HighscoreScreen", canvas);
        root.AddComponent<ScreenCanvas>();
        root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<HighscoreScreen>();
        screen.tweenInAndOut = true;
        screen.hideMenusBelow = true;
        screen.DistributionAddress = distributionAddress;

        var backObj = scene.CreateObject("Background", root.Transform);
        backObj.AddComponent<CanvasGroup>();
        var background = backObj.AddComponent<UiImage>();
        background.Anchor = new Vector2(0.5f, 0.5f);
        background.Size = new Vector2(980, 1400);
        background.CornerRadius = 70;
        background.Color = Panel;
        screen.background = background;

        Text(scene, backObj.Transform, "Title", new Vector2(0, -570), "WORLD HIGHSCORES", 96f, Butter);
        Text(scene, backObj.Transform, "BestCaption", new Vector2(0, -440), "best of all players", 52f, Quiet);
        screen.HighScore = Text(scene, backObj.Transform, "HighScore", new Vector2(0, -360), "-", 110f, Color.White);

        var chartObj = scene.CreateObject("ScoreGrid", backObj.Transform);
        var chart = chartObj.AddComponent<UiImage>();
        chart.Size = ChartSize;
        chart.Pivot = new Vector2(0f, 1f); // bottom-left: bars stand on it, the marker runs along it
        chart.Position = new Vector2(-ChartSize.X / 2, 230);
        chart.Color = ChartBack;
        chart.CornerRadius = 20;
        chartObj.AddComponent<ChartRow>();
        screen.ScoreGridParent = chart;

        var exampleObj = scene.CreateObject("BarExample", chartObj.Transform);
        var example = exampleObj.AddComponent<UiImage>();
        example.Color = BarColour;
        example.CornerRadius = 12;
        exampleObj.SetActive(false);
        screen.ScoreGridExample = exampleObj;

        var markerObj = scene.CreateObject("ScorePositionMarker", chartObj.Transform);
        var marker = markerObj.AddComponent<UiImage>();
        marker.Pivot = new Vector2(0.5f, 1f);
        marker.Position = new Vector2(HighscoreScreen.MarkerInset, 40);
        marker.Size = new Vector2(14, ChartSize.Y + 40);
        marker.Color = Coral;
        marker.CornerRadius = 7;
        marker.Order = 1;
        screen.ScorePositionMarker = marker;
        var you = Text(scene, markerObj.Transform, "You", new Vector2(0, 30), "YOU", 48f, Coral);
        you.Position = new Vector2(0, 10);

        Text(scene, chartObj.Transform, "AxisStart", new Vector2(40, 100), "0", 48f, Quiet);
        screen.HighScore2 = Text(scene, chartObj.Transform, "HighScore2", new Vector2(ChartSize.X - 60, 100), "-", 48f, Quiet);

        var frameObj = scene.CreateObject("MyScoreRahmen", backObj.Transform);
        var frame = frameObj.AddComponent<UiImage>();
        frame.Position = new Vector2(0, 470);
        frame.Size = new Vector2(620, 200);
        frame.CornerRadius = 40;
        frame.Color = new Color(1f, 0.48f, 0.42f, 0.25f);
        screen.MyScoreRahmen = frame;
        Text(scene, frameObj.Transform, "Caption", new Vector2(0, -50), "your best", 52f, Quiet);
        screen.MyScore = Text(scene, frameObj.Transform, "MyScore", new Vector2(0, 25), "0", 100f, Color.White);

        var offline = Text(scene, chartObj.Transform, "Offline", new Vector2(ChartSize.X / 2, -ChartSize.Y / 2), "offline", 64f, Quiet);
        offline.SceneObject.SetActive(false);
        screen.offlineText = offline;

        root.SetActive(false);
        menu.menus[(int)MenuManager.MenuType.HIGHSCOREMENU] = screen;
        return screen;
    }

    private static UiText Text(Scene scene, Transform parent, string name, Vector2 position, string text, float size, Color colour)
    {
        var o = scene.CreateObject(name, parent);
        var t = o.AddComponent<UiText>();
        t.Position = position;
        t.Size = new Vector2(900, size * 1.3f);
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        return t;
    }
}
