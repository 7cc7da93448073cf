/*
 * Builds the whole on-screen layer in code and wires it to the menu manager and the feature
 * switches. Build is the entry: it calls one private builder for each screen, which returns its
 * screen and passes the pieces needed elsewhere through out parameters. Build then fills the menu
 * slots, copies the scene's settings and those pieces into a QOLM_Hypercasual component, and
 * returns a Parts object for the caller to connect further. The builders draw on the small helpers
 * at the end for labels, icons, buttons and counters. The menu screens and the quit panel start
 * inactive, whereas the tap hint's canvas is left active.
 */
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
    /// <summary>
    /// The pieces the caller still has to reach after Build. All are required, so a new member does
    /// not compile until Build's return statement fills it.
    /// </summary>
    public sealed class Parts
    {
        public required UiText Score;
        public required UiText LevelLabel;
        /// <summary>
        /// The same text object as the results screen's LevelText, so a write through either one
        /// shows in the other.
        /// </summary>
        public required UiText LevelLabelEndOfGame;
        /// <summary>
        /// The same text object as the results screen's scoreDisplay.
        /// </summary>
        public required UiText FinishedScore;
        public required QOLM_Hypercasual Switches;
        /// <summary>The main menu's ice counter; its currency is the session's.</summary>
        public required IceDisplay Ice;
        /// <summary>
        /// Its scene object is also the switches' ShopCurrencyDisplay, so switching that object off
        /// hides this counter.
        /// </summary>
        public required CurrencyDisplay ShopCoins;
        /// <summary>The shop's ice counter (shown where ice is sold); its currency is the session's.</summary>
        public required IceDisplay ShopIce;
        /// <summary>The options' "Privacy" button (the consent dialog again).</summary>
        public required UiButton PrivacyButton;
        public required ShopGrid Shop;
        /// <summary>
        /// The FreeIce and BuyIce objects in here are also listed in the switches'
        /// ShopPowerupObjects.
        /// </summary>
        public required ShopSetup.Rewards ShopRewards;
        /// <summary>The main menu's free-ice button.</summary>
        public required ReceiveIceButton MainMenuIce;
        /// <summary>Hides the tap hint and the floating texts while a screen covers the level.</summary>
        public required HudVisibility Visibility;
    }

    /// <summary>
    /// Shared by the main menu, the in-game bar and the results.
    /// </summary>
    public const int ScreenOrder = 10;
    /// <summary>The tap hint: above the bottom screens, below anything stacked on them (the stack draws those one step up, later).</summary>
    public const int HudOrder = ScreenOrder + 1;
    /// <summary>
    /// Used by the pause and shop screens. It has to stay above HudOrder (11) so that they cover
    /// the tap hint, and it lies below the highscore screen's 30.
    /// </summary>
    public const int OverlayOrder = 20;

    /// <summary>
    /// The order of the steps matters: the builders run first, because the slots, the switches and
    /// the click handlers below refer to what they made. The menu's slot collection must already
    /// reach every MenuType index used here.
    /// </summary>
    public static Parts Build(Scene scene, MenuManager menu)
    {
        // the feature switches are the build's (settings.json)
        var switches = scene.Settings;
        // One address with two uses: the highscore screen reads its chart data address from it,
        // and the switches take it as HighscorePostURL.
        string highscoreAddress = switches.ServerAddress(QOLM_Hypercasual.HighscorePath);
        // Comes before the builders, which ask GameIcons for the names of their button sprites.
        GameIcons.Register();
        // the bottom rows sit above the banner strip when the build shows one
        float bottomInset = switches.ShowAds && switches.DoesShowBanner ? AdSize.AnchoredAdaptive(Canvas.Width).Height : 0f;
        // Only this screen and the in-game one take the inset, as only they have a row at the
        // bottom edge. It is 0 unless ads and the banner are both switched on.
        var main = BuildMainMenu(scene, bottomInset, out var mainParts);
        var bar = BuildInGame(scene, bottomInset, out var score, out var pauseImage, out var powerup, out var powerupImage);
        var end = BuildPostGame(scene, out var levelEnd, out var finished);
        var pause = BuildPause(scene, out var mute);
        var shop = BuildShop(scene, out var shopGrid, out var shopRewards, out var shopCoins, out var shopIce);
        // Puts its screen into the HIGHSCOREMENU slot itself, which is why that slot is missing
        // from the assignments below.
        var highscores = HighscoreSetup.Build(scene, menu, highscoreAddress);
        // Has to follow the highscore screen, since the spinner is placed inside that screen's
        // chart.
        var spinner = LoadingIcon(scene, highscores);
        var loading = spinner.SceneObject;
        var hud = BuildHud(scene);
        // Not a menu slot: the quit panel is reached through MenuKeys, which receives it below.
        var quit = BuildQuitConfirm(scene);

        var m = menu.menus;
        m[(int)MenuManager.MenuType.MAINMENU] = main;
        m[(int)MenuManager.MenuType.INGAME] = bar;
        m[(int)MenuManager.MenuType.PAUSEMENU] = pause;
        m[(int)MenuManager.MenuType.POSTGAMEMENU] = end;
        m[(int)MenuManager.MenuType.SHOPMENU] = shop;

        var config = scene.CreateObject("Hypercasual");
        var h = config.AddComponent<QOLM_Hypercasual>();
        // The values are copied once, so a later change to the scene's settings does not reach
        // this component.
        h.HasHighscoreSystem = switches.HasHighscoreSystem;
        h.HasShopSystem = switches.HasShopSystem;
        h.HasCurrency = switches.HasCurrency;
        h.HasRewardedPowerup = switches.HasRewardedPowerup;
        h.ScorePerCurrency = switches.ScorePerCurrency;
        h.HighscorePostURL = highscoreAddress;
        // Names from GameIcons.Button are the kind RoundButton is given, with the plate drawn in
        // the icon. Bare names such as "coin" or "play" are plain glyphs for use on a separate
        // plate or counter.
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
        // From here on the component gets references to the very objects built above, not new
        // ones, so switching one off or changing its sprite acts on the screen itself.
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
        // The indexes follow the order of the array in BuildPause: 0 sound, 1 music, 2 vibration.
        // The Click calls below use the same order, and all three places must change together.
        h.OptionsMuteSound = mute[0];
        h.OptionsMuteMusic = mute[1];
        h.OptionsMuteVibrations = mute[2];
        h.ShopCurrencyDisplay = shopCoins.SceneObject;
        // ice has a use only with the rewarded power-up: without it the shop neither shows nor sells any
        h.ShopPowerupObjects = [shopIce.SceneObject, shopRewards.FreeIce.SceneObject, shopRewards.BuyIce.SceneObject];
        // The same spinner twice: its scene object for showing and hiding, its image for the
        // rotation.
        h.loadingIcon = loading;
        h.loadingIconRotator = spinner;
        // The toggles are wired here because their handlers belong to h, which does not exist yet
        // when BuildPause makes the buttons.
        Click(mute[0], h.ToggleSoundOn);
        Click(mute[1], h.ToggleMusicOn);
        Click(mute[2], h.ToggleVibrationsOn);

        // Counter makes only the plate, icon and text. The component that keeps the number is
        // added here and pointed at that text.
        mainParts.CurrencyDisplay.AddComponent<CurrencyDisplay>().displayText = mainParts.CurrencyText;
        var ice = mainParts.PowerupDisplay.AddComponent<IceDisplay>();
        ice.displayText = mainParts.PowerupText;
        // the free ice sits under the ice counter and shows with it
        var mainIce = ShopSetup.RewardButton(scene, mainParts.PowerupDisplay, "FreeIce", new Vector2(0, 150), "ice", MenuColors.Ice, "+1");

        var keys = scene.CreateObject("MenuKeys").AddComponent<MenuKeys>();
        keys.menu = menu;
        keys.quitConfirm = quit;
        // Sits on the keys' object, not under the hud root it is given, so switching that root off
        // leaves this component's own object active.
        var hudShown = keys.SceneObject.AddComponent<HudVisibility>();
        hudShown.menu = menu;
        hudShown.hud = hud;

        // The null-forgiving marks on PrivacyObj rest on BuildPause, which always sets it, and on
        // TextButton, which always adds a UiButton to the plate.
        return new Parts
        {
            Score = score, LevelLabel = mainParts.Level, LevelLabelEndOfGame = levelEnd, FinishedScore = finished,
            Switches = h, Ice = ice, ShopCoins = shopCoins, ShopIce = shopIce, PrivacyButton = pause.PrivacyObj!.GetComponent<UiButton>()!, Shop = shopGrid, ShopRewards = shopRewards, MainMenuIce = mainIce,
            Visibility = hudShown,
        };
    }

    // ---- the screens ----

    private sealed class MainParts
    {
        /// <summary>
        /// Carries the main menu's pieces from BuildMainMenu to Build in one out parameter. The
        /// displays are the counters' plates, and the images and texts are the children inside
        /// them.
        /// </summary>
        public required UiText Level;
        public required SceneObject CurrencyDisplay, PowerupDisplay;
        public required UiImage CurrencyImage, PowerupImage;
        public required UiText CurrencyText, PowerupText;
        public required UiImage OptionsButton, HighscoreButton, ShopButton;
    }

    /// <summary>
    /// Creates the main menu and reports its pieces through parts. bottomInset lifts only the
    /// button row; the rest is placed from the top edge.
    /// </summary>
    private static MainMenu BuildMainMenu(Scene scene, float bottomInset, out MainParts parts)
    {
        var root = ScreenObject(scene, "MainMenu", ScreenOrder);
        var screen = root.AddComponent<MainMenu>();
        screen.tweenInAndOut = true;

        // Starts fully transparent and lets presses through, so until something raises its alpha
        // it neither tints nor blocks the level behind it.
        var background = Stretch(scene, root, "Background", MenuColors.Haze.WithAlpha(0f));
        background.RaycastTarget = false;
        screen.background = background;

        var title = Label(scene, root, "Title", "Plumpfin", 210f, new Vector2(0.5f, 0f), new Vector2(0, 430), 1000f);
        title.Color = MenuColors.Cream;
        title.OutlineWidth = 12f;
        // The two lines frame the title: its box is 210 * 1.35 = 283.5 high around 430, so it runs
        // from about 288 to 572, and the lines lie at 290 and 575. Moving or resizing the title
        // means moving both.
        screen.unterstrich_oben = Bar(scene, root, "UnderlineTop", 290f);
        screen.unterstrich_unten = Bar(scene, root, "UnderlineBottom", 575f);
        var level = Label(scene, root, "Level", "Level 1", 84f, new Vector2(0.5f, 0f), new Vector2(0, 670), 800f);
        level.Color = MenuColors.Gold;
        level.OutlineWidth = 7f;

        // Counter uses the anchor as pivot too, so 40, 40 is the gap to the top left corner, and
        // -40, 40 below is the same gap at the top right.
        var currency = Counter(scene, root, "CurrencyDisplay", new Vector2(0f, 0f), new Vector2(40, 40), "coin", MenuColors.Gold, out var coin, out var coinText);
        var powerup = Counter(scene, root, "PowerupDisplay", new Vector2(1f, 0f), new Vector2(-40, 40), "ice", MenuColors.Ice, out var ice, out var iceText);

        var hint = Label(scene, root, "Hint", "Hold to puff up!", 86f, new Vector2(0.5f, 0f), new Vector2(0, 1250), 1000f);
        hint.OutlineWidth = 8f;

        // the row keeps clear of the play area's usual presses (a finger at 0.2-0.3 of the height, Space at 0.3)
        var row = BottomRow(scene, root, "BottomButtons", 250f, bottomInset);
        var layout = row.SceneObject.AddComponent<UiLayout>();
        layout.Kind = LayoutKind.Horizontal;
        layout.Spacing = 80f;
        // The row is 250 high and the buttons 170, which leaves 80 spare. A value below 0.5 puts
        // the buttons above the middle, so more of that space is left under them for their
        // captions.
        layout.ChildAlignment = new Vector2(0.5f, 0.35f);
        screen.bottomButtons = row;
        var options = RoundButton(scene, row.SceneObject, "OptionsButton", GameIcons.Button("gear"), 170f, "Options", screen.OpenOptions);
        var highscores = RoundButton(scene, row.SceneObject, "HighscoreButton", GameIcons.Button("trophy"), 170f, "Scores", screen.OpenHighscores);
        var shop = RoundButton(scene, row.SceneObject, "ShopButton", GameIcons.Button("cart"), 170f, "Shop", screen.OpenShop);

        root.SetActive(false);
        parts = new MainParts
        {
            Level = level, CurrencyDisplay = currency, PowerupDisplay = powerup, CurrencyImage = coin, PowerupImage = ice,
            CurrencyText = coinText, PowerupText = iceText, OptionsButton = options, HighscoreButton = highscores, ShopButton = shop,
        };
        return screen;
    }

    /// <summary>
    /// Creates the bar shown during a run. The score hangs at the top, with pause at the bottom
    /// left and the power-up at the bottom right; the four pieces that Build needs come back
    /// through the out parameters.
    /// </summary>
    private static InGameMenu BuildInGame(Scene scene, float bottomInset, out UiText score, out UiImage pauseImage, out SceneObject powerup, out UiImage powerupImage)
    {
        var root = ScreenObject(scene, "InGameMenu", ScreenOrder);
        var screen = root.AddComponent<InGameMenu>();
        screen.tweenInAndOut = true;

        var top = scene.AddUi<UiPanel>(root, "TopBar", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1080, 320));
        // The pivot lies on the top edge, as the anchor does, so the bar's resting position is 0,
        // like that of the bottom row.
        top.Pivot = new Vector2(0.5f, 0f);
        score = Label(scene, top.SceneObject, "Score", "0", 170f, new Vector2(0.5f, 0f), new Vector2(0, 180), 1000f);
        score.OutlineWidth = 12f;
        screen.topBar = top;

        var bottom = BottomRow(scene, root, "BottomBar", 260f, bottomInset);
        screen.bottomBar = bottom;
        pauseImage = RoundButton(scene, bottom.SceneObject, "PauseButton", GameIcons.Button("pause"), 170f, null, screen.Pause);
        // RoundButton centres its image, so it is moved to the left edge here. This row has no
        // layout, and the position therefore holds: a centre at 130 with a size of 170 leaves 45
        // free at the side.
        pauseImage.Anchor = new Vector2(0f, 0.5f);
        pauseImage.Position = new Vector2(130, 0);

        var plate = scene.AddUi<UiImage>(bottom.SceneObject, "PowerupButton", new Vector2(1f, 0.5f), new Vector2(-130, 0), new Vector2(170, 170));
        plate.Color = MenuColors.Panel;
        // Half of 170, which makes the square plate a circle. Unlike RoundButton's icons, this
        // glyph needs a plate of its own.
        plate.CornerRadius = 85f;
        plate.BorderWidth = 6f;
        plate.BorderColor = MenuColors.PanelEdge;
        // The manager is looked up at the moment of the click, not while building, so this screen
        // can be made before the manager exists. A click without one does nothing.
        plate.SceneObject.AddComponent<UiButton>().Clicked += () => GameManager.Instance?.PowerupButtonUsed();
        powerupImage = Icon(scene, plate.SceneObject, "Icon", "ice", 110f, MenuColors.Ice);
        powerup = plate.SceneObject;

        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Creates the results screen. The level and score texts go both into the screen's fields and
    /// out to Build, so two holders share each object.
    /// </summary>
    private static EndOfGameMenu BuildPostGame(Scene scene, out UiText level, out UiText finished)
    {
        var root = ScreenObject(scene, "EndOfGameMenu", ScreenOrder);
        var screen = root.AddComponent<EndOfGameMenu>();
        // the run stands still behind the results: dimmed, so the level, the reward and the buttons read over it
        Stretch(scene, root, "Dim", MenuColors.Dim.WithAlpha(0.55f)).RaycastTarget = false;
        var panel = scene.AddUi<UiImage>(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 790), new Vector2(900, 940));
        Panel(panel);
        var p = panel.SceneObject;
        screen.caption = Label(scene, p, "Caption", "Well swum!", 100f, new Vector2(0.5f, 0f), new Vector2(0, 100), 820f);
        screen.caption.Color = MenuColors.Cream;

        // Three sockets at x -210, 0 and 210. The middle one (i == 1) is larger, 190 against 150,
        // and sits 20 higher.
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // a dim socket with the lit star over it
            var socket = Icon(scene, p, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "star", i == 1 ? 190f : 150f, MenuColors.Dim);
            socket.Anchor = new Vector2(0.5f, 0f);
            socket.Position = new Vector2((i - 1) * 210f, i == 1 ? 265f : 285f);
            stars[i] = Icon(scene, socket.SceneObject, "Lit", "star", i == 1 ? 190f : 150f, MenuColors.Gold);
            // Only the lit image is disabled, so its dim socket stays visible until the star is
            // earned.
            stars[i].Enabled = false;
        }
        screen.star1 = stars[0];
        screen.star2 = stars[1];
        screen.star3 = stars[2];

        finished = Label(scene, p, "Score", "0", 190f, new Vector2(0.5f, 0f), new Vector2(0, 480), 820f);
        finished.Color = MenuColors.Gold;
        finished.OutlineWidth = 10f;
        screen.scoreDisplay = finished;
        screen.newHighscoreText = Label(scene, p, "Highscore", "Highscore: 0", 64f, new Vector2(0.5f, 0f), new Vector2(0, 620), 820f);
        screen.newHighscoreText.Color = MenuColors.Cream;
        screen.distanceText = Label(scene, p, "Distance", "", 56f, new Vector2(0.5f, 0f), new Vector2(0, 705), 820f);
        screen.distanceText.Color = MenuColors.Ice;
        screen.distanceText.SceneObject.SetActive(false);
        // the world ranking line, or a quiet "offline" in its place
        screen.topPercentText = Label(scene, p, "TopPercent", "", 58f, new Vector2(0.5f, 0f), new Vector2(0, 800), 820f);
        screen.topPercentText.Color = MenuColors.Accent;
        screen.topPercentText.SceneObject.SetActive(false);
        // Shares y 800 with the ranking line, so only one of the two may be active at a time. Both
        // start hidden.
        screen.offlineText = Label(scene, p, "Offline", "offline", 44f, new Vector2(0.5f, 0f), new Vector2(0, 800), 820f);
        screen.offlineText.Color = MenuColors.Cream.WithAlpha(0.6f);
        screen.offlineText.SceneObject.SetActive(false);

        // the level and its bar under the panel, the reward between them and the buttons
        level = Label(scene, root, "Level", "Level 1", EndOfGameMenu.LevelTextSize, new Vector2(0.5f, 0f), new Vector2(0, 1330), 900f);
        level.Color = MenuColors.Gold;
        level.OutlineWidth = 8f;
        screen.LevelText = level;
        var track = scene.AddUi<UiImage>(root, "LevelBar", new Vector2(0.5f, 0f), new Vector2(0, 1425), new Vector2(760, 44));
        track.Color = MenuColors.Panel;
        track.CornerRadius = 22f;
        track.BorderWidth = 5f;
        track.BorderColor = MenuColors.PanelEdge;
        track.RaycastTarget = false;
        // The fill is 16 narrower and 14 lower than its track, which leaves 8 at each end and 7
        // above and below, clear of the track's border of 5.
        var bar = scene.AddUi<UiImage>(track.SceneObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(744, 30));
        bar.Color = MenuColors.Gold;
        bar.CornerRadius = 15f;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        screen.LevelprogressBar = bar;

        var reward = scene.AddUi<UiPanel>(root, "Reward", new Vector2(0.5f, 0f), new Vector2(0, 1545), new Vector2(600, 130));
        var coin = Icon(scene, reward.SceneObject, "Coin", "coin", 110f, MenuColors.Gold);
        coin.Position = new Vector2(-95, 0);
        var amount = Label(scene, reward.SceneObject, "Amount", "+0", 110f, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), 360f);
        // With the pivot at the left the amount starts at a fixed x of -20 and grows to the right.
        // The coin's right edge is at -95 + 55 = -40, so a gap of 20 remains however long the
        // number gets.
        amount.Pivot = new Vector2(0f, 0.5f);
        amount.Align = TextAlign.Left;
        amount.Color = MenuColors.Gold;
        amount.OutlineWidth = 9f;
        screen.currencyDisplay = amount;

        var buttons = scene.AddUi<UiPanel>(root, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, 1700), new Vector2(1000, 150));
        var restart = TextButton(scene, buttons.SceneObject, "RestartButton", "Restart", MenuColors.Accent, MenuColors.Cream, new Vector2(440, 150), screen.RestartGame);
        // TextButton centres its plate, so it is moved to the right half. In the 1000 wide row,
        // Restart covers 540 to 980 and the double button 20 to 460, with 80 between them.
        restart.Rect!.Anchor = new Vector2(1f, 0.5f);
        restart.Rect.Position = new Vector2(-240, 0);
        screen.restartButton = restart.Rect;
        var plate = scene.AddUi<UiImage>(buttons.SceneObject, "DoubleButton", new Vector2(0f, 0.5f), new Vector2(240, 0), new Vector2(440, 150));
        plate.Color = MenuColors.Ink;
        plate.CornerRadius = 75f;
        plate.BorderWidth = 6f;
        plate.BorderColor = MenuColors.Ice;
        var ad = plate.SceneObject.AddComponent<UiButton>();
        ad.Clicked += screen.DoubleReward;
        // the offer's remaining time drains out of the button behind its caption
        var fill = scene.AddUi<UiImage>(ad.SceneObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(428, 138));
        // At 428 by 138 the fill lies 6 inside the 440 by 150 plate on every side, exactly the
        // border's width, so the border stays visible around it. Its radius is again half the
        // height.
        fill.Color = MenuColors.Ice;
        fill.CornerRadius = 69f;
        fill.Fill = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var adCaption = Label(scene, ad.SceneObject, "Caption", EndOfGameMenu.DoubleCaption, 62f, new Vector2(0.5f, 0.5f), new Vector2(30, -4), 300f);
        // cream with a dark outline reads on the fill and on the drained plate alike
        adCaption.Color = MenuColors.Cream;
        // "No video yet" keeps to one line
        adCaption.Wrap = false;
        adCaption.ShrinkToFit = true;
        adCaption.OutlineWidth = 7f;
        var play = Icon(scene, ad.SceneObject, "Icon", "play", 64f, MenuColors.Cream);
        play.Anchor = new Vector2(0f, 0.5f);
        play.Position = new Vector2(75, 0);
        // The screen keeps the button, its draining fill and its caption. The button starts hidden
        // while its fields are already wired, so it only has to be switched on.
        screen.adButton = ad;
        screen.adButtonFill = fill;
        screen.adCaption = adCaption;
        ad.SceneObject.SetActive(false);

        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Creates one screen for two uses, pause during a run and options from the main menu. It holds
    /// the buttons of both, and the screen's fields let it choose which to show. mute returns
    /// sound, music and vibration in that order.
    /// </summary>
    private static PauseMenu BuildPause(Scene scene, out UiImage[] mute)
    {
        var root = ScreenObject(scene, "PauseMenu", OverlayOrder);
        var screen = root.AddComponent<PauseMenu>();
        screen.tweenInAndOut = true;

        var dim = Stretch(scene, root, "Dim", MenuColors.Dim.WithAlpha(0.72f));
        // the dimming takes every press: a tap beside the panel must not reach the game below
        dim.RaycastTarget = true;
        // The dimming has a group of its own apart from the panel's, so the two can fade
        // independently.
        screen.background = dim.SceneObject.AddComponent<CanvasGroup>();

        var panel = scene.AddUi<UiImage>(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(860, 600));
        Panel(panel);
        panel.SceneObject.AddComponent<CanvasGroup>();
        // The column places the panel's children, which is why they pass zero positions. With
        // everything shown, the title (140), toggles (270), five buttons (800) and six gaps (240)
        // come to 1450 before padding, so the panel's 600 is only a starting height and FitContent
        // has to size it.
        var layout = panel.SceneObject.AddComponent<UiLayout>();
        layout.Kind = LayoutKind.Vertical;
        layout.Spacing = 40f;
        layout.Padding = new UiPadding(50, 70, 50, 80);
        layout.FitContent = true;
        screen.panel = panel;

        var title = Label(scene, panel.SceneObject, "Title", "Paused", 110f, Vector2.Zero, Vector2.Zero, 760f);
        title.Size = new Vector2(760, 140);
        screen.title = title;

        // Three buttons of 190 with two gaps of 60 take 690 of the 760 width. Aligned to the top
        // of the 270 height, they leave 80 below for the captions.
        var toggles = scene.AddUi<UiPanel>(panel.SceneObject, "Toggles", Vector2.Zero, Vector2.Zero, new Vector2(760, 270));
        var row = toggles.SceneObject.AddComponent<UiLayout>();
        row.Kind = LayoutKind.Horizontal;
        row.Spacing = 60f;
        row.ChildAlignment = new Vector2(0.5f, 0f);
        mute = new[]
        {
            RoundButton(scene, toggles.SceneObject, "SoundButton", GameIcons.Button("speaker"), 190f, "Sound", null),
            RoundButton(scene, toggles.SceneObject, "MusicButton", GameIcons.Button("note"), 190f, "Music", null),
            RoundButton(scene, toggles.SceneObject, "VibrationButton", GameIcons.Button("vibration"), 190f, "Vibration", null),
        };

        // The handler starts empty because the QualityButton can only be added once the button's
        // object exists; its Cycle is attached right after. The label is found by searching the
        // children, so it has to be the button's only text.
        var graphics = WideButton(scene, panel.SceneObject, "QualityButton", "Graphics: Auto", null, MenuColors.Secondary, MenuColors.Ink, static () => { });
        var quality = graphics.SceneObject.AddComponent<QualityButton>();
        quality.Label = graphics.SceneObject.GetComponentInChildren<UiText>();
        graphics.Clicked += quality.Cycle;
        var resume = WideButton(scene, panel.SceneObject, "ResumeButton", "Resume", "play", MenuColors.Accent, MenuColors.Cream, screen.ResumeGame);
        // Does nothing when clicked until a handler is added to the button, which Build passes on
        // as Parts.PrivacyButton.
        var privacy = WideButton(scene, panel.SceneObject, "PrivacyButton", "Privacy", null, MenuColors.Secondary, MenuColors.Ink, static () => { });
        screen.PrivacyObj = privacy.SceneObject;
        var back = WideButton(scene, panel.SceneObject, "CloseButton", "Back", "close", MenuColors.Accent, MenuColors.Cream, screen.CloseOptions);
        var end = WideButton(scene, panel.SceneObject, "EndGameButton", "End run", null, MenuColors.Secondary, MenuColors.Ink, screen.EndGame);
        screen.CloseMenuGame = resume.SceneObject;
        screen.CloseMenu = back.SceneObject;
        screen.EndGameObj = end.SceneObject;
        // There are two starting choices because different buttons lead out of the two uses:
        // Resume during a run, Back from the options.
        screen.focusInRun = resume;
        screen.focusInOptions = back;

        // which build this is, for a player reporting a problem
        var version = Label(scene, root, "Version", "Plumpfin " + GameVersion.Text, 38f, new Vector2(0.5f, 1f), new Vector2(0, -170), 700f);
        version.Color = MenuColors.Cream.WithAlpha(0.75f);

        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Creates the shop: a header with title, balances and close button, and below it the panel
    /// that ShopSetup.Build fills with the goods. The two counters go out so that Build can list
    /// them among the switches and parts.
    /// </summary>
    private static ShopScreen BuildShop(Scene scene, out ShopGrid grid, out ShopSetup.Rewards rewards, out CurrencyDisplay coins, out IceDisplay ice)
    {
        var root = ScreenObject(scene, "ShopScreen", OverlayOrder);
        var screen = root.AddComponent<ShopScreen>();
        screen.tweenInAndOut = true;

        var header = scene.AddUi<UiImage>(root, "Header", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(960, 200));
        Panel(header);
        Label(scene, header.SceneObject, "Title", "Shop", 110f, new Vector2(0.5f, 0.5f), Vector2.Zero, 600f);
        var close = RoundButton(scene, header.SceneObject, "CloseButton", GameIcons.Button("close"), 140f, null, screen.Close);
        close.Anchor = new Vector2(1f, 0.5f);
        close.Position = new Vector2(-110, 0);
        screen.background = header;
        // what the player can spend, at the top left: the coins, and the ice where it is sold
        var balances = scene.AddUi<UiPanel>(header.SceneObject, "Balances", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(230, 190));
        balances.Pivot = new Vector2(0f, 0.5f);
        // Two pills of 88 with a gap of 10 take 186 of the column's 190, so a third counter or a
        // larger one needs a taller header.
        var column = balances.SceneObject.AddComponent<UiLayout>();
        column.Kind = LayoutKind.Vertical;
        column.Spacing = 10f;
        column.ChildAlignment = new Vector2(0f, 0.5f);
        var coinPill = SmallCounter(scene, balances.SceneObject, "Coins", "coin", MenuColors.Gold, out var coinText);
        var icePill = SmallCounter(scene, balances.SceneObject, "Ice", "ice", MenuColors.Ice, out var iceText);
        coins = coinPill.AddComponent<CurrencyDisplay>();
        coins.displayText = coinText;
        ice = icePill.AddComponent<IceDisplay>();
        ice.displayText = iceText;

        var body = scene.AddUi<UiImage>(root, "Items", new Vector2(0.5f, 0f), new Vector2(0, 1080), new Vector2(960, 1380));
        Panel(body);
        grid = ShopSetup.Build(scene, body, ShopSetup.Palettes(), out rewards);
        screen.background2 = body;
        // Stays the last child added to the root, after both panels.
        grid.confetti = Confetti(scene, root);

        root.SetActive(false);
        return screen;
    }

    /// <summary>The spinner in the middle of the highscore chart while the server is asked; hidden until then.</summary>
    private static UiImage LoadingIcon(Scene scene, HighscoreScreen screen)
    {
        // Prefers the chart, and falls back to the screen's own root if no chart was set.
        var host = screen.ScoreGridParent?.SceneObject ?? screen.SceneObject;
        var spinner = Icon(scene, host, "Loading", "spinner", 200f, MenuColors.Cream);
        // The chart lines up its children as bars, so without this the spinner would take a place
        // in the row and leave the middle.
        spinner.IgnoreLayout = true;
        spinner.SceneObject.SetActive(false);
        return spinner;
    }

    /// <summary>
    /// Returns the canvas root, not the hint itself, so HudVisibility switches the whole layer.
    /// This root is left active here.
    /// </summary>
    private static SceneObject BuildHud(Scene scene)
    {
        var root = ScreenObject(scene, "Hud", HudOrder);
        var tap = scene.CreateObject("TapHint", root.Transform).AddComponent<CycleTapIcon>();
        var up = Icon(scene, tap.SceneObject, "FingerUp", "fingerUp", 210f, Color.White);
        var down = Icon(scene, tap.SceneObject, "FingerDown", "fingerDown", 210f, Color.White);
        // Both fingers lie on the same spot, so that fading or switching between them reads as a
        // single tapping finger.
        up.Anchor = down.Anchor = new Vector2(0.5f, 0f);
        up.Position = down.Position = new Vector2(0, 1480);
        tap.Image1 = up.SceneObject;
        tap.Img1 = up;
        tap.Image2 = down.SceneObject;
        tap.Img2 = down;
        // The two colours differ only in alpha, so a blend between them fades the finger without
        // tinting it.
        tap.VisibleColor = Color.White;
        tap.InvisibleColor = Color.White.WithAlpha(0f);
        return root;
    }

    /// <summary>
    /// Does not use ScreenObject: this canvas is marked Modal instead of getting a sorting order,
    /// and its group is kept for the component.
    /// </summary>
    private static QuitConfirm BuildQuitConfirm(Scene scene)
    {
        var root = scene.CreateObject("QuitConfirm");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Modal = true;
        var group = root.AddComponent<CanvasGroup>();
        var quit = root.AddComponent<QuitConfirm>();
        quit.group = group;
        Stretch(scene, root, "Dim", MenuColors.Dim.WithAlpha(0.6f)).RaycastTarget = true;
        var panel = scene.AddUi<UiImage>(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 520));
        Panel(panel);
        quit.panel = panel;
        Label(scene, panel.SceneObject, "Title", "Quit?", 130f, new Vector2(0.5f, 0f), new Vector2(0, 150), 700f);
        var yes = TextButton(scene, panel.SceneObject, "YesButton", "Yes", MenuColors.Accent, MenuColors.Cream, new Vector2(300, 160), quit.Yes);
        yes.Rect!.Anchor = new Vector2(0.5f, 1f);
        // Buttons of 300 with centres at -170 and 170 leave 40 between them; a centre 130 above
        // the panel's lower edge leaves 50 under their height of 160.
        yes.Rect.Position = new Vector2(-170, -130);
        var no = TextButton(scene, panel.SceneObject, "NoButton", "No", MenuColors.Secondary, MenuColors.Ink, new Vector2(300, 160), quit.No);
        no.Rect!.Anchor = new Vector2(0.5f, 1f);
        no.Rect.Position = new Vector2(170, -130);
        // The harmless answer is preselected, so a confirm key pressed by reflex does not quit.
        quit.defaultChoice = no;
        root.SetActive(false);
        return quit;
    }

    // ---- the pieces ----

    /// <summary>The root of a screen: its canvas (drawing order) and the group the menu stack switches.</summary>
    internal static SceneObject ScreenObject(Scene scene, string name, int order)
    {
        // The caller adds its own screen component and children and switches the root off once it
        // is complete.
        var o = scene.CreateObject(name);
        o.AddComponent<UiCanvas>().SortingOrder = order;
        o.AddComponent<CanvasGroup>();
        return o;
    }


    /// <summary>
    /// A full-width row along the bottom edge whose resting position is 0 (its tweens slide it from below) and
    /// whose lower edge stands <paramref name="inset"/> above the canvas bottom: the pivot lies below the row.
    /// </summary>
    private static UiPanel BottomRow(Scene scene, SceneObject parent, string name, float height, float inset)
    {
        var row = scene.AddUi<UiPanel>(parent, name, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(Canvas.Width, height));
        // The pivot is the point that rests on the canvas bottom. For a height of 250 and an inset
        // of 100 it is 1.4, a point 350 below the row's top, so the lower edge ends up 100 above
        // the canvas bottom. An inset of 0 gives plain 1. The height must not be 0.
        row.Pivot = new Vector2(0.5f, 1f + inset / height);
        return row;
    }

    /// <summary>
    /// Covers the parent entirely: the anchors span it from corner to corner, and a size of zero
    /// adds nothing to that span. Whether the image takes presses is left to the caller.
    /// </summary>
    private static UiImage Stretch(Scene scene, SceneObject parent, string name, Color color)
    {
        var image = scene.CreateObject(name, parent.Transform).AddComponent<UiImage>();
        image.AnchorMin = Vector2.Zero;
        image.AnchorMax = Vector2.One;
        image.Size = Vector2.Zero;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Sets only the look shared by the panels; size and position stay as the caller made them.
    /// </summary>
    private static void Panel(UiImage panel)
    {
        panel.Color = MenuColors.Panel;
        panel.CornerRadius = 64f;
        panel.BorderWidth = 8f;
        panel.BorderColor = MenuColors.PanelEdge;
    }

    private static UiImage Bar(Scene scene, SceneObject parent, string name, float y)
    {
        var bar = scene.AddUi<UiImage>(parent, name, new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(660, 18));
        bar.Color = MenuColors.Gold;
        bar.CornerRadius = 9f;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>
    /// The box is 1.35 times the font size high. The outline is 5 percent of the size but at least
    /// 4, so 64 gets 4 and 210 gets 10.5. Callers may replace the outline afterwards.
    /// </summary>
    private static UiText Label(Scene scene, SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 position, float width)
    {
        var t = scene.AddUi<UiText>(parent, name, anchor, position, new Vector2(width, size * 1.35f));
        t.Text = text;
        t.FontSize = size;
        t.OutlineWidth = Math.Max(4f, size * 0.05f);
        return t;
    }

    private static UiImage Icon(Scene scene, SceneObject parent, string name, string icon, float size, Color color)
    {
        var image = scene.AddUi<UiImage>(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        image.Sprite = icon;
        image.Color = color;
        // Icons let presses through, so one lying on a button does not take the click from the
        // plate below it.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A round icon button (the icon draws its own plate) with an optional caption under it.</summary>
    private static UiImage RoundButton(Scene scene, SceneObject parent, string name, string icon, float size, string? caption, Action? onClick)
    {
        var image = scene.AddUi<UiImage>(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        image.Sprite = icon;
        image.Color = MenuColors.Accent;
        var button = image.SceneObject.AddComponent<UiButton>();
        // The button is added even without a handler, so that Click can wire it later, as it does
        // for the three toggles.
        if (onClick != null) button.Clicked += onClick;
        if (caption != null)
        {
            // The caption is a child of the image and moves with it. Its centre is 30 below the
            // lower edge, and its box is 110 wider than the button, so 170 gives 280.
            var label = Label(scene, image.SceneObject, "Caption", caption, 38f, new Vector2(0.5f, 1f), new Vector2(0, 30), size + 110f);
            label.Color = MenuColors.Cream;
        }
        return image;
    }

    /// <summary>
    /// Adds a handler next to those already there, and quietly does nothing if the image has no
    /// button.
    /// </summary>
    private static void Click(UiImage image, Action onClick)
    {
        var button = image.GetComponent<UiButton>();
        if (button != null) button.Clicked += onClick;
    }

    /// <summary>
    /// Makes a pill: the radius is half the height, and the caption is 0.42 of it, so a height of
    /// 150 gives 75 and 63. The plate starts centred in its parent, and callers outside a layout
    /// move it through the button's Rect.
    /// </summary>
    private static UiButton TextButton(Scene scene, SceneObject parent, string name, string text, Color color, Color textColor, Vector2 size, Action onClick)
    {
        var plate = scene.AddUi<UiImage>(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        plate.Color = color;
        plate.CornerRadius = size.Y * 0.5f;
        plate.BorderWidth = 6f;
        plate.BorderColor = color.Scaled(0.72f);
        var button = plate.SceneObject.AddComponent<UiButton>();
        button.Clicked += onClick;
        var label = Label(scene, plate.SceneObject, "Label", text, size.Y * 0.42f, new Vector2(0.5f, 0.5f), new Vector2(0, -4), size.X - 40f);
        label.Color = textColor;
        label.Shadow = textColor != MenuColors.Ink;
        // Ink marks dark text on a light plate, which goes without shadow and outline. This has to
        // follow Label, which always sets an outline of at least 4.
        if (textColor == MenuColors.Ink) label.OutlineWidth = 0f;
        return button;
    }

    /// <summary>
    /// A TextButton of fixed size for the pause column. The optional glyph sits at the left and
    /// takes the text's colour, while the text stays centred on the whole button.
    /// </summary>
    private static UiButton WideButton(Scene scene, SceneObject parent, string name, string text, string? icon, Color color, Color textColor, Action onClick)
    {
        var button = TextButton(scene, parent, name, text, color, textColor, new Vector2(620, 160), onClick);
        if (icon != null)
        {
            var glyph = Icon(scene, button.SceneObject, "Icon", icon, 70f, textColor);
            glyph.Anchor = new Vector2(0f, 0.5f);
            glyph.Position = new Vector2(90, 0);
        }
        return button;
    }

    /// <summary>
    /// The number of pieces made in advance with the shop; each is an image that stays inactive
    /// until it is needed.
    /// </summary>
    public const int ConfettiPieces = 44;

    // the purchase's confetti: last on the shop's canvas, so over its panels
    private static UiConfetti Confetti(Scene scene, SceneObject screen)
    {
        var layer = scene.CreateObject("Confetti", screen.Transform).AddComponent<UiPanel>();
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.Size = Vector2.Zero;
        var confetti = layer.SceneObject.AddComponent<UiConfetti>();
        confetti.colors = [MenuColors.Accent, MenuColors.Gold, MenuColors.Ice, Color.Hex("#FF6FB5"), Color.Hex("#6BE07A"), MenuColors.Cream];
        var pieces = new UiImage[ConfettiPieces];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Width cycles through 18, 24 and 30 and height through 30 and 38, so the sizes repeat
            // after six pieces. Every fourth piece gets the rounder corners: piece 4 is 24 by 30
            // with a radius of 12, piece 5 is 30 by 38 with 3.
            var piece = scene.AddUi<UiImage>(layer.SceneObject, "Piece", Vector2.Zero, Vector2.Zero, new Vector2(18 + 6 * (i % 3), 30 + 8 * (i % 2)));
            piece.CornerRadius = i % 4 == 0 ? 12f : 3f;
            // The layer covers the shop, so pieces that took presses would block the buttons below
            // them.
            piece.RaycastTarget = false;
            piece.SceneObject.SetActive(false);
            pieces[i] = piece;
        }
        confetti.pieces = pieces;
        return confetti;
    }

    // a counter sized for a header
    private static SceneObject SmallCounter(Scene scene, SceneObject parent, string name, string icon, Color color, out UiText text)
    {
        // Builds a full-size Counter and then shrinks it. The numbers belong together: the icon
        // covers 19 to 85 and the text 85 to 215 of the 230 width. The text box keeps the height
        // it got for the larger font.
        var pill = Counter(scene, parent, name, new Vector2(0f, 0.5f), Vector2.Zero, icon, color, out var image, out text);
        pill.GetComponent<UiElement>()!.Size = new Vector2(230, 88);
        image.Size = new Vector2(66, 66);
        image.Position = new Vector2(52, 0);
        text.FontSize = 56f;
        text.Position = new Vector2(150, -2);
        text.Size = new Vector2(130, text.Size.Y);
        return pill;
    }

    private static SceneObject Counter(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, string icon, Color color, out UiImage image, out UiText text)
    {
        var pill = scene.AddUi<UiImage>(parent, name, anchor, position, new Vector2(300, 120));
        // Using the anchor as pivot makes position the gap between matching edges or corners, so a
        // counter anchored at the right stays inside its parent with a negative x.
        pill.Pivot = anchor;
        pill.Color = MenuColors.Panel.WithAlpha(0.7f);
        pill.CornerRadius = 60f;
        pill.RaycastTarget = false;
        image = Icon(scene, pill.SceneObject, "Icon", icon, 96f, color);
        image.Anchor = new Vector2(0f, 0.5f);
        image.Position = new Vector2(70, 0);
        text = Label(scene, pill.SceneObject, "Amount", "0", 70f, new Vector2(0f, 0.5f), new Vector2(205, -2), 150f);
        text.Color = color;
        return pill.SceneObject;
    }
}
