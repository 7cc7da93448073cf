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

        var ink = new TextStyle(34, Color.Hex("#2B1D4E")) { Shadow = false };
        // a stand-in for the ad network's banner: the player's text size leaves it as it is
        var strip = root.Add("Strip", new UiImage { Color = Color.Hex("#FFF4D6"), BorderWidth = 4, BorderColor = Color.Hex("#4CC9F0"), Growth = TextGrowth.Fixed });
        var press = strip.SceneObject.AddComponent<BannerPress>();

        var badge = strip.Add("Badge", new UiImage
        {
            Color = Color.Hex("#FFD84A"), CornerRadius = 12, Anchor = Anchor.CentreLeft, Pivot = Anchor.CentreLeft, Position = new(24, 0), Size = new(76, 50),
            RaycastTarget = false,
        });
        badge.Add("Label", new UiText { Style = ink, Text = "Ad", Size = new(76, 50) });
        var icon = strip.Add("Icon", new UiImage { Sprite = "star", Color = Color.Hex("#FF8C42"), Anchor = Anchor.CentreLeft, Position = new(170, 0), RaycastTarget = false });
        // the strip's full height, from beside the icon to short of the right end
        strip.Add("Text", new UiText
        {
            Style = ink with { Size = 40, Align = TextAlign.Left }, Text = "Kelp Crunch: the snack that puffs you up!", Wrap = false, ShrinkToFit = true,
            AnchorMin = Anchor.TopLeft, AnchorMax = Anchor.BottomRight, Position = new(90, 0), Size = new(-300, 0),
        });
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
