/*
 * Builds the title screen's object tree under one root and returns its MainMenu component, with
 * the root switched off. The component is added first because the bottom buttons subscribe its
 * methods as their click handlers. Menus.Build calls this once with the height to leave free at
 * the bottom, registers the screen with the menu manager, and wires the pieces in Parts to the
 * switches and the counter displays.
 */
using System.Numerics;
using Plumpfin.Platform.Input;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The title: the name between two bars, the level, the coin and ice counters and the row of buttons.</summary>
internal static class MainMenuSetup
{
    /// <summary>
    /// The pieces the caller still has to connect; being required, one left out of the initializer
    /// stops the build.
    /// </summary>
    public sealed class Parts
    {
        public required UiText Level;
        public required SceneObject CurrencyDisplay, PowerupDisplay;
        public required UiImage CurrencyImage, PowerupImage;
        public required UiText CurrencyText, PowerupText;
        public required UiImage OptionsButton, HighscoreButton, ShopButton, DailyButton;
    }

    public static MainMenu Build(Scene scene, float bottomInset, out Parts parts)
    {
        var root = MenuKit.ScreenObject(scene, "MainMenu", Menus.ScreenOrder);
        var screen = root.AddComponent<MainMenu>();
        screen.tweenInAndOut = true;
        // Starts fully transparent, and presses pass through it.
        screen.background = root.AddStretched("Background", new UiImage { Color = MenuColors.Haze.WithAlpha(0f), RaycastTarget = false });

        root.Label("Title", "Plumpfin", MenuStyles.Type(210f, MenuColors.Cream) with { Outline = 12f }, Anchor.TopCentre, new(0, 430), 1000f);
        // The bars lie on the title's edges: its box is 210 * 1.35 = 283.5 high around 430, so
        // about 288 to 572. A new title size or position means moving both.
        screen.unterstrich_oben = Underline(root, "UnderlineTop", 290f);
        screen.unterstrich_unten = Underline(root, "UnderlineBottom", 575f);
        var level = root.Label("Level", "Level 1", MenuStyles.Type(84f, MenuColors.Gold) with { Outline = 7f }, Anchor.TopCentre, new(0, 670), 800f);

        var currency = root.Counter("CurrencyDisplay", Anchor.TopLeft, new(40, 40), "coin", MenuColors.Gold, out var coin, out var coinText);
        // The anchor is also the pivot, so x = -40 leaves 40 between the pill's right edge and the
        // screen's.
        var powerup = root.Counter("PowerupDisplay", Anchor.TopRight, new(-40, 40), "ice", MenuColors.Ice, out var ice, out var iceText);

        var hint = root.Label("Hint", PuffKeyHint.Text(KeyBindings.DefaultPuff), MenuStyles.Type(86f, Platform.Color.White) with { Outline = 8f }, Anchor.TopCentre, new(0, 1250), 1000f);
        hint.ShrinkToFit = true;
        hint.SceneObject.AddComponent<PuffKeyHint>().Label = hint;

        // the row keeps clear of the play area's usual presses (a finger at 0.2-0.3 of the height, Space at 0.3)
        var row = MenuKit.BottomRow(root, "BottomButtons", 250f, bottomInset)
            .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = 80f, ChildAlignment = new(0.5f, 0.35f) });
        // The inset has already gone into the row's pivot: with 100 it is 1 + 100 / 250 = 1.4,
        // which lifts the lower edge by 100 while the position stays 0.
        screen.bottomButtons = row;
        var buttons = row.SceneObject;
        var options = buttons.RoundButton("OptionsButton", GameIcons.Button("gear"), 170f, "Options", screen.OpenOptions);
        var highscores = buttons.RoundButton("HighscoreButton", GameIcons.Button("trophy"), 170f, "Scores", screen.OpenHighscores);
        var shop = buttons.RoundButton("ShopButton", GameIcons.Button("cart"), 170f, "Shop", screen.OpenShop);
        var daily = buttons.RoundButton("DailyButton", GameIcons.Button("calendar"), 170f, "Daily", screen.StartDaily);

        root.SetActive(false);
        parts = new Parts
        {
            Level = level, CurrencyDisplay = currency, PowerupDisplay = powerup, CurrencyImage = coin, PowerupImage = ice,
            CurrencyText = coinText, PowerupText = iceText, OptionsButton = options, HighscoreButton = highscores, ShopButton = shop, DailyButton = daily,
        };
        return screen;
    }

    /// <summary>
    /// The radius is half the 18 height, so the bar's ends are fully round.
    /// </summary>
    private static UiImage Underline(SceneObject parent, string name, float y) => parent.Add(name, new UiImage
    {
        Color = MenuColors.Gold, CornerRadius = 9f, Anchor = Anchor.TopCentre, Position = new(0, y), Size = new(660, 18), RaycastTarget = false,
    });
}
