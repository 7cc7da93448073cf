/*
 * Trades a fixed price in one currency for one unit of another, and keeps the price label and the
 * button's state current while the menu is active. Enabling subscribes to the paying currency and
 * draws once. After that every write to the balance, the purchase's own included, redraws through
 * the same delegate until the menu is disabled.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Plumpfin.Names;
using Plumpfin.Platform.SceneGraph;
using Plumpfin.Platform.Ui;

namespace Plumpfin.Economy;

/// <summary>Sells one ice for soft currency.</summary>
public class BuyIceMenu : Component
{
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency? currency;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public Currency? freezers;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiButton? buyWithAdButton;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiButton? buyWithCurrencyButton;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public UiText? buyWithCurrencyText;
    [SuppressMessage("Style", "IDE1006", Justification = KeptNames.Wired)]
    public int price = 50;
    private Action<int>? update;

    protected override void OnEnabled()
    {
        if (currency == null) return;
        // Kept in a field so that OnDisabled removes the very delegate that was added.
        update ??= UpdateDisplay;
        currency.onCurrencyChange += update;
        // The argument is not used: the display reads the balance from the currency itself.
        UpdateDisplay(0);
    }

    protected override void OnDisabled()
    {
        if (currency != null) currency.onCurrencyChange -= update;
    }

    public void UpdateDisplay(int amount)
    {
        if (buyWithCurrencyText != null) buyWithCurrencyText.Text = "Buy for " + price.ToString(CultureInfo.InvariantCulture);
        if (buyWithCurrencyButton != null) buyWithCurrencyButton.Interactable = currency != null && currency.Amount > price;
    }

    public void BuyFreezer()
    {
        // Checked before paying, because Currency itself accepts a negative amount.
        if (currency == null || freezers == null || currency.Amount < price) return;
        currency.Amount = currency.Amount - price;
        freezers.Amount = freezers.Amount + 1;
    }

    /// <summary>Buying ice with a video is not offered.</summary>
    public void BuyWithAd() { }
}
