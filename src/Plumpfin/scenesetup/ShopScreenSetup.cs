/*
 * Builds the shop's object tree on the overlay layer and returns its ShopScreen component, with
 * the root switched off. The header and its two counters are made here, while ShopSetup.Build
 * fills the item panel and supplies the grid and the reward buttons. The grid then receives a
 * confetti layer whose pieces are all created up front. The out values let Menus.Build connect the
 * balances and rewards to the rest of the game.
 */
using Plumpfin.Economy;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The shop screen: a header with the balances and close, the item panel below, confetti over both.</summary>
internal static class ShopScreenSetup
{
    public const int ConfettiPieces = 44;

    public static ShopScreen Build(Scene scene, out ShopGrid grid, out ShopSetup.Rewards rewards, out CurrencyDisplay coins, out IceDisplay ice)
    {
        var root = MenuKit.ScreenObject(scene, "ShopScreen", Menus.OverlayOrder);
        var screen = root.AddComponent<ShopScreen>();
        screen.tweenInAndOut = true;

        // Centred at 190 and 200 high, the header ends at 290; the item panel below, 1380 around
        // 1080, starts at 390, which leaves a gap of 100.
        var header = root.Add("Header", new UiImage { Style = MenuStyles.Panel, Anchor = Anchor.TopCentre, Position = new(0, 190), Size = new(960, 200) });
        header.Label("Title", "Shop", MenuStyles.Type(110f, Color.White), Anchor.Centre, default, 600f);
        var close = header.SceneObject.RoundButton("CloseButton", GameIcons.Button("close"), 140f, null, screen.Close);
        close.Anchor = Anchor.CentreRight;
        // Half of the 140 button is 70, so its right edge stands 40 inside the header.
        close.Position = new(-110, 0);
        screen.background = header;
        // what the player can spend, at the top left: the coins, and the ice where it is sold
        var balances = header.Add("Balances", new UiPanel { Anchor = Anchor.CentreLeft, Pivot = Anchor.CentreLeft, Position = new(30, 0), Size = new(230, 190) })
            .With(new UiLayout { Kind = LayoutKind.Vertical, Spacing = 10f, ChildAlignment = Anchor.CentreLeft }).SceneObject;
        var coinPill = balances.SmallCounter("Coins", "coin", MenuColors.Gold, out var coinText);
        // Two pills of 88 with 10 between them take 186 of the column's 190, so a third would not
        // fit.
        var icePill = balances.SmallCounter("Ice", "ice", MenuColors.Ice, out var iceText);
        coins = coinPill.AddComponent<CurrencyDisplay>();
        coins.displayText = coinText;
        ice = icePill.AddComponent<IceDisplay>();
        ice.displayText = iceText;

        var body = root.Add("Items", new UiImage { Style = MenuStyles.Panel, Anchor = Anchor.TopCentre, Position = new(0, 1080), Size = new(960, 1380) });
        grid = ShopSetup.Build(body, ShopSetup.Palettes(), out rewards);
        screen.background2 = body;
        // The grid exists only once ShopSetup.Build has returned, so this has to follow it.
        grid.Confetti = Confetti(root);

        root.SetActive(false);
        return screen;
    }

    // the purchase's confetti: last on the shop's canvas, so over its panels
    private static UiConfetti Confetti(SceneObject screen)
    {
        var layer = screen.AddStretched("Confetti", new UiPanel());
        var confetti = layer.SceneObject.AddComponent<UiConfetti>();
        confetti.Colors = [MenuColors.Accent, MenuColors.Gold, MenuColors.Ice, Color.Hex("#FF6FB5"), Color.Hex("#6BE07A"), MenuColors.Cream];
        var pieces = new UiImage[ConfettiPieces];
        for (int i = 0; i < pieces.Length; i++)
        {
            // The index alone varies the shapes, in a pattern that repeats after 12: piece 4 gets
            // radius 12, width 18 + 6 = 24 and height 30.
            var piece = layer.Add("Piece", new UiImage
            {
                CornerRadius = i % 4 == 0 ? 12f : 3f, Anchor = Anchor.TopLeft, Size = new(18 + 6 * (i % 3), 30 + 8 * (i % 2)), RaycastTarget = false,
            });
            // Pieces start inactive, so the layer shows nothing at first.
            piece.SceneObject.SetActive(false);
            pieces[i] = piece;
        }
        confetti.Pieces = pieces;
        return confetti;
    }
}
