using System.Numerics;
using Plumpfin.Economy;
using Plumpfin.Hosting;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Toolkits;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>
/// The on-screen layer: one canvas per menu screen (named as the screen, so control paths read
/// "MainMenu/BottomButtons/OptionsButton"), the tap hint above them, the quit panel on the modal layer, and
/// the switches that configure them.
/// </summary>
public static class Menus
{
    public sealed class Parts
    {
        public required UiText Score;
        /// <summary>The run's multiplier under the score.</summary>
        public required UiText Multiplier;
        public required UiText LevelLabel;
        public required UiText LevelLabelEndOfGame;
        public required UiText FinishedScore;
        public required QOLM_Hypercasual Switches;
        /// <summary>The main menu's ice counter; its currency is the session's.</summary>
        public required IceDisplay Ice;
        public required CurrencyDisplay ShopCoins;
        /// <summary>The shop's ice counter (shown where ice is sold); its currency is the session's.</summary>
        public required IceDisplay ShopIce;
        /// <summary>The options' "Privacy" button (the consent dialog again).</summary>
        public required UiButton PrivacyButton;
        /// <summary>The options' "Watch best run".</summary>
        public required UiButton WatchBestButton;
        public required ShopGrid Shop;
        public required ShopSetup.Rewards ShopRewards;
        /// <summary>The main menu's free-ice button.</summary>
        public required ReceiveIceButton MainMenuIce;
        /// <summary>Hides the tap hint and the floating texts while a screen covers the level.</summary>
        public required HudVisibility Visibility;
    }

    public const int ScreenOrder = 10;
    /// <summary>The tap hint: above the bottom screens, below anything stacked on them (the stack draws those one step up, later).</summary>
    public const int HudOrder = ScreenOrder + 1;
    public const int OverlayOrder = 20;

    public static Parts Build(Scene scene, MenuManager menu)
    {
        // the feature switches are the build's (settings.json)
        var switches = scene.Settings;
        string highscoreAddress = switches.ServerAddress(QOLM_Hypercasual.HighscorePath);
        GameIcons.Register();
        // in a short window the screens' smallest type still reads
        scene.Ui.SmallestText = MenuStyles.Caption.Size;
        // the bottom rows sit above the banner strip when the build shows one
        float bottomInset = switches.ShowAds && switches.DoesShowBanner ? AdSize.AnchoredAdaptive(Canvas.Width).Height : 0f;
        var main = MainMenuSetup.Build(scene, bottomInset, out var mainParts);
        var bar = InGameSetup.Build(scene, bottomInset, out var score, out var multiplier, out var pauseImage, out var powerup, out var powerupImage);
        var end = EndOfGameSetup.Build(scene, out var levelEnd, out var finished);
        var pause = PauseSetup.Build(scene, ControlsSetup.Build(scene), out var mute);
        var shop = ShopScreenSetup.Build(scene, out var shopGrid, out var shopRewards, out var shopCoins, out var shopIce);
        string dailyAddress = switches.ServerAddress(Online.DailyBoard.Path);
        end.DailyBoardAddress = dailyAddress;
        var highscores = HighscoreSetup.Build(scene, menu, highscoreAddress, dailyAddress);
        var spinner = HudSetup.LoadingIcon(highscores);
        var loading = spinner.SceneObject;
        var hud = HudSetup.BuildTapHint(scene);
        var quit = HudSetup.BuildQuitConfirm(scene);

        var m = menu.menus;
        m[(int)MenuManager.MenuType.MAINMENU] = main;
        m[(int)MenuManager.MenuType.INGAME] = bar;
        m[(int)MenuManager.MenuType.PAUSEMENU] = pause;
        m[(int)MenuManager.MenuType.POSTGAMEMENU] = end;
        m[(int)MenuManager.MenuType.SHOPMENU] = shop;

        var config = scene.CreateObject("Hypercasual");
        var h = config.AddComponent<QOLM_Hypercasual>();
        h.HasHighscoreSystem = switches.HasHighscoreSystem;
        h.HasShopSystem = switches.HasShopSystem;
        h.HasCurrency = switches.HasCurrency;
        h.HasRewardedPowerup = switches.HasRewardedPowerup;
        h.ScorePerCurrency = switches.ScorePerCurrency;
        h.HighscorePostURL = highscoreAddress;
        h.HighscoreMenuIcon = GameIcons.Button("trophy");
        h.ShopIcon = GameIcons.Button("cart");
        h.OptionsMenuIcon = GameIcons.Button("gear");
        h.IngamePauseIcon = GameIcons.Button("pause");
        h.CurrencyIcon = "coin";
        h.CurrencyColor = MenuColors.Gold;
        h.PowerupIcon = "ice";
        h.PowerupColor = MenuColors.Ice;
        h.SoundOnIcon = GameIcons.Button("speaker");
        h.SoundOffIcon = GameIcons.Button("speakerOff");
        h.MusicOnIcon = GameIcons.Button("note");
        h.MusicOffIcon = GameIcons.Button("noteOff");
        h.VibrationsOnIcon = GameIcons.Button("vibration");
        h.VibrationsOffIcon = GameIcons.Button("vibrationOff");
        h.ResumeIcon = "play";
        h.QuitIcon = "close";
        h.ReturnIcon = "play";
        h.MainMenuCurrencyDisplay = mainParts.CurrencyDisplay;
        h.MainMenuCurrencyImage = mainParts.CurrencyImage;
        h.MainMenuCurrencyText = mainParts.CurrencyText;
        h.MainMenuPowerupDisplay = mainParts.PowerupDisplay;
        h.MainMenuPowerupImage = mainParts.PowerupImage;
        h.MainMenuPowerupText = mainParts.PowerupText;
        h.HighscoreButtonImage = mainParts.HighscoreButton;
        h.ShopButtonImage = mainParts.ShopButton;
        h.MainMenuOptionsButtonImage = mainParts.OptionsButton;
        h.IngamePauseButton = pauseImage;
        h.IngamePowerup = powerup;
        h.IngamePowerupImage = powerupImage;
        h.OptionsMuteSound = mute[0];
        h.OptionsMuteMusic = mute[1];
        h.OptionsMuteVibrations = mute[2];
        h.ShopCurrencyDisplay = shopCoins.SceneObject;
        // ice has a use only with the rewarded power-up: without it the shop neither shows nor sells any
        h.ShopPowerupObjects = [shopIce.SceneObject, shopRewards.FreeIce.SceneObject, shopRewards.BuyIce.SceneObject];
        h.loadingIcon = loading;
        h.loadingIconRotator = spinner;
        MenuKit.Click(mute[0], h.ToggleSoundOn);
        MenuKit.Click(mute[1], h.ToggleMusicOn);
        MenuKit.Click(mute[2], h.ToggleVibrationsOn);

        mainParts.CurrencyDisplay.AddComponent<CurrencyDisplay>().displayText = mainParts.CurrencyText;
        var ice = mainParts.PowerupDisplay.AddComponent<IceDisplay>();
        ice.displayText = mainParts.PowerupText;
        // the free ice sits under the ice counter and shows with it
        var mainIce = ShopSetup.RewardButton(mainParts.PowerupDisplay, "FreeIce", new Vector2(0, 150), "ice", MenuColors.Ice, "+1");

        var keys = scene.CreateObject("MenuKeys").AddComponent<MenuKeys>();
        keys.Menu = menu;
        keys.QuitConfirm = quit;
        var hudShown = keys.SceneObject.AddComponent<HudVisibility>();
        hudShown.Menu = menu;
        hudShown.Hud = hud;

        return new Parts
        {
            Score = score, Multiplier = multiplier, LevelLabel = mainParts.Level, LevelLabelEndOfGame = levelEnd, FinishedScore = finished,
            Switches = h, Ice = ice, ShopCoins = shopCoins, ShopIce = shopIce, PrivacyButton = pause.PrivacyObj!.GetComponent<UiButton>()!, WatchBestButton = pause.WatchBestObj!.GetComponent<UiButton>()!,
            Shop = shopGrid, ShopRewards = shopRewards, MainMenuIce = mainIce,
            Visibility = hudShown,
        };
    }
}
