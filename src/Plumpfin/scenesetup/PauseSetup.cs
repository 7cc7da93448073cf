using Plumpfin.Hosting;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Services;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The pause screen, which is also the options: the sound switches, resume or back, privacy and end run.</summary>
internal static class PauseSetup
{
    public static PauseMenu Build(Scene scene, ControlsScreen controls, out UiImage[] mute)
    {
        var root = MenuKit.ScreenObject(scene, "PauseMenu", Menus.OverlayOrder);
        var screen = root.AddComponent<PauseMenu>();
        screen.tweenInAndOut = true;

        // the dimming takes every press: a tap beside the panel must not reach the game below
        var dim = root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.72f), RaycastTarget = true });
        screen.background = dim.SceneObject.AddComponent<CanvasGroup>();

        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Position = new(0, -20), Size = new(860, 600) });
        panel.SceneObject.AddComponent<CanvasGroup>();
        panel.With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = 28f, Padding = new(50, 50, 50, 50), FitContent = true });
        screen.Panel = panel;

        screen.Title = panel.Label("Title", "Paused", MenuStyles.Type(110f, Platform.Color.White), Anchor.TopLeft, default, 760f);
        screen.Title.Size = new(760, 120);

        var toggles = panel.Add("Toggles", new UiPanel { Anchor = Anchor.TopLeft, Size = new(760, 240) })
            .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = 60f, ChildAlignment = Anchor.TopCentre }).SceneObject;
        mute =
        [
            toggles.RoundButton("SoundButton", GameIcons.Button("speaker"), 190f, "Sound", null),
            toggles.RoundButton("MusicButton", GameIcons.Button("note"), 190f, "Music", null),
            toggles.RoundButton("VibrationButton", GameIcons.Button("vibration"), 190f, "Vibration", null),
        ];

        var buttons = panel.SceneObject;
        var graphics = buttons.WideButton("QualityButton", "Graphics: Auto", null, MenuColors.Secondary, MenuColors.Ink, static () => { });
        var quality = graphics.SceneObject.AddComponent<QualityButton>();
        quality.Label = graphics.SceneObject.GetComponentInChildren<UiText>();
        graphics.Clicked += quality.Cycle;
        buttons.OptionButton("PuffButton", static () => QOLM_GameOptions.Instance is { PuffToggle: true } ? "Puff: toggle" : "Puff: hold",
            static () => QOLM_GameOptions.Instance?.SwitchPuffMode());
        buttons.OptionButton("MotionButton", static () => QOLM_GameOptions.LessMotion ? "Reduced motion: on" : "Reduced motion: off",
            static () => QOLM_GameOptions.Instance?.SwitchMotion());
        buttons.WideButton("ControlsButton", "Controls", null, MenuColors.Secondary, MenuColors.Ink, controls.Open);
        var resume = buttons.WideButton("ResumeButton", "Resume", "play", MenuColors.Accent, MenuColors.Cream, screen.ResumeGame);
        // in the options only, and side by side so that the panel keeps its height: privacy and the best run
        float height = MenuKit.WideButtonSize.Y;
        var optionsRow = panel.Add("OptionsRow", new UiPanel { Anchor = Anchor.TopLeft, Size = MenuKit.WideButtonSize })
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
        var back = buttons.WideButton("CloseButton", "Back", "close", MenuColors.Accent, MenuColors.Cream, screen.CloseOptions);
        var end = buttons.WideButton("EndGameButton", "End run", null, MenuColors.Secondary, MenuColors.Ink, screen.EndGame);
        screen.CloseMenuGame = resume.SceneObject;
        screen.CloseMenu = back.SceneObject;
        screen.EndGameObj = end.SceneObject;
        screen.FocusInRun = resume;
        screen.FocusInOptions = back;

        // which build this is, for a player reporting a problem
        root.Label("Version", "Plumpfin " + GameVersion.Text, MenuStyles.Type(38f, MenuColors.Cream.WithAlpha(0.75f)), Anchor.BottomCentre, new(0, -135), 700f);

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
