/*
 * Builds one hidden tree of UI objects and reuses it for each simulated ad. Build creates the
 * overlay and its tree; Open then loads one ad's kind, network, placement and duration into shared
 * fields and shows the tree. Step must be called with each frame's unscaled time: it advances the
 * countdown, animates the card and swaps the ring for the Close button. Both buttons and Escape
 * end in the same method, which hides the tree and reports the outcome to the toolkit.
 */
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

    private void Create(Scene scene)
    {
        root = scene.CreateObject(CanvasName);
        root.AddComponent<UiCanvas>().Modal = true;
        group = root.AddComponent<CanvasGroup>();

        var backdrop = scene.AddUi<UiImage>(root, "Backdrop");
        backdrop.AnchorMin = Vector2.Zero;
        backdrop.AnchorMax = Vector2.One;
        backdrop.Size = Vector2.Zero;
        backdrop.Color = Color.Hex("#10204A");

        var glow = scene.AddUi<UiImage>(root, "Glow");
        glow.Size = new Vector2(1300, 1300);
        // Half the side, which turns the square into a disc; the art, the ring, its hole and the
        // Close button use the same ratio.
        glow.CornerRadius = 650;
        glow.Color = Color.Hex("#1E3C78");
        glow.RaycastTarget = false;

        card = scene.AddUi<UiImage>(root, "Card");
        card.Size = new Vector2(820, 1040);
        card.Position = new Vector2(0, -20);
        card.CornerRadius = 70;
        card.Color = Color.Hex("#FFF4D6");
        card.BorderWidth = 10;

        var badge = scene.AddUi<UiText>(card.SceneObject, "Title");
        badge.Anchor = new Vector2(0.5f, 0f);
        badge.Position = new Vector2(0, 90);
        badge.Size = new Vector2(700, 80);
        badge.Text = "Advertisement";
        badge.FontSize = 58;
        badge.Color = Color.Hex("#2B1D4E");
        badge.Shadow = false;

        art = scene.AddUi<UiImage>(card.SceneObject, "Art");
        art.Position = new Vector2(0, -120);
        art.Size = new Vector2(380, 380);
        art.CornerRadius = 190;
        art.RaycastTarget = false;
        artIcon = scene.AddUi<UiImage>(art.SceneObject, "Icon");
        artIcon.Size = new Vector2(240, 240);
        artIcon.Color = Color.Hex("#FFF4D6");
        artIcon.RaycastTarget = false;

        product = scene.AddUi<UiText>(card.SceneObject, "Product");
        product.Position = new Vector2(0, 150);
        product.Size = new Vector2(740, 120);
        product.FontSize = 96;
        product.OutlineWidth = 6;

        tagline = scene.AddUi<UiText>(card.SceneObject, "Tagline");
        tagline.Position = new Vector2(0, 260);
        tagline.Size = new Vector2(700, 110);
        tagline.FontSize = 46;
        tagline.Color = Color.Hex("#5A4A7A");
        tagline.Shadow = false;

        cta = scene.AddUi<UiImage>(card.SceneObject, "Install");
        cta.Anchor = new Vector2(0.5f, 1f);
        cta.Position = new Vector2(0, -110);
        cta.Size = new Vector2(480, 130);
        cta.CornerRadius = 65;
        cta.RaycastTarget = false;
        var ctaLabel = scene.AddUi<UiText>(cta.SceneObject, "Label");
        ctaLabel.Size = new Vector2(460, 130);
        ctaLabel.Text = "Get it now";
        ctaLabel.FontSize = 58;

        network = scene.AddUi<UiText>(root, "Network");
        network.Anchor = Vector2.Zero;
        network.Pivot = Vector2.Zero;
        network.Position = new Vector2(60, 70);
        network.Size = new Vector2(600, 80);
        network.Align = TextAlign.Left;
        network.FontSize = 44;
        network.Color = Color.Hex("#8FB8FF");
        network.Shadow = false;

        // The back image sits on this object and the fill, hole and number are its children, so
        // switching this one object hides the whole countdown.
        ring = scene.CreateObject("Countdown", root.Transform);
        var ringBack = ring.AddComponent<UiImage>();
        ringBack.Anchor = new Vector2(1f, 0f);
        ringBack.Position = new Vector2(-120, 120);
        ringBack.Size = new Vector2(150, 150);
        ringBack.CornerRadius = 75;
        ringBack.Color = Color.Hex("#2A3F7A");
        ringFill = scene.AddUi<UiImage>(ring, "Fill");
        ringFill.Size = new Vector2(150, 150);
        ringFill.Fill = FillMethod.Radial;
        ringFill.Color = Color.Hex("#FFD84A");
        // Covers the middle of the radial fill in the backdrop's colour, so that a band (150 -
        // 112) / 2 = 19 units wide is left as the ring. Change both colours together.
        var hole = scene.AddUi<UiImage>(ring, "Hole");
        hole.Size = new Vector2(112, 112);
        hole.CornerRadius = 56;
        hole.Color = Color.Hex("#10204A");
        seconds = scene.AddUi<UiText>(ring, "Seconds");
        seconds.Size = new Vector2(112, 112);
        seconds.FontSize = 64;
        seconds.Shadow = false;

        // Same anchor, position and size as the countdown ring, whose place it takes; Step shows
        // just one of the two at a time.
        var closeImage = scene.AddUi<UiImage>(root, "CloseButton");
        closeImage.Anchor = new Vector2(1f, 0f);
        closeImage.Position = new Vector2(-120, 120);
        closeImage.Size = new Vector2(150, 150);
        closeImage.CornerRadius = 75;
        closeImage.Color = Color.Hex("#FF6F59");
        closeImage.BorderWidth = 6;
        closeImage.BorderColor = Color.Hex("#FFF4D6");
        var x = scene.AddUi<UiImage>(closeImage.SceneObject, "Icon");
        x.Size = new Vector2(80, 80);
        x.Sprite = "close";
        x.Color = Color.Hex("#FFF4D6");
        x.RaycastTarget = false;
        closeImage.SceneObject.AddComponent<UiButton>().Clicked += () => End(completed: true);
        close = closeImage.SceneObject;

        var skipImage = scene.AddUi<UiImage>(root, "SkipButton");
        skipImage.Anchor = new Vector2(0.5f, 1f);
        skipImage.Position = new Vector2(0, -150);
        skipImage.Size = new Vector2(420, 130);
        skipImage.CornerRadius = 65;
        skipImage.Color = Color.Hex("#2A3F7A");
        skipImage.BorderWidth = 6;
        skipImage.BorderColor = Color.Hex("#8FB8FF");
        var skipLabel = scene.AddUi<UiText>(skipImage.SceneObject, "Label");
        skipLabel.Size = new Vector2(400, 130);
        skipLabel.Text = "Skip";
        skipLabel.FontSize = 58;
        skipImage.SceneObject.AddComponent<UiButton>().Clicked += () => End(completed: false);
        skip = skipImage.SceneObject;

        hint = scene.AddUi<UiText>(root, "Hint");
        hint.Anchor = new Vector2(0.5f, 1f);
        hint.Position = new Vector2(0, -290);
        hint.Size = new Vector2(900, 80);
        hint.FontSize = 44;
        hint.Color = Color.Hex("#CFE0FF");
        hint.Shadow = false;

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
        // Fades in over a sixth of a second: a step of 0.05 s adds 0.3, so the fourth one reaches
        // full.
        group.Alpha = Math.Min(1f, group.Alpha + dt * 6f);
        float t = elapsed;
        // the card drifts and sways so the "video" plays
        card.Position = new Vector2(24f * MathF.Sin(t * 1.3f), -20f + 30f * MathF.Sin(t * 2.1f));
        card.Rotation = 2.5f * MathF.Sin(t * 1.1f);
        art.Scale = new Vector2(1f + 0.06f * MathF.Sin(t * 4f));
        // The phase of 1 and the faster rate keep the button from pulsing in time with the art.
        cta.Scale = new Vector2(1f + 0.04f * MathF.Sin(t * 6f + 1f));

        float remaining = Remaining;
        ringFill.FillAmount = duration > 0 ? remaining / duration : 0f;
        // True exactly when CanClose is, so End accepts the completed close offered from here on.
        bool done = remaining <= 0f;
        ring.SetActive(!done);
        close.SetActive(done);
        // once the reward is earned only Close is left
        skip.SetActive(kind == AdKind.Rewarded && !done);
        // Rounded up, so 4.2 s left shows 5, and 0 appears only when the countdown is done. The
        // hint can therefore change inside the block below without a check of its own.
        int secs = (int)MathF.Ceiling(remaining);
        // Makes a new string only when the whole second changes, not on every frame.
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
            // An interstitial still counting down matches neither branch, so Escape does nothing
            // then. This comes last in the step because End hides the overlay and calls out to the
            // toolkit.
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
