using System.Diagnostics.CodeAnalysis;
using Plumpfin.Gameplay;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Ads;

/// <summary>
/// Asks for the player's GDPR consent once per installation and applies the answer to every service that depends
/// on it: on its first frame it applies the stored record (or its absence) and, with nothing stored, shows the
/// dialog and holds the rules manager in <c>CONSENT</c> until the player answers.
/// </summary>
public class ConsentDialogue : Component
{
    public const string EnTitle = "Thank you for\ndownloading our game!";
    public const string Disclaimer = "";
    /// <summary>
    /// The names in braces are placeholders that Fill replaces, so a renamed placeholder has to
    /// change in both places.
    /// </summary>
    public const string EnFirstParagraph =
        "Let's take care of GDPR. This app collects certain information about your use of our app that we would like your permission to use for advertising, analytics and notification purposes. For more information, you can always refer to our our "
        + "<link={privacy}>Privacy Policy</link> to access and process your information.\n"
        + "Consent is optional, and you may use the app without granting consent. Please understand that some features may not function properly if you deny our access.";
    public const string EnAdsToggleTitle = "Advertising";
    public const string EnAdsToggleOnDesc =
        "As per our <link={privacy}>privacy policy</link>, our ad providers will collect data and use a unique identifier on your device. You can review their policies: {providers}.";
    public const string EnAdsToggleOffDesc = EnAdsToggleOnDesc;
    public const string EnNotifsToggleTitle = "Notifications";
    public const string EnNotifsToggleOnDesc = "You will receive notifications from us.";
    public const string EnNotifsToggleOffDesc = "You will not receive notifications from us.";
    public const string EnAnalyticsToggleTitle = "Analytics";
    public const string EnAnalyticsToogleDesc =
        "We use {analytics} service to collect certain analytical information necessary for us to improve this app. For more information, please refer to their <link={analyticsPolicy}>privacy policy</link>.";
    public const string EnAnalyticsToggleUnavailDesc = "Analytics is not available in this build.";
    public const string EnSecondParagraph =
        "Click the below button to confirm your consent. You can change this consent at any time through the options menu of this app. Please note that you might need to restart the app for changes to take effect.";
    public const string EnButtonTitle = "Accept";
    public const string NotificationPrivacyPolicyUrl = "";

    /// <summary>
    /// The ids tie a toggle to its field in the record: DemoDialog_Completed compares against them,
    /// and an id it doesn't match is ignored.
    /// </summary>
    public const string AdsToggleId = "AdsToggle";
    public const string NotifsToggleId = "NotifsToggle";
    public const string AnalyticsToggleId = "AnalyticsToggle";
    public const string AcceptButtonId = "AcceptButton";

    public const string AlertTitle = "Consent Updated";
    public const string AlertMessage =
        "You've updated your data privacy consent. Since the initialization process has already completed, all changes will take effect in the next app launch.";

    /// <summary>
    /// Channels run from 0 to 1, so 66 of 255 becomes about 0.26 and 179 about 0.70.
    /// </summary>
    public static readonly Color AcceptColor = new(66 / 255f, 179 / 255f, 1f, 1f);

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool shouldRequestConsent = true;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public PlumpfinGameManager? plumpfinGameManage;
    // the scene's dialogs, built on first use (one scene per run; tests build many, so not static)
    private ConsentDialog? mDemoConsentDialog;
    private ConsentDialog? mPreviewConsentDialog;
    // the mode the game was in when the dialog took it over: it goes back there when the dialog closes
    private PlumpfinGameManager.GameModes modeBefore = PlumpfinGameManager.GameModes.MENU;

    public ConsentDialog? Dialog => mDemoConsentDialog;

    protected override void OnStart()
    {
        if (!shouldRequestConsent) return;
        // Null means nothing is stored. It is applied all the same, so the services are set to "no
        // consent" before the dialog asks.
        var consent = MobileAppConsentSettings.LoadDemoAppConsent();
        ApplyConsent(consent);
        if (consent == null)
        {
            ShowDemoConsentDialog(false);
            return;
        }
        // The consent has been applied by now. AdsManager starts the toolkit from its own OnStart
        // too, hence the check before initializing.
        var toolkit = AdsToolkit.Instance;
        if (toolkit != null && !toolkit.IsInitialized) toolkit.Initialize();
    }

    /// <summary>Passes the consent (or its absence) to the ads toolkit, the ad networks, the social SDK, analytics and notifications.</summary>
    public static void ApplyConsent(MobileAppConsentSettings? consent)
    {
        var scene = Scene.Current;
        if (scene == null) return;
        var toolkit = AdsToolkit.Instance;
        // True for Granted alone; a missing record and every other status count as no.
        bool ads = consent != null && consent.advertisingConsent == ConsentStatus.Granted;

        if (toolkit != null)
        {
            // Three-way, unlike the plain yes or no given to the social SDK and the networks: with
            // a status that is neither Granted nor Revoked the toolkit gets no call here, while
            // the others are still told false.
            if (ads) toolkit.GrantDataPrivacyConsent();
            else if (consent == null || consent.advertisingConsent == ConsentStatus.Revoked) toolkit.RevokeDataPrivacyConsent();
        }
        scene.Social.SetAdvertiserIdCollectionEnabled(ads);
        if (toolkit != null)
            for (int i = 0; i < AdsToolkit.NetworkCount; i++) toolkit.SetNetworkUserConsent(i, ads);

        // Set ahead of the event below, so that the event is raised under the new choice. The
        // event itself names the advertising answer, not the analytics one.
        scene.Analytics.SubmissionEnabled = consent != null && consent.analyticsConsent == ConsentStatus.Granted;
        scene.Analytics.ProgressionEvent(ProgressionStatus.Complete, ads ? "consentGranted" : "notGranted");

        if (toolkit == null) return;
        if (consent != null && consent.notificationConsent == ConsentStatus.Granted) toolkit.GrantNotificationConsent();
        else if (consent == null || consent.notificationConsent == ConsentStatus.Revoked) toolkit.RevokeNotificationConsent();
    }

    public void ShowDemoConsentDialog(bool dismissible)
    {
        // Subscribed only when built: subscribing the same dialog on each show would run the
        // completion handler several times for one answer.
        if (mDemoConsentDialog == null)
        {
            mDemoConsentDialog = ConstructConsentDialog();
            SubscribeConsentDialogEvents(mDemoConsentDialog);
        }
        Show(mDemoConsentDialog, dismissible);
    }

    /// <summary>The options' Privacy button: the dialog again, dismissible, its toggles preset from the stored record.</summary>
    public void ShowPrivacyOptions()
    {
        // A dialog already on screen is left alone, with whatever the player has toggled.
        // Otherwise a new one is built, because toggles are preset at construction and a reused
        // dialog would not pick up a record saved since.
        if (mDemoConsentDialog is { IsShowing: true }) return;
        mDemoConsentDialog = ConstructConsentDialog();
        SubscribeConsentDialogEvents(mDemoConsentDialog);
        Show(mDemoConsentDialog, true);
    }

    private void Show(ConsentDialog dialog, bool dismissible)
    {
        var game = plumpfinGameManage;
        // Must run before SetWaitForConsent changes the mode. If the game is already in CONSENT
        // the remembered mode is kept: opened from MENU and shown again, it still returns to MENU,
        // where storing CONSENT would leave the game waiting after the close.
        if (game != null && game.Mode != PlumpfinGameManager.GameModes.CONSENT) modeBefore = game.Mode;
        dialog.Show(dismissible);
        game?.SetWaitForConsent();
    }

    /// <summary>
    /// Only displays: no handlers are subscribed here and the game's mode isn't touched, so an
    /// answer given in it is not stored by this class.
    /// </summary>
    public void PreviewDefaultConsentDialog(bool dismissible)
    {
        mPreviewConsentDialog ??= ConsentDialog.Default();
        mPreviewConsentDialog.Show(dismissible);
    }

    /// <summary>The game's dialog, its toggles preset from the stored record (on when nothing is stored).</summary>
    public static ConsentDialog ConstructConsentDialog()
    {
        var stored = MobileAppConsentSettings.LoadDemoAppConsent();
        // Without a current scene the texts are filled from default build settings.
        var settings = Scene.Current?.Settings ?? new BuildSettings();
        var dialog = new ConsentDialog { Title = EnTitle };
        dialog.AppendText(Disclaimer);
        dialog.AppendText(Fill(EnFirstParagraph, settings));
        var adsText = Fill(EnAdsToggleOnDesc, settings);
        dialog.AppendToggle(new ConsentToggle
        {
            Id = AdsToggleId,
            Title = EnAdsToggleTitle,
            OnDescription = adsText,
            OffDescription = adsText,
            ShouldToggleDescription = true,
            IsOn = stored == null || stored.advertisingConsent == ConsentStatus.Granted,
            IsInteractable = true,
        });
        dialog.AppendToggle(new ConsentToggle
        {
            Id = AnalyticsToggleId,
            Title = EnAnalyticsToggleTitle,
            OnDescription = Fill(EnAnalyticsToogleDesc, settings),
            ShouldToggleDescription = false,
            IsOn = stored == null || stored.analyticsConsent == ConsentStatus.Granted,
            IsInteractable = true,
        });
        dialog.AppendText(EnSecondParagraph);
        dialog.AppendButton(new ConsentButton { Id = AcceptButtonId, Title = EnButtonTitle, TitleColor = Color.White, BodyColor = AcceptColor });
        return dialog;
    }

    // the settings' names and addresses go into rich text: a name shows as it is, an address cannot end its tag
    private static string Fill(string text, BuildSettings s) => text
        .Replace("{privacy}", LinkTarget(s.PrivacyPolicyUrl))
        .Replace("{analyticsPolicy}", LinkTarget(s.AnalyticsPrivacyPolicyUrl))
        .Replace("{analytics}", UiText.Escape(s.AnalyticsServiceName))
        .Replace("{providers}", ProviderLinks(s.AdProviders));

    /// <summary>An address as a link tag takes it: escaped as a URL, so no "&lt;", "&gt;" or quote is left in it.</summary>
    private static string LinkTarget(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsoluteUri : Uri.EscapeDataString(url);

    /// <summary>"A, B and C", each a link to the provider's privacy policy.</summary>
    public static string ProviderLinks(IReadOnlyList<AdProvider> providers)
    {
        var parts = new string[providers.Count];
        for (int i = 0; i < providers.Count; i++) parts[i] = "<link=" + LinkTarget(providers[i].PrivacyPolicy) + ">" + UiText.Escape(providers[i].Name) + "</link>";
        if (parts.Length <= 1) return string.Concat(parts);
        return string.Join(", ", parts, 0, parts.Length - 1) + " and " + parts[^1];
    }

    public void SubscribeConsentDialogEvents(ConsentDialog? dialog)
    {
        if (dialog == null) return;
        dialog.Dismissed += DemoDialog_Dismissed;
        dialog.Completed += DemoDialog_Completed;
        dialog.ToggleStateUpdated += DemoDialog_ToggleStateUpdated;
    }

    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.Handler)]
    public void DemoDialog_Completed(ConsentDialog dialog, ConsentDialogResults results)
    {
        Log.Debug("Demo consent dialog completed with button ID: " + results.ButtonId);
        var record = new MobileAppConsentSettings();
        foreach (var (id, on) in results.ToggleValues)
        {
            var status = on ? ConsentStatus.Granted : ConsentStatus.Revoked;
            if (id == AdsToggleId) record.advertisingConsent = status;
            else if (id == NotifsToggleId) record.notificationConsent = status;
            else if (id == AnalyticsToggleId) record.analyticsConsent = status;
        }
        Log.Debug("Now forwarding new consent to relevant modules and then store it...");
        // a first answer is the launch's own consent, applied before anything was sent: no "next launch" to wait for
        bool changing = MobileAppConsentSettings.LoadDemoAppConsent() != null;
        MobileAppConsentSettings.ApplyDemoAppConsent(record);
        MobileAppConsentSettings.SaveDemoAppConsent(record);
        Scene.Social.SetAdvertiserIdCollectionEnabled(record.advertisingConsent == ConsentStatus.Granted);
        var toolkit = AdsToolkit.Instance;
        if (toolkit != null && !toolkit.IsInitialized) toolkit.Initialize();
        else if (changing) NativeAlert.Show(AlertTitle, AlertMessage);
        // what the launch held back for the first answer goes now, as far as it allows
        if (!changing)
        {
            if (Scene.Social.IsInitialized) Scene.Social.ActivateApp();
            MatomoConnection.TrackEvent("start", 0);
        }
        BackFromDialog();
    }

    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.Handler)]
    public void DemoDialog_Dismissed(ConsentDialog dialog)
    {
        Log.Debug("Demo consent dialog was dismissed.");
        BackFromDialog();
    }

    [SuppressMessage("Naming", "CA1707", Justification = KeptNames.Handler)]
    public static void DemoDialog_ToggleStateUpdated(ConsentDialog dialog, string toggleId, bool isOn) =>
        Log.Debug("ToggleStateUpdated. ID: " + toggleId + "; new value: " + (isOn ? "True" : "False"));

    // back to the mode the dialog found (the main menu at start-up): a run starts with the player's first tap
    private void BackFromDialog() => plumpfinGameManage?.EndWaitForConsent(modeBefore);
}
