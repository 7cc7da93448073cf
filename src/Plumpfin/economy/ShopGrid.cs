/*
 * Fills the shop by cloning a template cell for each item, then keeps the owned counter current.
 * The equipped name is fetched before the first cell is set up, because each cell compares itself
 * with it in Init. The counter is recounted from the cells' own flags every frame and right after
 * a purchase, so no cell has to report a change.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Ui;

namespace Plumpfin.Economy;

/// <summary>The shop's grid: one cell per item, built on its first frame, and the owned counter ("3/10").</summary>
public class ShopGrid : Component
{
    public ShopItem? TemplateItem;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Shoppable[] items = [];
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public ShopItem[] itemsInShop = [];
    public Transform? GridParent;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? howManyUnlocked;
    /// <summary>Bursts over the panel at a purchase.</summary>
    public UiConfetti? Confetti;
    private int totalItems, unlockedItems;
    /// <summary>
    /// No count can be -1, so the first update writes the text even for 0/0.
    /// </summary>
    private int shownTotal = -1, shownUnlocked = -1;

    /// <summary>The cell set up as equipped: the remembered look, else the first item.</summary>
    public string EquippedName = "";

    protected override void OnStart()
    {
        if (TemplateItem == null) return;
        if (PaletteLook.Instance is { } look) EquippedName = look.EquippedName;
        var cells = new ShopItem[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var clone = Scene.Instantiate(TemplateItem.SceneObject, GridParent);
            clone.Name = "Item" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var cell = clone.GetComponent<ShopItem>()!;
            // Must come before Init, which reads the name, price and preview from the item.
            cell.itemToBuy = items[i];
            totalItems++;
            if (cell.Init(this)) unlockedItems++;
            cells[i] = cell;
        }
        // Assigned only when full: UpdateCounter reads each entry without a null check.
        itemsInShop = cells;
        // Hidden after the loop, so the template is still untouched while it is being copied.
        TemplateItem.SceneObject.SetActive(false);
        UpdateCounter();
    }

    protected override void OnUpdate() => UpdateCounter();

    public void UpdateCounter()
    {
        totalItems = itemsInShop.Length;
        unlockedItems = 0;
        for (int i = 0; i < itemsInShop.Length; i++)
            if (itemsInShop[i].unlocked) unlockedItems++;
        // Runs every frame, so the string is built only when a number has changed.
        if (howManyUnlocked == null || (totalItems == shownTotal && unlockedItems == shownUnlocked)) return;
        shownTotal = totalItems;
        shownUnlocked = unlockedItems;
        howManyUnlocked.Text = unlockedItems.ToString(CultureInfo.InvariantCulture) + "/" + totalItems.ToString(CultureInfo.InvariantCulture);
    }
}
