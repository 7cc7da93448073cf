/*
 * Checks the palette shop against the real headless game, plus the colour ramp and the palettes on
 * their own. The shop tests seed a Preferences with coins and item flags, build a GameHarness on
 * it, open the shop and click cells found by name. They then compare the cell, the session, the
 * stored flags and the palette in use. Preferences is what carries ownership from one harness to
 * the next, so a relaunch is simulated by building a second harness on the same object.
 */
using Plumpfin.Economy;
using Plumpfin.Platform;
using Plumpfin.Platform.Settings;
using Plumpfin.Platform.Storage;
using Plumpfin.Ui;

namespace Plumpfin.Tests.Economy;

public class ShopTests
{
    /// <summary>
    /// B alone is half transparent, so a ramp that skipped alpha would fail on the rows that mix A
    /// and B.
    /// </summary>
    private static readonly Color A = new(1f, 0f, 0f, 1f), B = new(0f, 0f, 1f, 0.5f), C = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Whole progress values land on a colour and the index wraps: 2.0 over two colours is A again.
    /// Between them the fraction t is eased as 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// With three colours, 2.5 lies halfway from C back to A, where the easing gives 0.5.
    /// </summary>
    public static TheoryData<Color[], float, Color> Ramps => new()
    {
        { [A, B], 1.0f, B },
        { [A, B], 2.0f, A },
        { [A, B], 0.25f, new Color(1f - 0.15625f, 0f, 0.15625f, 1f - 0.5f * 0.15625f) },
        { [A, B, C], 2.5f, new Color(0.5f, 0.5f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void The_ramp_is_a_cyclic_smoothstep(Color[] colors, float progress, Color expected)
    {
        var c = ColorPalette.GetInterpolatedColorFromArray(colors, progress);
        Assert.Equal(expected.R, c.R, 5);
        Assert.Equal(expected.G, c.G, 5);
        Assert.Equal(expected.B, c.B, 5);
        Assert.Equal(expected.A, c.A, 5);
    }

    private static GameHarness Game(Preferences prefs) =>
        new(prefs, settings: new BuildSettings { ShowAds = false, WebServer = "http://127.0.0.1:9" });

    /// <summary>
    /// Gives the scene three frames to start before the menu opens and two more before the cells
    /// are read. Direct calls into the game are made inside Scene.Enter, whereas the harness steps
    /// frames without it.
    /// </summary>
    private static ShopGrid OpenShop(GameHarness h)
    {
        h.Frames(3);
        using (h.Scene.Enter()) h.World.Menu.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
        h.Frames(2);
        return h.World.Menus.Shop;
    }

    /// <summary>
    /// Single throws when no cell or more than one has the name, so a misspelt or doubled palette
    /// fails here.
    /// </summary>
    private static ShopItem Cell(ShopGrid grid, string name) => grid.itemsInShop.Single(c => c.itemToBuy!.name == name);

    [Theory]
    [InlineData(40, true)]
    [InlineData(39, false)]
    public void A_balance_equal_to_the_price_buys_and_one_lower_does_nothing(int coins, bool buys)
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", coins);
        prefs.SetInt("item_Candy", 2); // not 1: not owned
        using var h = Game(prefs);
        var grid = OpenShop(h);
        // One palette counts as owned although no flag of 1 was stored. It is Lagoon, which the
        // 39-coin case finds still equipped at the end.
        Assert.Equal("1/10", grid.howManyUnlocked!.Text);
        var sunset = Cell(grid, "Sunset");
        Assert.False(Cell(grid, "Candy").unlocked);
        // Sunset costs 40: a balance of 40 drops to 0 and sets its flag to 1, while 39 must leave
        // balance, flag, count, price tag and equipped palette as they were.
        using (h.Scene.Enter()) sunset.OnClick();
        Assert.Equal(buys ? 0 : coins, h.World.Session.currency.Amount);
        Assert.Equal(buys ? 1 : 0, prefs.GetInt("item_Sunset"));
        Assert.Equal(buys ? "2/10" : "1/10", grid.howManyUnlocked.Text);
        Assert.Equal(!buys, sunset.priceTagObject!.ActiveSelf);
        // a purchase is put on, and the tick goes with it
        Assert.Equal(buys, sunset.SelectedMarker!.ActiveSelf);
        Assert.Equal(!buys, Cell(grid, "Lagoon").SelectedMarker!.ActiveSelf);
        Assert.Same(buys ? sunset : Cell(grid, "Lagoon"), h.World.Session.equippedShopItem);
        Assert.Equal(buys ? "Sunset" : "Lagoon", PaletteLookOf(h).Current!.name);
        // the confetti bursts on the shop's own canvas, over its panel, and none in the world behind it
        Assert.Equal(buys, grid.Confetti!.Playing);
        Assert.All(grid.Confetti.Pieces, p => Assert.Equal(buys, p.SceneObject.ActiveSelf));
        h.Frames(1);
        Assert.Same(h.Scene.Find("ShopScreen")!.GetComponent<Plumpfin.Platform.Ui.UiCanvas>(), grid.Confetti.GetComponent<Plumpfin.Platform.Ui.UiPanel>()!.OwnerCanvas);
        // Two seconds outlast the burst, so the pieces are off in both cases, bought or not.
        h.Seconds(2f);
        Assert.All(grid.Confetti.Pieces, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_tick_follows_the_palette_in_use_through_purchases_and_equips()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", 500);
        using var h = Game(prefs);
        var grid = OpenShop(h);
        // The first Sunset and Candy clicks buy; the later three land on palettes already owned
        // and only equip. Comparing the marked names with a one-element list also catches a tick
        // left behind on the previous cell.
        foreach (var name in new[] { "Sunset", "Candy", "Sunset", "Lagoon", "Candy" })
        {
            using (h.Scene.Enter()) Cell(grid, name).OnClick();
            Assert.Equal(name, PaletteLookOf(h).Current!.name);
            Assert.Equal([name], grid.itemsInShop.Where(c => c.SelectedMarker!.ActiveSelf).Select(c => c.itemToBuy!.name));
        }
    }

    [Fact]
    public void A_bought_palette_equips_recolours_the_game_and_stays_owned_and_equipped_after_a_relaunch()
    {
        var prefs = new Preferences(null);
        prefs.SetInt("currency", 500);
        // Declared outside both sessions so that the relaunched game can be compared with the sky
        // seen before the purchase.
        Color sky;
        using (var h = Game(prefs))
        {
            var grid = OpenShop(h);
            sky = h.World.Camera.SkyTop;
            var night = Cell(grid, "Neon Night");
            using (h.Scene.Enter()) night.OnClick();
            Assert.True(night.SelectedMarker!.ActiveSelf);
            using (h.Scene.Enter()) night.OnClick();
            // The first click takes 300 of the 500 coins; the second, on a palette now owned, must
            // charge nothing and keep it equipped.
            Assert.Equal(200, h.World.Session.currency.Amount);
            Assert.True(night.SelectedMarker!.ActiveSelf);
            Assert.False(Cell(grid, "Lagoon").SelectedMarker!.ActiveSelf);
            Assert.Same(night, h.World.Session.equippedShopItem);
            Assert.NotEqual(sky, h.World.Camera.SkyTop);
            // the reopened shop reads the flags again
            using (h.Scene.Enter()) h.World.Menu.CloseTopMenu();
            // Lets the closed menu go away before it is opened again.
            h.Seconds(1f);
            using (h.Scene.Enter()) h.World.Menu.OpenMenu(MenuManager.MenuType.SHOPMENU, true);
            h.Frames(2);
            Assert.False(night.priceTagObject!.ActiveSelf);
        }
        using (var h = Game(prefs))
        {
            h.Frames(3);
            // Read before the shop is opened in this session, so the stored choice has to be
            // applied by the game's start and not by the shop screen.
            Assert.Equal("Neon Night", PaletteLookOf(h).Current!.name);
            Assert.NotEqual(sky, h.World.Camera.SkyTop);
            var grid = OpenShop(h);
            var night = Cell(grid, "Neon Night");
            Assert.True(night.unlocked);
            Assert.True(night.SelectedMarker!.ActiveSelf);
            Assert.Equal("2/10", grid.howManyUnlocked!.Text);
        }
    }

    private static PaletteLook PaletteLookOf(GameHarness h)
    {
        using (h.Scene.Enter()) return PaletteLook.Instance!;
    }

    [Fact]
    public void The_games_own_look_leaves_every_colour_as_it_was()
    {
        // Entry 0 is the game's own look, and its tower and pillar colours must match the named
        // colours index by index.
        var palettes = SceneSetup.ShopSetup.Palettes();
        var own = Plumpfin.Level.Content.Palette.NamedColours();
        for (int i = 0; i < own.Length; i++)
        {
            Assert.Equal(own[i], palettes[0].GetTowerColor(i));
            Assert.Equal(own[i], palettes[0].GetPillarColor(i));
        }
        Assert.True(palettes.Length >= 8);
        // Names must differ because a purchase is stored under "item_" plus the name, and because
        // Cell looks items up by it.
        Assert.Equal(palettes.Length, palettes.Select(p => p.name).Distinct().Count());
        Assert.All(palettes, p => Assert.Equal(ColorPalette.PreviewSize, p.GetPreviewImage()!.Width));
    }
}
