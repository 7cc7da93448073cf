using System.Globalization;
using System.Numerics;
using Plumpfin.Names;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Tests.Ui;

/// <summary>
/// Every screen at every text size in a tall, a landscape and a large window: each text fits its box, each text
/// and control stays in the window, no two of a screen's texts and controls lie over each other, and in the short
/// landscape window no text reads smaller than 18 pixels.
/// </summary>
public class TextSizeLayoutTests
{
    /// <summary>The stand-ins for the ad network's banner and full-screen ad keep their look at any text size.</summary>
    private static readonly HashSet<string> StandIns = [BannerView.CanvasName, AdOverlay.CanvasName];

    // within this, edges that touch do not overlap
    private const float Slack = 1f;

    public static TheoryData<int, int, int> Windows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720), (1920, 1080) })
            foreach (int size in new[] { 100, 125, 150 })
                data.Add(w, h, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_holds_its_layout(int width, int height, int textSize)
    {
        var faults = new List<string>();
        using (var h = Open(textSize, width, height, askConsent: true))
        {
            h.Seconds(1.5f);
            Check(h, "consent dialog", faults);
        }
        using (var h = Open(textSize, width, height))
        {
            h.Seconds(1.5f);
            Check(h, "title", faults);
            Show(h, "options", "MainMenu/BottomButtons/OptionsButton", faults);
            // in a scrolled list: chosen by the keys, it scrolls into view
            h.Scene.Ui.Focused = h.Scene.Find("ControlsButton")!.GetComponent<UiSelectable>();
            h.Frames(3);
            Check(h, "options scrolled", faults);
            Show(h, "controls", "PauseMenu/Panel/List/Content/ControlsButton", faults);
            Back(h);
            Back(h);
            Show(h, "highscores", "MainMenu/BottomButtons/HighscoreButton", faults);
            Back(h);
            Show(h, "shop", "MainMenu/BottomButtons/ShopButton", faults);
            Back(h);
            Back(h);
            Check(h, "quit question", faults);
            h.Click("QuitConfirm/Panel/NoButton", 60);

            h.StartRun();
            h.Seconds(1f);
            Check(h, "run", faults);
            Back(h);
            Check(h, "pause", faults);
            h.Click("PauseMenu/Panel/EndGameButton", 150);
            Check(h, "post-game", faults);
        }
        // the fifth death with a video ready asks to continue; the video is the ad's full screen
        using (var h = Open(textSize, width, height, deaths: 4))
        {
            h.StartRun();
            h.World.Fish.DieOffLevel();
            h.Seconds(3.1f);
            Check(h, "continue", faults);
            h.Click("YouDiedScreen/Panel/ContinueButton", 30);
            Check(h, "video", faults);
        }
        Assert.True(faults.Count == 0, width + "x" + height + " at " + textSize + " %:\n" + string.Join("\n", faults));
    }

    private static GameHarness Open(int textSize, int width, int height, bool askConsent = false, int deaths = 0)
    {
        var prefs = new Preferences(null);
        prefs.SetInt(PrefKeys.TextSize, textSize);
        prefs.SetInt(PrefKeys.Deaths, deaths);
        var h = new GameHarness(prefs, askConsent: askConsent, settings: new BuildSettings { AdLoadSeconds = 0.5f, AdVideoSeconds = 5f });
        h.Scene.Screen.Width = width;
        h.Scene.Screen.Height = height;
        return h;
    }

    private static void Show(GameHarness h, string name, string button, List<string> faults)
    {
        h.Click(button, 90);
        Check(h, name, faults);
    }

    private static void Back(GameHarness h)
    {
        h.Scene.Keys.QueueDown(Key.Escape);
        h.Frames(1);
        h.Scene.Keys.QueueUp(Key.Escape);
        h.Frames(60);
    }

    /// <summary>What a player sees of one element: where, and whether it is a text or a control.</summary>
    private sealed record Shown(UiElement Element, UiRect Box, string Path);

    private static void Check(GameHarness h, string screen, List<string> faults)
    {
        var ui = h.Scene.Ui;
        ui.Refresh();
        var fit = CanvasFit.For(h.Scene.Screen.Width, h.Scene.Screen.Height);
        // the window in canvas units: the canvas and the sides beside it
        var window = new UiRect(-fit.OffsetX / fit.Scale, -fit.OffsetY / fit.Scale, h.Scene.Screen.Width / fit.Scale, h.Scene.Screen.Height / fit.Scale);
        bool shortWindow = h.Scene.Screen.Width > h.Scene.Screen.Height;
        var shown = new List<Shown>();
        var icons = new List<Shown>();
        foreach (var e in ui.DrawList)
        {
            // the icons a text must keep off (a button's glyph beside its caption)
            if (e is UiImage { Sprite: not null } icon && icon.DrawAlpha > 0.01f && icon.GetComponent<UiSelectable>() == null && icon.OwnerCanvas?.SceneObject.Transform.Parent == null)
                icons.Add(new Shown(icon, icon.IsClipped ? icon.Bounds.Intersect(icon.Clip) : icon.Bounds, UiSystem.PathOf(icon)));
            if (e.OwnerCanvas is not { } canvas || canvas.SceneObject.Transform.Parent != null) continue; // texts standing in the level
            if (e.DrawAlpha <= 0.01f) continue;
            bool control = e.GetComponent<UiSelectable>() != null;
            if (e is not UiText text && !control) continue;
            var box = e.Bounds;
            string path = UiSystem.PathOf(e);
            if (e is UiText t)
            {
                if (t.ShownText.Length == 0) continue;
                var r = t.LocalRect;
                var extent = t.LaidOutExtent;
                if (extent.X > r.W + Slack || extent.Y > r.H + Slack)
                    faults.Add(screen + ": " + path + " \"" + t.ShownText + "\" " + Size(extent) + " does not fit its box " + Size(new(r.W, r.H)));
                var m = e.WorldMatrix;
                float pixels = t.LaidOutSize * new Vector2(m.M11, m.M12).Length() * fit.Scale;
                if (shortWindow && pixels < UiSystem.MinTextPixels - 0.05f && !StandIns.Contains(canvas.SceneObject.Name))
                    faults.Add(screen + ": " + path + " \"" + t.ShownText + "\" reads at " + pixels.ToString("0.0", CultureInfo.InvariantCulture) + " px");
                box = Ink(t);
            }
            if (e.IsClipped)
            {
                // a list cut at its top and bottom scrolls; one cut at a side hides what it says
                if (box.X < e.Clip.X - Slack || box.Right > e.Clip.Right + Slack)
                    faults.Add(screen + ": " + path + " is cut at the side by the list it is in: " + Format(box) + " in " + Format(e.Clip));
                box = box.Intersect(e.Clip);
            }
            if (box.W <= 0 || box.H <= 0) continue;
            if (box.X < window.X - Slack || box.Y < window.Y - Slack || box.Right > window.Right + Slack || box.Bottom > window.Bottom + Slack)
                faults.Add(screen + ": " + path + " leaves the window: " + Format(box));
            if (PlateAround(e) is { } plate && !Inside(box, plate.Bounds))
                faults.Add(screen + ": " + path + " sticks out of " + UiSystem.PathOf(plate) + ": " + Format(box) + " on " + Format(plate.Bounds));
            shown.Add(new Shown(e, box, path));
        }
        foreach (var text in shown)
            foreach (var icon in icons)
            {
                if (text.Element is not UiText || text.Element.OwnerCanvas != icon.Element.OwnerCanvas || Within(icon.Element, text.Element) || Within(text.Element, icon.Element)) continue;
                var o = text.Box.Intersect(icon.Box);
                if (o.W > Slack && o.H > Slack) faults.Add(screen + ": " + text.Path + " lies over the icon " + icon.Path + " by " + Size(new(o.W, o.H)));
            }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                // a control's own label lies on it, and what covers a screen below is no clash; the banner covers every screen
                if (Within(a.Element, b.Element) || Within(b.Element, a.Element)) continue;
                if (a.Element.OwnerCanvas != b.Element.OwnerCanvas && !(OnBanner(a.Element) && UnderBanner(b.Element)) && !(OnBanner(b.Element) && UnderBanner(a.Element))) continue;
                var o = a.Box.Intersect(b.Box);
                if (o.W > Slack && o.H > Slack) faults.Add(screen + ": " + a.Path + " overlaps " + b.Path + " by " + Size(new(o.W, o.H)));
            }
    }

    /// <summary>The rectangle the text's lines cover on the canvas.</summary>
    private static UiRect Ink(UiText t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < t.LineCount; i++)
        {
            var o = t.LineOrigin(i);
            var line = t.GetLine(i);
            if (line.Width <= 0) continue;
            x0 = MathF.Min(x0, o.X);
            y0 = MathF.Min(y0, o.Y);
            x1 = MathF.Max(x1, o.X + line.Width);
            y1 = MathF.Max(y1, o.Y + t.LaidOutSize);
        }
        if (x0 > x1) return default;
        return new UiRect(x0, y0, x1 - x0, y1 - y0).Transformed(t.WorldMatrix);
    }

    /// <summary>The nearest panel drawn under <paramref name="e"/> (a plate with a rim, not a control of its own).</summary>
    private static UiImage? PlateAround(UiElement e)
    {
        for (var p = e.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<UiSelectable>() != null) return null; // a control's caption may hang off it
            if (p.SceneObject.GetComponent<UiImage>() is { Sprite: null, BorderWidth: > 0f } plate && plate.DrawAlpha > 0.01f) return plate;
        }
        return null;
    }

    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    /// <summary>On the banner, or under it (a full-screen ad or a dialog draws over it).</summary>
    private static bool OnBanner(UiElement e) => e.OwnerCanvas?.SceneObject.Name == BannerView.CanvasName;

    private static bool UnderBanner(UiElement e) => e.OwnerCanvas is { Modal: false };

    private static bool Within(UiElement inner, UiElement outer)
    {
        for (var p = inner.Transform.Parent; p != null; p = p.Parent)
            if (p == outer.Transform) return true;
        return false;
    }

    private static string Size(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0}x{v.Y:0}");

    private static string Format(UiRect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.X:0}, {r.Y:0}, {r.Right:0}, {r.Bottom:0}]");
}
