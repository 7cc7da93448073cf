using System.Globalization;
using Plumpfin.Hosting;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The pause screen, which is also the options: the sound switches, resume or back, privacy and end run.</summary>
internal static class PauseSetup
{
    private const float Spacing = 16f;
    /// <summary>The version's centre above the bottom edge (clear of a banner); the panel keeps clear of it.</summary>
    private const float VersionLift = 135f;
    /// <summary>The panel's centre above the canvas's, so that at its tallest it ends above the version.</summary>
    private const float PanelLift = 72f;
    private const float MaxPanelHeight = Canvas.Height + 2f * (PanelLift - VersionLift - 30f);

    public static PauseMenu Build(Scene scene, ControlsScreen controls, out UiImage[] mute)
    {
        var root = MenuKit.ScreenObject(scene, "PauseMenu", Menus.OverlayOrder);
        var screen = root.AddComponent<PauseMenu>();
        screen.tweenInAndOut = true;

        // the dimming takes every press: a tap beside the panel must not reach the game below
        var dim = root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.72f), RaycastTarget = true });
        screen.background = dim.SceneObject.AddComponent<CanvasGroup>();

        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Position = new(0, -PanelLift), Size = new(860, 600) });
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.With(new UiLayout
        {
            Kind = LayoutKind.Vertical, Spacing = Spacing, Padding = new(50, 40, 50, 40), FitContent = true, FitAcross = true, MaxFit = MaxPanelHeight,
        });
        screen.Panel = panel;

        screen.Title = panel.Label("Title", "Paused", MenuStyles.Type(110f, Platform.Color.White), Anchor.TopLeft, default, 760f);
        screen.Title.Size = new(760, 120);

        // the switches and settings scroll between the title and the way out once a larger text size makes them too tall
        var list = panel.Add("List", new UiPanel { Anchor = Anchor.TopLeft, Size = new(760, 0) });
        var scroll = list.SceneObject.AddComponent<UiScrollView>();
        var content = list.Add("Content", new UiPanel { Anchor = Anchor.TopLeft, Pivot = Anchor.TopLeft, Size = new(760, 0) })
            .With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = Spacing, FitContent = true, FitAcross = true });
        scroll.Content = content;

        var toggles = content.Add("Toggles", new UiPanel { Anchor = Anchor.TopLeft, Size = new(760, 270) })
            .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = 60f, ChildAlignment = Anchor.TopCentre }).SceneObject;
        mute =
        [
            toggles.RoundButton("SoundButton", GameIcons.Button("speaker"), 190f, "Sound", null),
            toggles.RoundButton("MusicButton", GameIcons.Button("note"), 190f, "Music", null),
            toggles.RoundButton("VibrationButton", GameIcons.Button("vibration"), 190f, "Vibration", null),
        ];

        var settings = content.SceneObject;
        var graphics = settings.WideButton("QualityButton", "Graphics: Auto", null, MenuColors.Secondary, MenuColors.Ink, static () => { });
        var quality = graphics.SceneObject.AddComponent<QualityButton>();
        quality.Label = graphics.SceneObject.GetComponentInChildren<UiText>();
        graphics.Clicked += quality.Cycle;
        settings.OptionButton("PuffButton", static () => QOLM_GameOptions.Instance is { PuffToggle: true } ? "Puff: toggle" : "Puff: hold",
            static () => QOLM_GameOptions.Instance?.SwitchPuffMode());
        settings.OptionButton("MotionButton", static () => QOLM_GameOptions.LessMotion ? "Reduced motion: on" : "Reduced motion: off",
            static () => QOLM_GameOptions.Instance?.SwitchMotion());
        settings.OptionButton("TextSizeButton", static () => "Text size: " + (QOLM_GameOptions.Instance?.TextSize ?? 100).ToString(CultureInfo.InvariantCulture) + " %",
            static () => QOLM_GameOptions.Instance?.CycleTextSize());
        settings.WideButton("ControlsButton", "Controls", null, MenuColors.Secondary, MenuColors.Ink, controls.Open);
        // in the options only, and side by side so that the list keeps its height: privacy and the best run
        float height = MenuKit.WideButtonSize.Y;
        // the row grows as one, as wide as the wide buttons around it
        var optionsRow = content.Add("OptionsRow", new UiPanel { Anchor = Anchor.TopLeft, Size = MenuKit.WideButtonSize, Growth = TextGrowth.Grows })
            .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = 20f, ChildAlignment = Anchor.Centre }).SceneObject;
        screen.OptionsRow = optionsRow;
        var privacy = optionsRow.TextButton("PrivacyButton", "Privacy", MenuColors.Secondary, MenuColors.Ink, new(240, height), static () => { });
        screen.PrivacyObj = privacy.SceneObject;
        var watchBest = optionsRow.TextButton("WatchBestButton", "Watch best run", MenuColors.Secondary, MenuColors.Ink, new(360, height), static () => { });
        screen.WatchBestObj = watchBest.SceneObject;
        // the two captions alike, a little smaller than a whole button's; the longer one takes two lines
        foreach (var caption in new[] { privacy.SceneObject.GetComponentInChildren<UiText>(), watchBest.SceneObject.GetComponentInChildren<UiText>() })
        {
            if (caption == null) continue;
            caption.FontSize = height * 0.34f;
            caption.ShrinkToFit = true;
        }

        // the way out stays under the list
        var buttons = panel.SceneObject;
        var resume = buttons.WideButton("ResumeButton", "Resume", "play", MenuColors.Accent, MenuColors.Cream, screen.ResumeGame);
        var back = buttons.WideButton("CloseButton", "Back", "close", MenuColors.Accent, MenuColors.Cream, screen.CloseOptions);
        var end = buttons.WideButton("EndGameButton", "End run", null, MenuColors.Secondary, MenuColors.Ink, screen.EndGame);
        screen.CloseMenuGame = resume.SceneObject;
        screen.CloseMenu = back.SceneObject;
        screen.EndGameObj = end.SceneObject;
        screen.FocusInRun = resume;
        screen.FocusInOptions = back;

        // which build this is, for a player reporting a problem
        root.Label("Version", "Plumpfin " + GameVersion.Text, MenuStyles.Type(38f, MenuColors.Cream.WithAlpha(0.75f)), Anchor.BottomCentre, new(0, -VersionLift), 700f);

        root.SetActive(false);
        return screen;
    }

    private static void OptionButton(this SceneObject parent, string name, Func<string> caption, Action press)
    {
        var plate = parent.WideButton(name, caption(), null, MenuColors.Secondary, MenuColors.Ink, static () => { });
        var option = plate.SceneObject.AddComponent<OptionButton>();
        option.Label = plate.SceneObject.GetComponentInChildren<UiText>();
        if (option.Label != null)
        {
            option.Label.Wrap = false;
            option.Label.ShrinkToFit = true;
        }
        option.Caption = caption;
        option.Press = press;
        plate.Clicked += option.Click;
    }
}
