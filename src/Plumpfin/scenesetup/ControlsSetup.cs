using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The keys screen over the options: the puff and back keys, reset, back.</summary>
internal static class ControlsSetup
{
    public static ControlsScreen Build(Scene scene)
    {
        var root = MenuKit.ScreenObject(scene, "ControlsMenu", Menus.OverlayOrder);
        var screen = root.AddComponent<ControlsScreen>();
        // the options stay below (hiding them would start a paused run's clock), dimmed out of sight
        root.AddStretched("Dim", new UiImage { Color = MenuColors.Dim.WithAlpha(0.9f), RaycastTarget = true });

        var panel = root.Add("Panel", new UiImage { Style = MenuStyles.Panel, Position = new(0, -20), Size = new(860, 600) });
        panel.With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = 40f, Padding = new(50, 70, 50, 80), FitContent = true, FitAcross = true });
        var title = panel.Label("Title", "Controls", MenuStyles.Type(110f, Platform.Color.White), Anchor.TopLeft, default, 760f);
        title.Size = new(760, 140);

        var buttons = panel.SceneObject;
        var puff = buttons.WideButton("PuffKeyButton", "Puff: Space", null, MenuColors.Secondary, MenuColors.Ink, screen.RebindPuff);
        screen.PuffLabel = puff.SceneObject.GetComponentInChildren<UiText>();
        var back = buttons.WideButton("BackKeyButton", "Back: Escape", null, MenuColors.Secondary, MenuColors.Ink, screen.RebindBack);
        screen.BackLabel = back.SceneObject.GetComponentInChildren<UiText>();
        foreach (var label in new[] { screen.PuffLabel, screen.BackLabel })
        {
            if (label == null) continue;
            label.Wrap = false;
            label.ShrinkToFit = true;
        }
        // as wide as the buttons: the panel widens with them, not with this line's larger type
        panel.Label("Note", "Escape always goes back", MenuStyles.Caption, Anchor.TopLeft, default, MenuKit.WideButtonSize.X);
        buttons.WideButton("ResetButton", "Reset to defaults", null, MenuColors.Secondary, MenuColors.Ink, screen.ResetKeys);
        screen.Focus = buttons.WideButton("CloseButton", "Back", "close", MenuColors.Accent, MenuColors.Cream, screen.Close);

        root.SetActive(false);
        return screen;
    }
}
