/*
 * Holds the palette price list and assembles the shop's item panel from UI elements and
 * components. Build lays out the owned counter, a scroll view over a three-column grid and a
 * bottom row of rewards, then hands the palettes, the counter and a template cell to the ShopGrid
 * it returns. Cell makes that template, while RewardButton and BuyIceRow make the row's controls,
 * which come back through the out parameter. The code here only creates and wires objects: what a
 * press does lies in ReceiveIceButton and BuyIceMenu.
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
    /// Kept as a method of its own so that Make can also pass it to Array.ConvertAll, turning a
    /// whole string array into colours.
    /// </summary>
    private static Color H(string hex) => Color.Hex(hex);

    /// <summary>The palettes in shop order. The first is the game's own look: free and owned from the start.</summary>
    public static ColorPalette[] Palettes()
    {
        // Tower and pillar colours of the first palette share this one array, so changing an
        // element through either would change both. The palettes from Make get separate arrays.
        var own = Palette.NamedColours();
        return
        [
            new ColorPalette
            {
                // Written out rather than built by Make, because its surfaces are already Color
                // values and Make takes only hex strings.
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
    /// The three string arrays go to tower, background and pillar colours, in that order, and the
    /// last three strings to the regular, perfect and bonus scores. Neighbours share a type, so
    /// swapped arguments would compile and only show as wrong colours.
    /// </summary>
    private static ColorPalette Make(string name, int price, string[] surfaces, string[] sky, string[] furniture, string regular, string perfect, string bonus) => new()
    {
        name = name, price = price,
        towerColors = Array.ConvertAll(surfaces, H), backgroundColors = Array.ConvertAll(sky, H), pillarColors = Array.ConvertAll(furniture, H),
        ScoreRegular = H(regular), ScorePerfect = H(perfect), ScoreBonus = H(bonus),
    };

    /// <summary>
    /// Three cells and the two gaps of 30 between them take 3 × 270 + 2 × 30 = 870, which fits the
    /// grid's width of 900. A wider cell, gap or extra column must keep within that.
    /// </summary>
    public const float CellWidth = 270f, CellHeight = 350f;

    /// <summary>Fills the shop's item panel: the owned counter at its top, the scrolling grid under it.</summary>
    public static ShopGrid Build(UiElement panel, ColorPalette[] palettes, out Rewards rewards)
    {
        // No text is set here: the label goes to the grid below as howManyUnlocked.
        var counter = panel.Add("Unlocked", new UiText
        {
            Style = new(70f, MenuColors.Gold) { Outline = 6f }, Anchor = Anchor.TopCentre, Position = new(0, 80), Size = new(600, 90), Growth = TextGrowth.Keeps,
        });
        panel.Add("Caption", new UiText
        {
            Style = new(44f, MenuColors.Cream), Text = "colours owned", Anchor = Anchor.TopCentre, Position = new(0, 150), Size = new(800, 60),
        });

        // The viewport's height is fixed at 960. Ten palettes make four rows, 4 × 350 + 3 × 30 =
        // 1490 before padding, so the content is taller than its window and has to scroll.
        var viewport = panel.Add("Grid", new UiPanel { Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Position = new(0, 200), Size = new(900, 960) });
        var scroll = viewport.SceneObject.AddComponent<UiScrollView>();
        // Starts with no height and relies on FitContent to take its size from the cells. It hangs
        // from the top centre, so added rows extend it downwards.
        var content = viewport.Add("Content", new UiPanel { Anchor = Anchor.TopCentre, Pivot = Anchor.TopCentre, Size = new(900, 0) })
            .With(new UiLayout
            {
                Kind = LayoutKind.Grid, CellSize = new(CellWidth, CellHeight), Columns = 3, Spacing = 30f, Padding = new(0, 10, 0, 40),
                ChildAlignment = Anchor.TopCentre, FitContent = true,
            });
        scroll.Content = content;

        // free rewards and the ice for sale under the grid, in a row that closes up over what the build leaves out
        var row = panel.Add("Rewards", new UiPanel { Anchor = Anchor.BottomCentre, Position = new(0, -105), Size = new(900, 140) })
            .With(new UiLayout { Kind = LayoutKind.Horizontal, Spacing = 45f, ChildAlignment = Anchor.Centre }).SceneObject;
        // Arguments are evaluated left to right, so this order is also the order in which the
        // three controls join the row. Their positions stay zero because the row's layout places
        // them.
        rewards = new Rewards(
            RewardButton(row, "FreeCoins", Vector2.Zero, "coin", MenuColors.Gold, "+" + CoinReward),
            RewardButton(row, "FreeIce", Vector2.Zero, "ice", MenuColors.Ice, "+1"),
            BuyIceRow(row));

        // The fields are filled in only after AddComponent has returned, so ShopGrid can't count
        // on them while it is being added.
        var grid = panel.SceneObject.AddComponent<ShopGrid>();
        // The template is made under the same content element that GridParent names, so it is a
        // sibling of whatever is put there.
        grid.TemplateItem = Cell(content);
        grid.items = palettes;
        grid.GridParent = content.Transform;
        grid.howManyUnlocked = counter;
        return grid;
    }

    /// <summary>What the shop's free-coins button pays.</summary>
    public const int CoinReward = 25;
    /// <summary>
    /// BuyIceRow copies this into the menu's price; at 25 a time, two free-coin rewards add up to
    /// it.
    /// </summary>
    public const int IcePrice = 50;

    /// <summary>The shop's reward buttons and ice purchase; their currencies are the session's, set by the scene.</summary>
    public sealed record Rewards(ReceiveIceButton FreeCoins, ReceiveIceButton FreeIce, BuyIceMenu BuyIce);

    /// <summary>A free reward: a button (video glyph, the currency, the amount) that a countdown replaces while it cools down.</summary>
    public static ReceiveIceButton RewardButton(SceneObject parent, string name, Vector2 position, string icon, Color color, string amount)
    {
        // The root carries the component and has two children, the button plate and the timer,
        // which take each other's place. The root stays active while either child is switched off.
        var root = parent.Add(name, new UiPanel { Position = position, Size = RewardSize });
        var reward = root.SceneObject.AddComponent<ReceiveIceButton>();
        var plate = root.Add("Button", new UiImage { Style = MenuStyles.Pill(MenuColors.Accent, RewardSize.Y), Size = RewardSize });
        var button = plate.SceneObject.AddComponent<UiButton>();
        // Subscribed on the plate's button, while the handler belongs to the component on the
        // root.
        button.Clicked += reward.ReceiveIce;
        // The glyphs are no raycast targets, so a press on one reaches the plate underneath, where
        // the button is.
        plate.Add("Video", new UiImage { Sprite = "play", Color = MenuColors.Cream, Anchor = Anchor.CentreLeft, Position = new(50, 0), Size = new(50), RaycastTarget = false });
        plate.Add("Icon", new UiImage { Sprite = icon, Color = color, Position = new(-15, 0), Size = new(76), RaycastTarget = false });
        plate.Add("Amount", new UiText
        {
            Style = new(52f, MenuColors.Cream) { Outline = 4f }, Text = amount, Anchor = Anchor.CentreRight, Position = new(-60, -3), Size = new(110, 80),
        });
        var timer = root.Add("Timer", new UiText { Style = new(60f, color) { Outline = 5f }, Text = "00:00", Size = new(270, 100) });
        // Both faces start inactive, so the reward shows nothing until one of them is switched on
        // through the references stored below.
        timer.SceneObject.SetActive(false);
        plate.SceneObject.SetActive(false);
        reward.button = button;
        reward.timerText = timer;
        return reward;
    }

    /// <summary>
    /// Three controls of this width with two gaps of 45 fill the rewards row exactly: 3 × 270 + 2 ×
    /// 45 = 900. Changing the width means changing the row or its spacing too.
    /// </summary>
    private static readonly Vector2 RewardSize = new(270, 130);

    /// <summary>
    /// Built like a reward button, with the component on the root and the press on the plate, but
    /// the plate stays active and there is no timer.
    /// </summary>
    private static BuyIceMenu BuyIceRow(SceneObject parent)
    {
        var root = parent.Add("BuyIce", new UiPanel { Size = RewardSize });
        var buy = root.SceneObject.AddComponent<BuyIceMenu>();
        buy.price = IcePrice;
        var plate = root.Add("BuyButton", new UiImage { Style = new(MenuColors.Secondary, 65f, 6f, MenuColors.Ice), Size = RewardSize });
        var button = plate.SceneObject.AddComponent<UiButton>();
        button.Clicked += buy.BuyFreezer;
        plate.Add("Icon", new UiImage
        {
            Sprite = "ice", Color = MenuColors.Ice.Scaled(0.8f), Anchor = Anchor.CentreLeft, Position = new(55, 0), Size = new(70), RaycastTarget = false,
        });
        // Left without text here; the menu receives the label as buyWithCurrencyText.
        var caption = plate.Add("Label", new UiText { Style = new(38f, MenuColors.Ink), Position = new(35, -3), Size = new(180, 100) });
        buy.buyWithCurrencyButton = button;
        buy.buyWithCurrencyText = caption;
        return buy;
    }

    // the cell every item is cloned from
    private static ShopItem Cell(UiElement parent)
    {
        var plate = parent.Add("Template", new UiImage
        {
            Style = new(MenuColors.Ink, 36f, 6f, MenuColors.PanelEdge), Anchor = Anchor.TopLeft, Size = new(CellWidth, CellHeight),
        });
        // The button and the ShopItem share the plate's object, and no click handler is attached
        // at this point.
        plate.SceneObject.AddComponent<UiButton>();
        var cell = plate.SceneObject.AddComponent<ShopItem>();

        cell.previewImage = plate.Add("Preview", new UiRawImage { Anchor = Anchor.TopCentre, Position = new(0, 125), Size = new(200), RaycastTarget = false });

        // The fill has zero alpha, so the cell shows through and only the gold edge is seen. At
        // 286 by 366 the frame is 16 larger than the cell each way, which stays within the 30
        // between cells.
        var marker = plate.Add("Selected", new UiImage
        {
            Style = new(Color.White.WithAlpha(0f), 44f, 10f, MenuColors.Gold), Size = new(CellWidth + 16, CellHeight + 16), RaycastTarget = false,
        });
        marker.Add("Check", new UiImage
        {
            Sprite = "check", Color = MenuColors.Gold, Anchor = Anchor.TopRight, Position = new(-30, 30), Size = new(80), RaycastTarget = false,
        });
        // Both fields refer to the same object, so selected and equipped can't be shown apart:
        // switching one off hides the other.
        cell.SelectedMarker = marker.SceneObject;
        cell.equippedObject = marker.SceneObject;

        cell.NameLabel = plate.Add("Name", new UiText { Style = new(38f, MenuColors.Cream), Anchor = Anchor.TopCentre, Position = new(0, 258), Size = new(250, 46) });

        var tag = plate.Add("PriceTag", new UiImage
        {
            Color = MenuColors.Panel, CornerRadius = 38f, Anchor = Anchor.BottomCentre, Position = new(0, -42), Size = new(200, 64), RaycastTarget = false,
        });
        tag.Add("Coin", new UiImage { Sprite = "coin", Color = MenuColors.Gold, Anchor = Anchor.CentreLeft, Position = new(38, 0), Size = new(48), RaycastTarget = false });
        // ShopItem gets the price text and the whole tag separately, so the text can change alone
        // or the tag be hidden together with its coin.
        cell.priceTag = tag.Add("Price", new UiText
        {
            Style = new(44f, MenuColors.Gold) { Outline = 4f }, Position = new(25, -2), Size = new(140, 70),
        });
        cell.priceTagObject = tag.SceneObject;
        return cell;
    }
}
