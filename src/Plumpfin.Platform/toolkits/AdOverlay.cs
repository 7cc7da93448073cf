using System.Globalization;
using System.Numerics;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Platform.Toolkits;

/// <summary>
/// The simulated full-screen ad on the modal layer: a drifting "Advertisement" card, a countdown ring, Skip for a
/// rewarded ad and Close once the countdown is over. Everything runs on unscaled time: the game is suspended.
/// </summary>
public sealed class AdOverlay
{
    public const string CanvasName = "AdOverlay";

    // one made-up product per network, so the three look apart; made with the overlay, not at the first ad
    private readonly (string Product, string Tagline, string Icon, Color Tint)[] products =
    {
        ("Kelp Crunch", "The snack that puffs you up!", "star", Color.Hex("#FF8C42")),
        ("Bubble Spa", "Ten minutes of pure fizz.", "coin", Color.Hex("#4CC9F0")),
        ("Tide Tunes", "Songs the whales hum along to.", "note", Color.Hex("#9B5DE5")),
    };

    /// <summary>
    /// Supplies the scene at build time and the back key in each step, and is told when an ad ends.
    /// </summary>
    private readonly AdsToolkit toolkit;
    /// <summary>
    /// The null! fields from here on are filled by Create. The constructor is private and Build
    /// calls Create before handing the overlay out, so no caller meets them unset.
    /// </summary>
    private SceneObject root = null!;
    private CanvasGroup group = null!;
    private UiImage card = null!, art = null!, artIcon = null!, cta = null!, ringFill = null!;
    private UiText product = null!, tagline = null!, network = null!, seconds = null!, hint = null!;
    private SceneObject ring = null!, close = null!, skip = null!;

    /// <summary>
    /// The ad being shown, set by Open. End leaves these fields as they are, so Kind still answers
    /// for the last ad after it closes.
    /// </summary>
    private AdKind kind;
    private int adNetwork;
    private AdPlacement placement;
    private float duration, elapsed;
    /// <summary>
    /// The number last written to the countdown. Remaining never goes below 0, so -1 matches no
    /// real value and forces the texts to be written on an ad's first step.
    /// </summary>
    private int shownSeconds = -1;

    // per kind and network, made with the overlay: an ad shown puts nothing together
    private readonly string[] networkLines = new string[2 * AdsToolkit.NetworkCount];
    private readonly string[] showLogLines = new string[2 * AdsToolkit.NetworkCount];

    private AdOverlay(AdsToolkit toolkit)
    {
        this.toolkit = toolkit;
        for (int n = 0; n < AdsToolkit.NetworkCount; n++)
            foreach (var k in (ReadOnlySpan<AdKind>)[AdKind.Rewarded, AdKind.Interstitial])
            {
                networkLines[Line(k, n)] = (k == AdKind.Rewarded ? "Rewarded video · " : "Ad · ") + AdNetworkNames.Display(n);
                showLogLines[Line(k, n)] = "ads: showing " + (k == AdKind.Rewarded ? "a rewarded ad" : "an interstitial") + " of " + AdNetworkNames.Display(n);
            }
    }

    /// <summary>
    /// Index into the two line tables: all rewarded networks first, then all interstitial ones.
    /// With three networks, an interstitial of network 2 gives 1 * 3 + 2 = 5, the last slot. It
    /// relies on AdKind's values being 0 and 1; a third kind needs longer tables.
    /// </summary>
    private static int Line(AdKind k, int network) => (int)k * AdsToolkit.NetworkCount + network;

    public bool IsOpen { get; private set; }
    public AdKind Kind => kind;
    /// <summary>The countdown is over: Close shows.</summary>
    public bool CanClose => IsOpen && elapsed >= duration;
    /// <summary>
    /// Held at 0 because the last frame usually overshoots: a duration of 5 with 5.02 elapsed would
    /// otherwise give -0.02.
    /// </summary>
    public float Remaining => Math.Max(0f, duration - elapsed);
    public SceneObject Root => root;

    internal static AdOverlay Build(AdsToolkit toolkit)
    {
        var o = new AdOverlay(toolkit);
        o.Create(toolkit.Scene);
        return o;
    }

    // the overlay's own colours: night blue around a cream card
    private static readonly Color Night = Color.Hex("#10204A"), Dusk = Color.Hex("#2A3F7A"), Cream = Color.Hex("#FFF4D6"), Sky = Color.Hex("#8FB8FF");
    private static readonly TextStyle Quiet = new(44, Sky) { Shadow = false };

    private void Create(Scene scene)
    {
        root = scene.CreateObject(CanvasName);
        root.AddComponent<UiCanvas>().Modal = true;
        group = root.AddComponent<CanvasGroup>();

        root.AddStretched("Backdrop", new UiImage { Color = Night });
        root.Add("Glow", new UiImage { Color = Color.Hex("#1E3C78"), CornerRadius = 650, Size = new(1300), RaycastTarget = false });

        // the product's tint colours the card's art, name, button and edge when an ad opens
        // the advertiser's own card, laid out to the pixel: the player's text size leaves it as it is
        card = root.Add("Card", new UiImage { Color = Cream, CornerRadius = 70, BorderWidth = 10, Position = new(0, -20), Size = new(820, 1040), Growth = TextGrowth.Fixed });
        card.Add("Title", new UiText
        {
            Style = new(58, Color.Hex("#2B1D4E")) { Shadow = false }, Text = "Advertisement",
            Anchor = Anchor.TopCentre, Position = new(0, 90), Size = new(700, 80),
        });
        art = card.Add("Art", new UiImage { CornerRadius = 190, Position = new(0, -120), Size = new(380), RaycastTarget = false });
        artIcon = art.Add("Icon", new UiImage { Color = Cream, Size = new(240), RaycastTarget = false });
        product = card.Add("Product", new UiText { FontSize = 96, OutlineWidth = 6, Position = new(0, 150), Size = new(740, 120) });
        tagline = card.Add("Tagline", new UiText { Style = new(46, Color.Hex("#5A4A7A")) { Shadow = false }, Position = new(0, 260), Size = new(700, 110) });
        cta = card.Add("Install", new UiImage { CornerRadius = 65, Anchor = Anchor.BottomCentre, Position = new(0, -110), Size = new(480, 130), RaycastTarget = false });
        cta.Add("Label", new UiText { FontSize = 58, Text = "Get it now", Size = new(460, 130) });

        network = root.Add("Network", new UiText
        {
            Style = Quiet with { Align = TextAlign.Left }, Anchor = Anchor.TopLeft, Pivot = Anchor.TopLeft, Position = new(60, 70), Size = new(600, 80),
        });

        // the countdown ring and, in its place once it has run out, Close
        var ringBack = root.Add("Countdown", new UiImage { Color = Dusk, CornerRadius = 75, Anchor = Anchor.TopRight, Position = new(-120, 120), Size = new(150) });
        ring = ringBack.SceneObject;
        ringFill = ringBack.Add("Fill", new UiImage { Color = Color.Hex("#FFD84A"), Fill = FillMethod.Radial, Size = new(150) });
        ringBack.Add("Hole", new UiImage { Color = Night, CornerRadius = 56, Size = new(112) });
        seconds = ringBack.Add("Seconds", new UiText { FontSize = 64, Shadow = false, Size = new(112) });

        var closeImage = root.Add("CloseButton", new UiImage
        {
            Style = new(Color.Hex("#FF6F59"), 75, 6, Cream), Anchor = Anchor.TopRight, Position = new(-120, 120), Size = new(150),
        });
        closeImage.Add("Icon", new UiImage { Sprite = "close", Color = Cream, Size = new(80), RaycastTarget = false });
        closeImage.SceneObject.AddComponent<UiButton>().Clicked += () => End(completed: true);
        close = closeImage.SceneObject;

        var skipImage = root.Add("SkipButton", new UiImage
        {
            Style = new(Dusk, 65, 6, Sky), Anchor = Anchor.BottomCentre, Position = new(0, -150), Size = new(420, 130),
        });
        skipImage.Add("Label", new UiText { FontSize = 58, Text = "Skip", Size = new(400, 130) });
        skipImage.SceneObject.AddComponent<UiButton>().Clicked += () => End(completed: false);
        skip = skipImage.SceneObject;

        hint = root.Add("Hint", new UiText
        {
            Style = Quiet with { Color = Color.Hex("#CFE0FF") }, Anchor = Anchor.BottomCentre, Position = new(0, -290), Size = new(900, 80),
        });

        root.SetActive(false);
    }

    /// <summary>
    /// The index must be below AdsToolkit.NetworkCount: only the product lookup wraps it, while the
    /// line tables take it as given. Here seconds is the parameter, hiding the text field of that
    /// name.
    /// </summary>
    internal void Open(AdKind adKind, int adNetworkIndex, AdPlacement adPlacement, float seconds)
    {
        kind = adKind;
        adNetwork = adNetworkIndex;
        placement = adPlacement;
        // At least half a second, so a zero or negative length still gives a countdown and Step
        // never divides by zero.
        duration = Math.Max(0.5f, seconds);
        elapsed = 0f;
        shownSeconds = -1;
        var (name, line, icon, tint) = products[adNetworkIndex % products.Length];
        product.Text = name;
        product.Color = tint;
        tagline.Text = line;
        art.Color = tint;
        artIcon.Sprite = icon;
        cta.Color = tint;
        card.BorderColor = tint.Scaled(0.8f);
        network.Text = networkLines[Line(kind, adNetworkIndex)];
        skip.SetActive(kind == AdKind.Rewarded);
        group.Alpha = 0f;
        // Set before the Step call below, which does nothing while the overlay is closed.
        IsOpen = true;
        root.SetActive(true);
        Log.Debug(showLogLines[Line(kind, adNetworkIndex)]);
        // No time passes, but the ring, buttons, number and hint are brought up to date, so
        // nothing of the previous ad is left showing.
        Step(0f);
    }

    internal void Step(float dt)
    {
        if (!IsOpen) return;
        elapsed += dt;
        group.Alpha = Math.Min(1f, group.Alpha + dt * 6f);
        float t = elapsed;
        // the card drifts and sways so the "video" plays
        card.Position = new Vector2(24f * StableMath.Sin(t * 1.3f), -20f + 30f * StableMath.Sin(t * 2.1f));
        card.Rotation = 2.5f * StableMath.Sin(t * 1.1f);
        art.Scale = new Vector2(1f + 0.06f * StableMath.Sin(t * 4f));
        cta.Scale = new Vector2(1f + 0.04f * StableMath.Sin(t * 6f + 1f));

        float remaining = Remaining;
        ringFill.FillAmount = duration > 0 ? remaining / duration : 0f;
        bool done = remaining <= 0f;
        ring.SetActive(!done);
        close.SetActive(done);
        // once the reward is earned only Close is left
        skip.SetActive(kind == AdKind.Rewarded && !done);
        int secs = (int)MathF.Ceiling(remaining);
        if (secs != shownSeconds)
        {
            shownSeconds = secs;
            seconds.Text = secs.ToString(CultureInfo.InvariantCulture);
            hint.Text = done ? "Thanks for watching!"
                : kind == AdKind.Rewarded ? "Watch to the end for your reward" : "You can close the ad in a moment";
        }

        // Escape leaves as the visible control would: skip a rewarded ad, close once allowed
        if (toolkit.Scene.Ui.BackPressedThisFrame)
        {
            if (done) End(completed: true);
            else if (kind == AdKind.Rewarded) End(completed: false);
        }
    }

    private void End(bool completed)
    {
        // A second request, such as a click and Escape in one frame, stops here, so one opening is
        // not reported twice.
        if (!IsOpen) return;
        // Close only once the countdown is over; a skipped rewarded ad never completes
        if (completed && !CanClose) return;
        // Closed and hidden before the toolkit is told: if that call leads to another Open, the
        // new ad is not shut by the lines here.
        IsOpen = false;
        root.SetActive(false);
        Log.Debug(completed ? "ads: closed after the countdown" : "ads: skipped");
        toolkit.Finished(kind, adNetwork, placement, completed);
    }
}
