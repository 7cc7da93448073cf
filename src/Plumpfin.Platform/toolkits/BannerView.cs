using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The banner ad view: once loaded, a strip across the bottom (or top) of the canvas with a made-up ad. It takes
/// the presses that land on it, so a press on the banner is never a tap of the game. <see cref="Destroy"/> removes it.
/// </summary>
public sealed class BannerView
{
    public const string CanvasName = "Banner";
    /// <summary>Above every screen, below the modal layer.</summary>
    public const int SortingOrder = 90;

    private readonly AdsToolkit toolkit;
    private SceneObject? root;
    private readonly string loadedLine;

    public BannerView(AdsToolkit toolkit, string adUnitId, AdSize size, AdPosition position)
    {
        this.toolkit = toolkit;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        loadedLine = "ads: banner " + adUnitId + " loaded";
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded => root != null;
    public bool IsDestroyed { get; private set; }
    /// <summary>Presses the banner took.</summary>
    public int Presses { get; private set; }
    /// <summary>The strip's rectangle in canvas units (origin top-left), once loaded.</summary>
    public UiElement? Strip { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed || root != null) return;
        var parts = toolkit.TakePreparedBanner() ?? Build(toolkit.Scene);
        root = parts.Root;
        toolkit.Added(this);
        bool bottom = Position == AdPosition.Bottom;
        var strip = parts.Strip;
        strip.AnchorMin = new Vector2(0f, bottom ? 1f : 0f);
        strip.AnchorMax = new Vector2(1f, bottom ? 1f : 0f);
        strip.Pivot = new Vector2(0.5f, bottom ? 1f : 0f);
        strip.Size = new Vector2(Size.Width - Canvas.Width, Size.Height);
        parts.Press.View = this;
        parts.Icon.Size = new Vector2(Size.Height * 0.7f, Size.Height * 0.7f);
        Strip = strip;
        root.SetActive(true);
        Log.Debug(loadedLine);
    }

    /// <summary>The banner's objects, hidden: what does not depend on the ad's size and place.</summary>
    internal sealed class Parts(SceneObject root, UiImage strip, UiImage icon, BannerPress press)
    {
        public readonly SceneObject Root = root;
        public readonly UiImage Strip = strip, Icon = icon;
        public readonly BannerPress Press = press;
    }

    /// <summary>Builds the banner's objects, hidden until a banner loads (the toolkit builds them ahead).</summary>
    internal static Parts Build(Scene scene)
    {
        var root = scene.CreateObject(CanvasName);
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;

        var strip = scene.CreateObject("Strip", root.Transform).AddComponent<UiImage>();
        strip.Color = Color.Hex("#FFF4D6");
        strip.BorderWidth = 4;
        strip.BorderColor = Color.Hex("#4CC9F0");
        var press = strip.SceneObject.AddComponent<BannerPress>();

        var badge = scene.CreateObject("Badge", strip.Transform).AddComponent<UiImage>();
        badge.Anchor = new Vector2(0f, 0.5f);
        badge.Pivot = new Vector2(0f, 0.5f);
        badge.Position = new Vector2(24, 0);
        badge.Size = new Vector2(76, 50);
        badge.CornerRadius = 12;
        badge.Color = Color.Hex("#FFD84A");
        badge.RaycastTarget = false;
        var badgeText = scene.CreateObject("Label", badge.Transform).AddComponent<UiText>();
        badgeText.Size = new Vector2(76, 50);
        badgeText.Text = "Ad";
        badgeText.FontSize = 34;
        badgeText.Color = Color.Hex("#2B1D4E");
        badgeText.Shadow = false;

        var icon = scene.CreateObject("Icon", strip.Transform).AddComponent<UiImage>();
        icon.Anchor = new Vector2(0f, 0.5f);
        icon.Position = new Vector2(170, 0);
        icon.Sprite = "star";
        icon.Color = Color.Hex("#FF8C42");
        icon.RaycastTarget = false;

        var line = scene.CreateObject("Text", strip.Transform).AddComponent<UiText>();
        line.AnchorMin = new Vector2(0f, 0f);
        line.AnchorMax = new Vector2(1f, 1f);
        line.Position = new Vector2(90, 0);
        line.Size = new Vector2(-300, 0);
        line.Text = "Kelp Crunch: the snack that puffs you up!";
        line.Align = TextAlign.Left;
        line.FontSize = 40;
        line.Wrap = false;
        line.ShrinkToFit = true;
        line.Color = Color.Hex("#2B1D4E");
        line.Shadow = false;
        return new Parts(root, strip, icon, press);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (root != null) toolkit.Scene.Destroy(root);
        root = null;
        Strip = null;
        toolkit.Removed(this);
    }

    internal void Pressed()
    {
        Presses++;
        Log.Debug("ads: banner pressed");
    }

    /// <summary>Counts the presses on the strip (a phone would open the advertiser's page).</summary>
    internal sealed class BannerPress : Component, IUiPointerHandler
    {
        public BannerView? View;

        bool IUiPointerHandler.AcceptsPointer => true;
        void IUiPointerHandler.PointerDown(Vector2 canvasPoint) => View?.Pressed();
        void IUiPointerHandler.PointerMove(Vector2 canvasPoint) { }
        void IUiPointerHandler.PointerUp(Vector2 canvasPoint, bool inside) { }
        void IUiPointerHandler.PointerCancel() { }
    }
}
