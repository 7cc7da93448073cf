/*
 * Shows one item for sale and handles its click: an owned item is equipped, another is paid for,
 * equipped and recorded as owned. The grid assigns the item and calls Init, which reads the owned
 * flag from the preferences and marks the cell if its item is the equipped one. The game manager
 * holds the currency and the one cell now marked, through which a newly equipped cell clears the
 * old marker.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plumpfin.Names;
using Plumpfin.Online;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;
using Plumpfin.Session;

namespace Plumpfin.Economy;

/// <summary>One cell of the shop: preview, price tag while not owned, a marker on the equipped cell.</summary>
public class ShopItem : Component
{
    public const string KeyPrefix = PrefKeys.ItemPrefix;

    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Shoppable? itemToBuy;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public bool unlocked;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiRawImage? previewImage;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? priceTag;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject? priceTagObject;
    public SceneObject? SelectedMarker;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public SceneObject? equippedObject;
    /// <summary>The item's name under its preview.</summary>
    public UiText? NameLabel;
    private ShopGrid? shop;
    private string? prefsKey;
    /// <summary>
    /// Keeps a repeated Init from adding the click handler twice, which would make one click buy
    /// and then equip again.
    /// </summary>
    private bool bound;

    public string? PrefsKey => prefsKey;

    public bool Init(ShopGrid grid)
    {
        shop = grid;
        if (!bound && GetComponent<UiButton>() is { } button) { button.Clicked += OnClick; bound = true; }
        if (itemToBuy == null) return false;
        if (previewImage != null) previewImage.Texture = itemToBuy.GetPreviewImage();
        if (priceTag != null) priceTag.Text = itemToBuy.price.ToString(CultureInfo.InvariantCulture);
        if (NameLabel != null) NameLabel.Text = itemToBuy.name;
        // The name is the identity of the purchase: renaming an item loses its owned flag, and two
        // items of one name share it. PaletteLook builds the same key.
        prefsKey = KeyPrefix + itemToBuy.name;
        unlocked = Scene.Prefs.GetInt(prefsKey, 0) == 1;
        var session = GameManager.Instance;
        if (itemToBuy.name == grid.EquippedName && session != null)
        {
            // Remembered so that the next cell to be equipped can clear this one's marker.
            session.equippedShopItem = this;
            priceTagObject?.SetActive(false);
            SelectedMarker?.SetActive(true);
        }
        else
        {
            priceTagObject?.SetActive(!unlocked);
            SelectedMarker?.SetActive(false);
        }
        return unlocked;
    }

    // the shop reopened: the owned flag is read again
    protected override void OnEnabled()
    {
        // No key exists until Init has run with an item, so an earlier enable has nothing to read.
        if (prefsKey == null) return;
        unlocked = Scene.Prefs.GetInt(prefsKey, 0) == 1;
        priceTagObject?.SetActive(!unlocked);
    }

    /// <summary>
    /// Only the marker goes; ownership and the applied look stay as they are.
    /// </summary>
    public void UnEquip() => SelectedMarker?.SetActive(false);

    // the tick is on the item in use
    private void MarkEquipped(GameManager session)
    {
        // Clearing comes first: when this cell is already the equipped one, the other order would
        // leave it without its marker.
        session.equippedShopItem?.UnEquip();
        session.equippedShopItem = this;
        SelectedMarker?.SetActive(true);
    }

    public void OnClick()
    {
        var session = GameManager.Instance;
        if (itemToBuy == null || session == null) return;
        if (unlocked)
        {
            itemToBuy.Equip();
            MarkEquipped(session);
            MatomoConnection.TrackEvent("shopEquip", 0);
            return;
        }
        var currency = session.currency;
        // Pay does not check the balance, so it is done here. At a price of 200, 199 changes
        // nothing and 200 leaves 0.
        if (currency.Amount < itemToBuy.price) return;
        currency.Pay(itemToBuy.price);
        MatomoConnection.TrackEvent("shopBuy", 0);
        priceTagObject?.SetActive(false);
        // a purchase is put on at once, and the tick goes with it
        itemToBuy.Equip();
        MarkEquipped(session);
        // Set before the counter is updated, which counts this flag. The stored 1 is what Init,
        // and PaletteLook at the next launch, accept as owned.
        unlocked = true;
        if (prefsKey != null) Scene.Prefs.SetInt(prefsKey, 1);
        shop?.UpdateCounter();
        if (GetComponent<UiElement>() is { } cell) shop?.Confetti?.Burst(cell.Bounds.Center);
    }
}
