/*
 * Plays the consent dialog in the test harness and checks what an answer, a stored record or a
 * missing one does to the ads toolkit, the social and analytics services and the game mode. The
 * record is JSON under one preference key, with a status per subject: 0 unknown, 1 granted, 2
 * revoked. At launch it is read and applied; if it is missing or unreadable the dialog opens and
 * its answer is stored and applied. Later the options can open the dialog again. Other tests call
 * the parser, the applying step and the link opener directly.
 */
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Ui;
using Plumpfin.Ads;
using Plumpfin.Platform.Storage;
using Plumpfin.Platform.Toolkits;
using GameModes = Plumpfin.Gameplay.PlumpfinGameManager.GameModes;

namespace Plumpfin.Tests.Ads;

public class ConsentTests
{
    private const string Accept = "ConsentDialog/Panel/Viewport/Content/AcceptButton";
    private const string AdsSwitch = "ConsentDialog/Panel/Viewport/Content/AdsToggle/Head/Switch";
    private const string AnalyticsSwitch = "ConsentDialog/Panel/Viewport/Content/AnalyticsToggle/Head/Switch";

    /// <summary>
    /// Whether this really is a first launch depends on the preferences: with none given they are
    /// empty and the dialog opens, while a caller can pass some with a stored record to get a later
    /// launch.
    /// </summary>
    private static GameHarness FirstLaunch(Preferences? prefs = null)
    {
        var h = new GameHarness(prefs ?? new Preferences(null), askConsent: true);
        h.Scene.Log.EchoToConsole = false;
        _ = h.Asked;
        return h;
    }

    [Fact]
    public void A_first_launch_applies_the_absent_consent_asks_and_after_Accept_a_tap_starts_a_run()
    {
        using var h = FirstLaunch();
        h.Frames(2);
        // The instance belongs to the harness's scene, so it is fetched after the harness exists
        // and the first frames have run.
        var toolkit = AdsToolkit.Instance!;
        // the absent consent was applied before the dialog opened, in order
        Assert.Equal(new[] { "submission off", "progression Complete notGranted" }, h.Asked.Take(2).ToArray());
        // With no record at all the statuses are set to Revoked and not left Unknown, so nothing
        // counts as allowed while the dialog waits.
        Assert.Equal(ConsentStatus.Revoked, toolkit.DataPrivacyConsent);
        Assert.Equal(ConsentStatus.Revoked, toolkit.NotificationConsent);
        Assert.False(h.Scene.Social.AdvertiserIdCollectionEnabled);
        for (int i = 0; i < AdsToolkit.NetworkCount; i++) Assert.False(toolkit.NetworkUserConsent(i));
        Assert.Equal("ConsentDialog", h.Scene.Ui.OpenModal?.SceneObject.Name);
        Assert.Equal(GameModes.CONSENT, h.World.Game.Mode);

        // a tap under the dialog is nobody's
        h.Press(0.5f, 0.2f);
        h.Frames(2);
        h.Release();
        h.Frames(10);
        // The mode is still CONSENT, so the press must not have started a run behind the dialog.
        Assert.Equal(0, h.World.Session.NumGames);

        h.Click(Accept);
        // No switch was touched: advertising and analytics start as granted, and the notification
        // status stays 0 because the dialog has no switch for it.
        Assert.Equal("{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":1}", h.Scene.Prefs.GetString("GDPR_AppConsent_8"));
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(ConsentStatus.Granted, toolkit.DataPrivacyConsent);
        Assert.True(h.Scene.Analytics.SubmissionEnabled);
        Assert.Equal("progression Complete consentGranted", h.Asked[^1]);
        // a first answer applies at once, before anything was sent: no alert about a next launch
        Assert.False(h.Scene.Singletons.Get<NativeAlert>()?.IsShowing ?? false);

        // The same press as before the answer, which now starts a run.
        h.Press(0.5f, 0.2f);
        h.Frames(3);
        Assert.Equal(GameModes.PLAYING, h.World.Game.Mode);
        Assert.Equal(1, h.World.Session.NumGames);
    }

    /// <summary>A player who answered once (ads refused, analytics granted) opens the dialog again from the options.</summary>
    private static GameHarness PrivacyFromOptions()
    {
        // The stored record has to be in place before the harness starts, or the launch would open
        // the dialog itself and cover the menu.
        var prefs = new Preferences(null);
        prefs.SetString(PrefKeys.GdprAppConsent, "{\"advertisingConsent\":2,\"notificationConsent\":0,\"analyticsConsent\":1}");
        var h = FirstLaunch(prefs);
        h.Frames(5);
        h.Click("MainMenu/BottomButtons/OptionsButton");
        // The frames between the clicks let each menu come up, as Click needs its control on
        // screen.
        h.Frames(30);
        h.Click("PauseMenu/Panel/List/Content/OptionsRow/PrivacyButton");
        h.Frames(20);
        return h;
    }

    [Fact]
    public void A_change_from_the_options_is_told_it_waits_for_the_next_launch_and_the_alert_gives_way_to_a_press_beside_it()
    {
        using var h = PrivacyFromOptions();
        // No switch is moved first; accepting from the options is enough to bring the alert up.
        h.Click(Accept);
        var alert = h.Scene.Singletons.Get<NativeAlert>()!;
        Assert.True(alert.IsShowing);
        Assert.Equal(ConsentDialogue.AlertTitle, alert.Title);

        // This one press does two things: the alert goes, and the button under the press still
        // works, which is why the main menu is on top afterwards.
        h.Click("PauseMenu/Panel/CloseButton");
        h.Frames(30);
        Assert.False(alert.IsShowing);
        Assert.IsType<Plumpfin.Ui.MainMenu>(h.World.Menu.Top);
    }

    /// <summary>
    /// The last row refuses analytics only and still expects "consentGranted": the progression
    /// event tells the advertising answer alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, "{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":1}", ConsentStatus.Granted, "consentGranted")]
    [InlineData(false, true, "{\"advertisingConsent\":2,\"notificationConsent\":0,\"analyticsConsent\":1}", ConsentStatus.Revoked, "notGranted")]
    [InlineData(true, false, "{\"advertisingConsent\":1,\"notificationConsent\":0,\"analyticsConsent\":2}", ConsentStatus.Granted, "consentGranted")]
    public void Completing_stores_and_applies_what_the_toggles_say(bool ads, bool analytics, string stored, ConsentStatus adsConsent, string progression)
    {
        using var h = FirstLaunch();
        h.Frames(20);
        if (!ads) h.Click(AdsSwitch);
        if (!analytics) h.Click(AnalyticsSwitch);
        h.Click(Accept);
        Assert.Equal(stored, h.Scene.Prefs.GetString("GDPR_AppConsent_8"));
        var toolkit = AdsToolkit.Instance!;
        Assert.Equal(adsConsent, toolkit.DataPrivacyConsent);
        // Network 2 is one sample; the loop over all networks is in the first test.
        Assert.Equal(ads, toolkit.NetworkUserConsent(2));
        Assert.Equal(ads, h.Scene.Social.AdvertiserIdCollectionEnabled);
        Assert.Equal(analytics, h.Scene.Analytics.SubmissionEnabled);
        Assert.Equal("progression Complete " + progression, h.Asked[^1]);
    }

    [Theory]
    // advertising unknown: the toolkit's consent is left alone, the networks and advertiser id still get false
    [InlineData("{\"advertisingConsent\":0,\"notificationConsent\":0,\"analyticsConsent\":1}", ConsentStatus.Unknown, ConsentStatus.Unknown, false, true)]
    [InlineData("{\"advertisingConsent\":1,\"notificationConsent\":1,\"analyticsConsent\":2}", ConsentStatus.Granted, ConsentStatus.Granted, true, false)]
    [InlineData("{\"advertisingConsent\":2,\"notificationConsent\":2,\"analyticsConsent\":0}", ConsentStatus.Revoked, ConsentStatus.Revoked, false, false)]
    [InlineData(null, ConsentStatus.Revoked, ConsentStatus.Revoked, false, false)]
    public void Applying_a_record_passes_each_status_on(string? json, ConsentStatus ads, ConsentStatus notifications, bool networks, bool analytics)
    {
        // ApplyConsent is given only the record and finds the toolkit and services by itself, so
        // the rig has to exist before the call.
        using var r = new AdsRig();
        // A null row skips the parser and stands for no stored record. Its result differs from a
        // record of zeros: the absent one revokes, while an unknown status leaves the toolkit as
        // it was.
        var record = json == null ? null : MobileAppConsentSettings.Parse(json, out _);
        ConsentDialogue.ApplyConsent(record);
        Assert.Equal(ads, r.Toolkit.DataPrivacyConsent);
        Assert.Equal(notifications, r.Toolkit.NotificationConsent);
        Assert.Equal(networks, r.Toolkit.NetworkUserConsent(0));
        Assert.Equal(networks, r.Scene.Social.AdvertiserIdCollectionEnabled);
        Assert.Equal(analytics, r.Scene.Analytics.SubmissionEnabled);
        // Unknown advertising is reported as "notGranted", the same as a refusal, so the word
        // follows what the networks were given.
        Assert.Equal("progression Complete " + (networks ? "consentGranted" : "notGranted"), r.Trace[^1]);
    }

    [Fact]
    public void A_second_launch_applies_the_stored_record_without_a_dialog_and_leaves_the_mode()
    {
        var prefs = new Preferences(null);
        prefs.SetString("GDPR_AppConsent_8", "{\"advertisingConsent\":2,\"notificationConsent\":0,\"analyticsConsent\":1}");
        using var h = FirstLaunch(prefs);
        h.Frames(5);
        Assert.Null(h.Scene.Ui.OpenModal);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.Equal(ConsentStatus.Revoked, AdsToolkit.Instance!.DataPrivacyConsent);
        // Looked for anywhere in the trace, since a launch that goes on to the menu may ask for
        // more afterwards.
        Assert.Contains("progression Complete notGranted", h.Asked);
    }

    [Fact]
    public void With_requests_off_nothing_is_loaded_applied_or_shown()
    {
        // The flag is cleared through tune, before the first frame, as the dialog would otherwise
        // have acted on it already.
        using var h = new GameHarness(askConsent: true, tune: w => w.Scene.FindAll<ConsentDialogue>()[0].shouldRequestConsent = false);
        _ = h.Asked;
        h.Frames(5);
        Assert.Null(h.Scene.Ui.OpenModal);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        Assert.DoesNotContain(h.Asked, l => l.StartsWith("submission", StringComparison.Ordinal));
    }

    /// <summary>
    /// Not JSON, JSON of the wrong kind, a status above 2 or below 0, and a status that is text or
    /// a fraction. One bad member spoils the whole record, and the player is asked again instead of
    /// having a choice guessed.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"advertisingConsent\":3}")]
    [InlineData("{\"analyticsConsent\":-1}")]
    [InlineData("{\"advertisingConsent\":\"1\"}")]
    [InlineData("{\"advertisingConsent\":1.5}")]
    public void A_stored_record_that_cannot_be_read_is_logged_and_the_dialog_asks_again(string stored)
    {
        var prefs = new Preferences(null);
        prefs.SetString("GDPR_AppConsent_8", stored);
        using var h = FirstLaunch(prefs);
        // The capture starts before the first frames because the record is read, and the complaint
        // logged, during them.
        using var log = new LogCapture();
        h.Frames(2);
        Assert.Contains(log.Lines, l => l.Contains("GDPR_AppConsent_8") && l.Contains("asking again"));
        Assert.Equal("ConsentDialog", h.Scene.Ui.OpenModal?.SceneObject.Name);
        Assert.Equal(GameModes.CONSENT, h.World.Game.Mode);
    }

    // members missing read as unknown; unknown ones, and one whose name is damaged text, are skipped
    [Theory]
    [InlineData("{\"analyticsConsent\":1,\"other\":\"x\"}", ConsentStatus.Unknown, ConsentStatus.Granted, false)]
    [InlineData("{\"\\ud800\":1,\"advertisingConsent\":1}", ConsentStatus.Granted, ConsentStatus.Unknown, true)]
    [InlineData("{\"advertisingConsent\":2,\"other\\udfff\":{\"\\ud800\":\"\\udc00\"}}", ConsentStatus.Revoked, ConsentStatus.Unknown, true)]
    [InlineData("{\"advertisingConsent\":2,\"other\":\"\\udc00\"}", ConsentStatus.Revoked, ConsentStatus.Unknown, false)]
    public void A_record_is_read_member_by_member(string stored, ConsentStatus ads, ConsentStatus analytics, bool logged)
    {
        // Only a damaged member name is logged. In the last row the damage sits in the value of an
        // unknown member, which is skipped without a word.
        using var log = new LogCapture();
        var r = MobileAppConsentSettings.Parse(stored, out var problem);
        Assert.Null(problem);
        // None of the rows names notificationConsent, so it reads as Unknown in each.
        Assert.Equal((ads, ConsentStatus.Unknown, analytics), (r!.advertisingConsent, r.notificationConsent, r.analyticsConsent));
        Assert.Equal(logged, log.Lines.Any(l => l.Contains("damaged text")));
    }

    [Fact]
    public void The_options_Privacy_button_shows_the_dialog_again_dismissible_with_the_stored_choices()
    {
        using var h = PrivacyFromOptions();
        Assert.Equal("ConsentDialog", h.Scene.Ui.OpenModal?.SceneObject.Name);
        // Two switches in the order advertising, analytics. The stored statuses 2 and 1 must show
        // as off and on; a dialog opened afresh would have both on.
        var toggles = h.Scene.Ui.Controls().Where(c => c.Path.EndsWith("/Switch", StringComparison.Ordinal)).Select(c => ((Plumpfin.Platform.Ui.UiToggle)c.Control).IsOn).ToArray();
        Assert.Equal(new[] { false, true }, toggles);
        // The key goes down and up in different frames, like a real press. Escape closes the
        // dialog here because it was opened from the options.
        h.Scene.Keys.QueueDown(Plumpfin.Platform.Input.Key.Escape);
        h.Frames(1);
        h.Scene.Keys.QueueUp(Plumpfin.Platform.Input.Key.Escape);
        h.Frames(2);
        Assert.Null(h.Scene.Ui.OpenModal);
        Assert.Equal(GameModes.MENU, h.World.Game.Mode);
        // dismissed: nothing stored, and the options are still open under it
        Assert.Equal("{\"advertisingConsent\":2,\"notificationConsent\":0,\"analyticsConsent\":1}", h.Scene.Prefs.GetString("GDPR_AppConsent_8"));
        Assert.IsType<Plumpfin.Ui.PauseMenu>(h.World.Menu.Top);
    }

    // names from the settings are shown as they are: markup in them makes no link, no bold, no tag of its own
    [Fact]
    public void Names_in_the_consent_text_are_text_and_its_links_are_the_settings_addresses()
    {
        // Markup is put into both kinds of names, the analytics service and an ad provider, and
        // angle brackets into the provider's address as well.
        var settings = new BuildSettings
        {
            AnalyticsServiceName = "<b>Big</b> <link=http://evil.example>Fish</link>",
            AdProviders = [new AdProvider("Click <link=http://evil.example/x>me</link>", "https://ads.example/privacy?a=<1>")],
        };
        using var h = new GameHarness(new Preferences(null), settings: settings, askConsent: true);
        h.Scene.Log.EchoToConsole = false;
        h.Frames(2);
        var texts = h.Scene.FindAll<UiText>().Where(t => t.RichText).ToList();
        // ShownText is what the player reads, so finding the tags in it proves that they were
        // printed and not interpreted.
        var shown = string.Join("\n", texts.Select(t => t.ShownText));
        Assert.Contains("We use <b>Big</b> <link=http://evil.example>Fish</link> service", shown);
        Assert.Contains("review their policies: Click <link=http://evil.example/x>me</link>.", shown);
        var links = texts.SelectMany(t => t.TextRuns).Where(r => r.Link != null).Select(r => r.Link).Distinct().ToList();
        Assert.DoesNotContain(links, l => l!.Contains("evil"));
        // The address still works as a link, with its brackets escaped: < becomes %3C and >
        // becomes %3E.
        Assert.Contains("https://ads.example/privacy?a=%3C1%3E", links);
        Assert.DoesNotContain(texts.SelectMany(t => t.TextRuns), r => r.Bold);
    }

    /// <summary>
    /// By these rows an https address opens, plain http opens only for the local machine, and other
    /// schemes do not open.
    /// </summary>
    [Theory]
    [InlineData("https://plumpfin.example.com/privacy", true)]
    [InlineData("http://127.0.0.1:5080/privacy", true)]
    [InlineData("http://plumpfin.example.com/privacy", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_link_opens_only_under_the_rule_for_every_address(string url, bool opened)
    {
        using var log = new LogCapture();
        var browsed = new List<string>();
        // The delegate replaces the browser, so the test records the address and opens nothing.
        var links = new LinkOpener { Browser = browsed.Add };
        links.Open(url);
        // An attempt leaves exactly one log line whether or not the link opens, and the text of
        // that line tells which it was.
        var line = Assert.Single(log.Lines);
        Assert.Equal(opened, line == "link: " + url);
        if (!opened) Assert.Contains("is not opened", line);
        Assert.Equal(opened ? new[] { new Uri(url).AbsoluteUri } : [], browsed);
    }
}
