/*
 * Builds the shop screen's data and its UI tree in code. Palettes returns the items for sale, and
 * Build takes such an array with a panel and hangs a counter, a scrolling grid and a row of reward
 * buttons on it. Build makes one template cell, hands it to ShopGrid together with the palettes
 * and the content element, and returns that grid. The reward components come back through the out
 * parameter, because the caller still has to give them their currencies. Positions count downwards
 * from the top, so elements anchored to a bottom edge use negative offsets.
 */
using System.Numerics;
using Plumpfin.Economy;
using Plumpfin.Level.Content;
using Plumpfin.Platform;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.SceneSetup;

/// <summary>The palettes on sale and the shop's grid of them: a counter over a scrolling grid of cells.</summary>
public static class ShopSetup
{
    /// <summary>
    /// The string-to-Color signature lets Make pass this method straight to Array.ConvertAll.
    /// </summary>
    private static Color H(string hex) => Color.Hex(hex);

    /// <summary>The palettes in shop order. The first is the game's own look: free and owned from the start.</summary>
    public static ColorPalette[] Palettes()
    {
        // One array serves as both the tower and the pillar colours of the first palette, so
        // changing an element through one field changes the other too. These are Color values
        // already, which is why this entry skips Make and its hex strings.
        var own = Palette.NamedColours();
        return
        [
            new ColorPalette
            {
                name = "Lagoon", price = 0, towerColors = own, pillarColors = own,
                backgroundColors = [H("#8FD3FF"), H("#FFD9B3")],
                ScoreRegular = Color.White, ScorePerfect = H("#FF2D95"), ScoreBonus = H("#FFB300"),
            },
            Make("Sunset", 40, ["#FF8C61", "#FFB26B", "#FFD56F", "#E56B9F", "#C86FC9"], ["#FF9472", "#FFE2B8"], ["#FFC4A3", "#F79AD3"], "#FFFFFF", "#FFE14D", "#FF4F79"),
            Make("Mint Chip", 60, ["#9EE6C4", "#6FCFA8", "#C8F2DC", "#8C6A5D", "#F2FFF7"], ["#B8F0DC", "#F5FFF8"], ["#8C6A5D", "#B99C8F"], "#FFFFFF", "#3DFFB5", "#FFD24D"),
            Make("Candy", 80, ["#FF9ECF", "#9ED8FF", "#FFF08A", "#C7A6FF", "#A6FFD1"], ["#FFC9E6", "#FFF3FA"], ["#FF6FB5", "#8FD0FF"], "#FFFFFF", "#FF4FB8", "#FFE94D"),
            Make("Deep Sea", 120, ["#2FA8C9", "#1E6F9F", "#5FE3D0", "#3A4FB8", "#8A6DE9"], ["#1B3A6B", "#3FA5C8"], ["#55E0FF", "#3D7BD9"], "#E9FBFF", "#4DFFF3", "#FFE45C"),
            Make("Autumn", 150, ["#E0783A", "#C9A227", "#A8452E", "#E6B35A", "#7E8C3A"], ["#F2A65A", "#FCE3C0"], ["#8A5A3C", "#C47F4A"], "#FFFFFF", "#FF6B3D", "#FFD23F"),
            Make("Arctic", 200, ["#DDF3FF", "#A9D8F5", "#F5FBFF", "#8FB8DE", "#C4E4F7"], ["#9FD1F2", "#F1FAFF"], ["#6FA8D6", "#B9DDF5"], "#FFFFFF", "#4FC8FF", "#FFC94D"),
            Make("Neon Night", 300, ["#FF3EA5", "#3EF2FF", "#B03EFF", "#3EFF8B", "#FFE53E"], ["#1A0F3D", "#5A2A8C"], ["#FF3EA5", "#3EF2FF"], "#FFFFFF", "#3EFFF2", "#FFE53E"),
            Make("Gold Rush", 500, ["#FFD34D", "#F2B430", "#FFE89A", "#D99A1E", "#FFF4CC"], ["#FFCF6B", "#FFF1C9"], ["#C98A1A", "#F2C14D"], "#FFFFFF", "#FFF27A", "#FF9E2C"),
            Make("Rainbow", 750, ["#FF6B6B", "#FFB84D", "#FFE94D", "#6BE07A", "#4DB8FF", "#9B6BFF"], ["#8FD3FF", "#FFD1F0"], ["#FF6B6B", "#4DB8FF", "#6BE07A"], "#FFFFFF", "#FF4FD8", "#FFE94D"),
        ];
    }

    /// <summary>
    /// The three arrays have the same type, so swapping sky and furniture in a call compiles and
    /// silently recolours the wrong things: surfaces become tower colours, sky the background,
    /// furniture the pillars. Array lengths carry over unchanged and differ between palettes:
    /// "Rainbow" has six surfaces and three furniture colours, "Sunset" five and two.
    /// </summary>
    private static ColorPalette Make(string name, int price, string[] surfaces, string[] sky, string[] furniture, string regular, string perfect, string bonus) => new()
    {
        name = name, price = price,
        towerColors = Array.ConvertAll(surfaces, H), backgroundColors = Array.ConvertAll(sky, H), pillarColors = Array.ConvertAll(furniture, H),
        ScoreRegular = H(regular), ScorePerfect = H(perfect), ScoreBonus = H(bonus),
    };

    /// <summary>
    /// Shared by the grid layout, the template cell and its selection frame, so they resize
    /// together. Three columns with two gaps of 30 take 3 × 270 + 60 = 870 of the grid's 900 width;
    /// a cell wider than 280 would no longer fit.
    /// </summary>
    public const float CellWidth = 270f, CellHeight = 350f;

    /// <summary>Fills the shop's item panel: the owned counter at its top, the scrolling grid under it.</summary>
    public static ShopGrid Build(Scene scene, UiElement panel, ColorPalette[] palettes, out Rewards rewards)
    {
        // Everything below hangs on this object, the ShopGrid component included, so a second call
        // with the same panel would add a second set.
        var p = panel.SceneObject;
        // Gets no text here; it is handed to the grid as howManyUnlocked further down.
        var counter = scene.AddUi<UiText>(p, "Unlocked", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(600, 90));
        counter.FontSize = 70f;
        counter.Color = MenuColors.Gold;
        counter.OutlineWidth = 6f;
        var caption = scene.AddUi<UiText>(p, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(800, 60));
        caption.Text = "colours owned";
        caption.FontSize = 44f;
        caption.Color = MenuColors.Cream;

        var viewport = scene.AddUi<UiPanel>(p, "Grid", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(900, 960));
        // With the pivot on the top edge, the 200 offset is where the viewport begins, so it
        // covers 200 to 1160 below the panel's top.
        viewport.Pivot = new Vector2(0.5f, 0f);
        var scroll = viewport.SceneObject.AddComponent<UiScrollView>();
        // Starts with zero height and gets its real one from the layout's FitContent; the top
        // pivot makes it grow downwards. Ten palettes in three columns need four rows, 4 × 350 + 3
        // × 30 = 1490 before padding, which is more than the 960 viewport and therefore scrolls.
        var content = scene.AddUi<UiPanel>(viewport.SceneObject, "Content", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 0));
        content.Pivot = new Vector2(0.5f, 0f);
        var layout = content.SceneObject.AddComponent<UiLayout>();
        layout.Kind = LayoutKind.Grid;
        layout.CellSize = new Vector2(CellWidth, CellHeight);
        layout.Columns = 3;
        layout.Spacing = 30f;
        layout.Padding = new UiPadding(0, 10, 0, 40);
        layout.ChildAlignment = new Vector2(0.5f, 0f);
        layout.FitContent = true;
        scroll.Content = content;

        // free rewards and the ice for sale under the grid, in a row that closes up over what the build leaves out
        var row = scene.AddUi<UiPanel>(p, "Rewards", new Vector2(0.5f, 1f), new Vector2(0, -105), new Vector2(900, 140));
        // Three buttons of 270 with two gaps of 45 fill the row's 900 width exactly, so a fourth
        // button or a wider gap needs a wider row. The layout places the children, which is why
        // they are created at position zero.
        var rowLayout = row.SceneObject.AddComponent<UiLayout>();
        rowLayout.Kind = LayoutKind.Horizontal;
        rowLayout.Spacing = 45f;
        rowLayout.ChildAlignment = new Vector2(0.5f, 0.5f);
        rewards = new Rewards(
            RewardButton(scene, row.SceneObject, "FreeCoins", Vector2.Zero, "coin", MenuColors.Gold, "+" + CoinReward),
            RewardButton(scene, row.SceneObject, "FreeIce", Vector2.Zero, "ice", MenuColors.Ice, "+1"),
            BuyIceRow(scene, row.SceneObject));

        var grid = p.AddComponent<ShopGrid>();
        // The template is created under the same content element that serves as GridParent, so it
        // is itself one of that element's children.
        grid.TemplateItem = Cell(scene, content.SceneObject);
        grid.items = palettes;
        grid.GridParent = content.Transform;
        grid.howManyUnlocked = counter;
        return grid;
    }

    /// <summary>What the shop's free-coins button pays.</summary>
    public const int CoinReward = 25;
    /// <summary>
    /// Copied into the purchase component when the row is built.
    /// </summary>
    public const int IcePrice = 50;

    /// <summary>The shop's reward buttons and ice purchase; their currencies are the session's, set by the scene.</summary>
    public sealed record Rewards(ReceiveIceButton FreeCoins, ReceiveIceButton FreeIce, BuyIceMenu BuyIce);

    /// <summary>A free reward: a button (video glyph, the currency, the amount) that a countdown replaces while it cools down.</summary>
    public static ReceiveIceButton RewardButton(Scene scene, SceneObject parent, string name, Vector2 position, string icon, Color color, string amount)
    {
        var root = scene.AddUi<UiPanel>(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(270, 130));
        // The component sits on the root, while the button plate and the timer are separate
        // children. Either can be switched off without deactivating the component or the other
        // child.
        var reward = root.SceneObject.AddComponent<ReceiveIceButton>();
        var plate = scene.AddUi<UiImage>(root.SceneObject, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 130));
        plate.Color = MenuColors.Accent;
        plate.CornerRadius = 65f;
        plate.BorderWidth = 6f;
        plate.BorderColor = MenuColors.Accent.Scaled(0.72f);
        var button = plate.SceneObject.AddComponent<UiButton>();
        // The same handler serves coins and ice. The icon and amount passed in only affect what is
        // drawn; they do not set what is paid.
        button.Clicked += reward.ReceiveIce;
        // The pictures on the plate are not raycast targets, so a press on them reaches the plate,
        // which carries the button.
        var play = scene.AddUi<UiImage>(plate.SceneObject, "Video", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(50, 50));
        play.Sprite = "play";
        play.Color = MenuColors.Cream;
        play.RaycastTarget = false;
        var glyph = scene.AddUi<UiImage>(plate.SceneObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(-15, 0), new Vector2(76, 76));
        glyph.Sprite = icon;
        glyph.Color = color;
        glyph.RaycastTarget = false;
        var label = scene.AddUi<UiText>(plate.SceneObject, "Amount", new Vector2(1f, 0.5f), new Vector2(-60, -3), new Vector2(110, 80));
        label.Text = amount;
        label.FontSize = 52f;
        label.Color = MenuColors.Cream;
        label.OutlineWidth = 4f;
        var timer = scene.AddUi<UiText>(root.SceneObject, "Timer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 100));
        timer.Text = "00:00";
        timer.FontSize = 60f;
        timer.Color = color;
        timer.OutlineWidth = 5f;
        // Both the timer and the plate start hidden, so nothing of the reward shows until one is
        // activated. The references handed over below are what the component has to reach them.
        timer.SceneObject.SetActive(false);
        plate.SceneObject.SetActive(false);
        reward.button = button;
        reward.timerText = timer;
        return reward;
    }

    /// <summary>
    /// Unlike a free reward it has no countdown, and its plate stays active from the start. The
    /// caption is left without text and passed to the component along with the button.
    /// </summary>
    private static BuyIceMenu BuyIceRow(Scene scene, SceneObject parent)
    {
        var root = scene.AddUi<UiPanel>(parent, "BuyIce", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 130));
        var buy = root.SceneObject.AddComponent<BuyIceMenu>();
        buy.price = IcePrice;
        var plate = scene.AddUi<UiImage>(root.SceneObject, "BuyButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, 130));
        plate.Color = MenuColors.Secondary;
        plate.CornerRadius = 65f;
        plate.BorderWidth = 6f;
        plate.BorderColor = MenuColors.Ice;
        var button = plate.SceneObject.AddComponent<UiButton>();
        button.Clicked += buy.BuyFreezer;
        var glyph = scene.AddUi<UiImage>(plate.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(55, 0), new Vector2(70, 70));
        glyph.Sprite = "ice";
        glyph.Color = MenuColors.Ice.Scaled(0.8f);
        glyph.RaycastTarget = false;
        var caption = scene.AddUi<UiText>(plate.SceneObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(35, -3), new Vector2(180, 100));
        caption.FontSize = 38f;
        caption.Color = MenuColors.Ink;
        caption.OutlineWidth = 0f;
        buy.buyWithCurrencyButton = button;
        buy.buyWithCurrencyText = caption;
        return buy;
    }

    // the cell every item is cloned from
    private static ShopItem Cell(Scene scene, SceneObject parent)
    {
        // Anchor and position are zero because the grid layout places the cells; the size matches
        // the layout's CellSize.
        var plate = scene.AddUi<UiImage>(parent, "Template", Vector2.Zero, Vector2.Zero, new Vector2(CellWidth, CellHeight));
        plate.Color = MenuColors.Ink;
        plate.CornerRadius = 36f;
        plate.BorderWidth = 6f;
        plate.BorderColor = MenuColors.PanelEdge;
        plate.SceneObject.AddComponent<UiButton>();
        var cell = plate.SceneObject.AddComponent<ShopItem>();

        var preview = scene.AddUi<UiRawImage>(plate.SceneObject, "Preview", new Vector2(0.5f, 0f), new Vector2(0, 125), new Vector2(200, 200));
        preview.RaycastTarget = false;
        cell.previewImage = preview;

        // The frame is 16 larger than the cell, 8 on each side, and its corner radius grows by the
        // same 8, from 36 to 44, to keep the curves parallel. Its fill is fully transparent, so
        // only the gold border covers the cell.
        var marker = scene.AddUi<UiImage>(plate.SceneObject, "Selected", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellWidth + 16, CellHeight + 16));
        marker.Color = Color.White.WithAlpha(0f);
        marker.BorderWidth = 10f;
        marker.BorderColor = MenuColors.Gold;
        marker.CornerRadius = 44f;
        marker.RaycastTarget = false;
        var check = scene.AddUi<UiImage>(marker.SceneObject, "Check", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(80, 80));
        check.Sprite = "check";
        check.Color = MenuColors.Gold;
        check.RaycastTarget = false;
        // Both fields refer to the same object, so switching it through one also changes what the
        // other shows. The check mark is its child and appears and disappears with it.
        cell.SelectedMarker = marker.SceneObject;
        cell.equippedObject = marker.SceneObject;

        var title = scene.AddUi<UiText>(plate.SceneObject, "Name", new Vector2(0.5f, 0f), new Vector2(0, 258), new Vector2(250, 46));
        title.FontSize = 38f;
        title.Color = MenuColors.Cream;
        title.OutlineWidth = 0f;
        cell.nameLabel = title;

        var tag = scene.AddUi<UiImage>(plate.SceneObject, "PriceTag", new Vector2(0.5f, 1f), new Vector2(0, -42), new Vector2(200, 64));
        tag.Color = MenuColors.Panel;
        tag.CornerRadius = 38f;
        tag.RaycastTarget = false;
        var coin = scene.AddUi<UiImage>(tag.SceneObject, "Coin", new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(48, 48));
        coin.Sprite = "coin";
        coin.Color = MenuColors.Gold;
        coin.RaycastTarget = false;
        var price = scene.AddUi<UiText>(tag.SceneObject, "Price", new Vector2(0.5f, 0.5f), new Vector2(25, -2), new Vector2(140, 70));
        price.FontSize = 44f;
        price.Color = MenuColors.Gold;
        price.OutlineWidth = 4f;
        // The cell gets the text and the whole tag separately: the text to write the price, the
        // tag object to hide background, coin and price together.
        cell.priceTag = price;
        cell.priceTagObject = tag.SceneObject;
        return cell;
    }

}
