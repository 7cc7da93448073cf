using System.Numerics;
using Plumpfin.Ads;
using Plumpfin.Economy;
using Plumpfin.Gameplay;
using Plumpfin.Level;
using Plumpfin.Online;
using Plumpfin.Platform;
using Plumpfin.Platform.Rendering;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>Builds the game scene: every object, every wired field, the content. The one place the scene is laid out.</summary>
public static class GameScene
{
    /// <summary>Camera offset from the fish at the level start: the follow offset.</summary>
    // close enough that the small fish spans 4 % of the window height even at the widest, speed-opened view
    // (the puffed one four and a half times that); a little above and ahead, looking down the way the level runs
    public static readonly Vector3 CameraOffset = new(1.2f, 0.6f, -5.3f);
    public const float CameraPitchDegrees = 10f;
    /// <summary>The one font, under the content folder's fonts/: texts are measured with it and drawn with it.</summary>
    public const string FontFile = "DejaVuSans-Bold.ttf";

    public static GameWorld Build(Scene scene, GameSceneOptions options)
    {
        scene.Physics.Gravity = new Vector2(0f, -14f);
        if (options.MakeAhead) WarmUp.MakeAhead(scene);
        scene.Ui.Font = UiFont.Load(Path.Combine(options.ContentDir, "fonts", FontFile));

        FeedbackSetup.Build(scene);
        // first of the services, so its first frame applies the stored consent (or its absence) before the ads
        // front-end starts the social SDK and the session reports its start: nothing leaves before the player's say
        var consent = scene.CreateObject("ConsentDialogue").AddComponent<ConsentDialogue>();
        var ads = scene.CreateObject("Ads").AddComponent<AdsManager>();
        ads.ShowAds = scene.Settings.ShowAds;
        ads.DoesShowBanner = scene.Settings.DoesShowBanner;
        var statistics = scene.CreateObject("Statistics").AddComponent<MatomoConnection>();
        statistics.ScriptAddress = scene.Settings.ServerAddress(MatomoConnection.ScriptPath);
        statistics.WhatIsMyIpAddress = scene.Settings.WhatIsMyIpAddress;
        statistics.ScoreKeyMultiplier = scene.Settings.StatsKeyMultiplier;
        statistics.SendEvents = scene.Settings.SendStatistics;

        // update order is creation order: the session, then the rules (tap tracking), then the fish that reads the tap
        var sessionObj = scene.CreateObject("GameManager");
        var input = sessionObj.AddComponent<InputCode>();
        var menu = sessionObj.AddComponent<MenuManager>();
        var session = sessionObj.AddComponent<GameManager>();
        // the two currency assets, each stored under a key of its own
        session.currency = new Currency { key = PrefKeys.Currency };
        session.freezers = new Currency { key = PrefKeys.Freezers };
        var gameObj = scene.CreateObject("PlumpfinGameManager");
        var game = gameObj.AddComponent<PlumpfinGameManager>();
        consent.plumpfinGameManage = game;

        var start = StartPiece.Build(scene);
        // the level: generated pieces attached behind the start piece
        var procGen = LevelSetup.Build(scene, options, start.Block);

        var fish = FishBuilder.Build(scene, start.LevelStart.Position);
        // a fish off the level dies and comes back; after the game over it rests in the water
        var bounds = procGen.SceneObject.AddComponent<LevelBounds>();
        bounds.Generator = procGen;
        bounds.Fish = fish;
        // the same piece killing the fish again and again: the next life starts past it
        var help = procGen.SceneObject.AddComponent<CheckpointHelp>();
        help.Generator = procGen;
        help.Fish = fish;
        help.Point = scene.CreateObject("HelpRespawnPoint");
        procGen.SceneObject.AddComponent<StillFish>().Fish = fish;
        // far pieces' balloons and decorations rest
        var reach = procGen.SceneObject.AddComponent<PieceReach>();
        reach.Level = procGen;
        reach.Fish = fish.Transform;
        // the level gradient drifts with the fish, smoothed
        var gradient = scene.CreateObject("LevelGradient").AddComponent<WorldShaderProperties>();
        gradient.followObject = fish.SceneObject;
        gradient.followSpeed = 1.5f;
        fish.trail = FeedbackSetup.CreateTrail(scene, null);
        fish.TrailVisible = FeedbackSetup.TrailVisible;
        fish.TrailInvisible = FeedbackSetup.TrailInvisible;

        var camObj = scene.CreateObject("Main Camera", fish.Transform.Position + CameraOffset);
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraPitchDegrees * MathF.PI / 180f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // a window narrower than portrait sees as wide as portrait does, and more sky and floor
        camera.NarrowestAspect = 9f / 16f;
        // world texts keep out of the score's band at the top
        camera.TextTopBand = 0.16f;
        var follow = camObj.AddComponent<CameraMovement>();
        follow.Plumpfin = fish.Transform;
        fish.cam = follow;

        var rising = new Template("RisingText");
        var label = rising.Root.AddComponent<WorldText>();
        label.Size = 0.6f;
        label.OutlineWidth = 0.12f;
        var risingText = rising.Root.AddComponent<RisingText>();
        risingText.TextField = label;
        // saturated, with a heavy dark outline that reads on the bright sky; "Perfect!" the loudest
        var perfect = new RisingTextStyle { Prefix = "Perfect!", Color = Color.Hex("#FF2D95"), Size = 0.95f, Pop = 0.8f };
        var bonus = new RisingTextStyle { Prefix = "+", Color = Color.Hex("#FFB300"), Size = 0.6f };
        risingText.Styles =
        [
            perfect,
            new RisingTextStyle { Prefix = "Checkpoint!", Color = Color.Hex("#1FE07A"), Size = 0.7f, Pop = 0.3f },
            // a piece got through at the first go: the multiplier it raised, loud enough to notice mid-flight
            new RisingTextStyle { Prefix = "Clean!", Color = Color.Hex("#B04DFF"), Size = 0.8f, Pop = 0.5f },
            new RisingTextStyle { Prefix = SimplePufferflsh.Oops, Color = Color.Hex("#FF4D2E"), Size = 0.8f, Pop = 0.6f },
            new RisingTextStyle { Prefix = "Back in", Color = Color.Hex("#FFFFFF"), Outline = Color.Hex("#2A6CFF"), Size = 0.5f },
            bonus,
            new RisingTextStyle { Prefix = "", Color = Color.Hex("#33C7FF"), Size = 0.6f },
        ];

        var hud = Menus.Build(scene, menu);
        hud.PrivacyButton.Clicked += consent.ShowPrivacyOptions;
        fish.DiedMenu = ContinueSetup.Build(scene, game, fish).SceneObject;
        hud.Visibility.ContinueScreen = fish.DiedMenu;
        hud.Visibility.View = camera;

        game.Aquarium = start.Aquarium;
        game.scoreDisplay = hud.Score;
        game.MultiplierDisplay = hud.Multiplier;
        game.finishedGameScore = hud.FinishedScore;
        game.PlumpFin = fish.SceneObject;
        game.LevelStartPos = start.LevelStart;
        game.risingTextTemplate = rising;
        game.risingTextBuffer = 8;
        game.cam = follow;
        game.procGen = procGen;

        session.thisGame = game;
        session.menuManager = menu;
        session.input = input;
        session.TestingMode = false;
        session.levelDisplay = hud.LevelLabel;
        session.levelDisplayEndOfGame = hud.LevelLabelEndOfGame;
        hud.Ice.freezerCurrency = session.freezers;
        hud.ShopIce.freezerCurrency = session.freezers;
        // the free rewards: ice in the main menu and the shop (one cool-down), coins in the shop (their own)
        Reward(hud.MainMenuIce, session.freezers, ice: true, amount: 1, statisticsMarker: 1, nextTimeKey: PrefKeys.IceNextTimeReceive);
        Reward(hud.ShopRewards.FreeIce, session.freezers, ice: true, amount: 1, statisticsMarker: 2, nextTimeKey: PrefKeys.IceNextTimeReceive);
        Reward(hud.ShopRewards.FreeCoins, session.currency, ice: false, amount: ShopSetup.CoinReward, statisticsMarker: 4, nextTimeKey: PrefKeys.CoinsNextTimeReceive);
        hud.ShopRewards.BuyIce.currency = session.currency;
        hud.ShopRewards.BuyIce.freezers = session.freezers;

        // the equipped colour palette: the level's surfaces, the sky, the score and the floating texts
        var look = scene.CreateObject("PaletteLook").AddComponent<PaletteLook>();
        look.Palettes = Array.ConvertAll(hud.Shop.items, i => (ColorPalette)i);
        look.cam = camera;
        look.ScoreLabel = hud.Score;
        look.PerfectStyle = perfect;
        look.BonusStyle = bonus;
        look.LevelRoots = [procGen.Transform, start.Block.Transform];

        return new GameWorld
        {
            Scene = scene, Camera = camera, CameraMovement = follow, Session = session, Game = game,
            Fish = fish, Menu = menu, LevelStart = start.Block, Menus = hud,
        };
    }

    private static void Reward(ReceiveIceButton button, Currency currency, bool ice, int amount, int statisticsMarker, string nextTimeKey)
    {
        button.myCurrency = currency;
        button.isIceCurrency = ice;
        button.amountToEarn = amount;
        button.matomoMarker = statisticsMarker;
        button.nextTimePrefsKey = nextTimeKey;
    }
}
